using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>Touch handling (press, drag, release, pinch) and the camera that follows it.</summary>
public partial class LevelManager
{
    [NonCloned] public StickerSpot? selectedSpot;
    [NonCloned] public bool isSelecting;
    [NonCloned] public Vector2 touchPos;
    [NonCloned] public List<StickerSpot> activeStickerSpots = new();
    [NonCloned] private readonly List<SpotHit> hitBuffer = new();
    [NonCloned] private RaycastHit[] rayHits = new RaycastHit[64];
    [NonCloned] public bool lockCamera;
    [NonCloned] public bool allowRotate;
    [NonCloned] public float defaultZoom = 20f;
    [NonCloned] public float currCamZoom = 20f;
    [NonCloned] public float targetCamZoom = 20f;
    [NonCloned] public float minZoom = 8f;
    [NonCloned] public float maxZoom = 30f;
    [NonCloned] public float minRotY = -90f;
    [NonCloned] public float maxRotY = 90f;
    [NonCloned] public Vector3 camDirNormalized = -Vector3.UnitZ;
    [NonCloned] public Vector3 defaultRotationX;
    [NonCloned] public Vector3 defaultRotationY;
    [NonCloned] public float camVelocity;
    [NonCloned] public bool isZooming;

    /// <summary>Press: choose the nearest free sticker under the pointer.</summary>
    public void OnMouseButtonDown()
    {
        var pos = Input.mousePosition;
        touchPos = new Vector2(pos.X, pos.Y);
        PressAt(touchPos);
    }

    /// <summary>The press part of a tap at a screen position (pixels, origin bottom left).</summary>
    public void PressAt(Vector2 screenPos)
    {
        touchPos = screenPos;
        var lv = loadedLevel;
        if (!mainCam || lv == null) return;
        var ray = mainCam!.ScreenPointToRay(new Vector3(screenPos, 0f));
        if (!Physics.Raycast(ray, out _)) return;
        if (IsInterfaceFocused())
        {
            isSelecting = false;
            return;
        }
        isSelecting = true;
        lv.ActivateAllCollider(true);
        lv.CollectActiveStickerSpots(activeStickerSpots);
        var chosen = ChooseAlong(ray, lv);
        isSelecting = chosen != null;
        selectedSpot = chosen;
        chosen?.ShowOutline();
    }

    /// <summary>
    /// The sticker a press at <paramref name="screenPos"/> would choose now, without choosing it (the
    /// auto-play bot aims with this before it taps).
    /// </summary>
    public StickerSpot? SpotUnder(Vector2 screenPos)
    {
        var lv = loadedLevel;
        if (!mainCam || lv == null) return null;
        return ChooseAlong(mainCam!.ScreenPointToRay(new Vector3(screenPos, 0f)), lv);
    }

    private StickerSpot? ChooseAlong(Ray ray, Level lv)
    {
        int count = Physics.RaycastNonAlloc(ray, rayHits);
        while (count == rayHits.Length)
        {
            rayHits = new RaycastHit[rayHits.Length * 2];
            count = Physics.RaycastNonAlloc(ray, rayHits);
        }
        if (count == 0) return null;
        hitBuffer.Clear();
        for (int i = 0; i < count; i++)
        {
            var h = rayHits[i];
            var go = h.collider?.gameObject;
            if (go == null) continue;
            hitBuffer.Add(new SpotHit(go.GetComponent<StickerSpot>(), go.CompareTag("Sticker"), h.point));
        }
        if (doneCheckLevel != lv)
        {
            doneCheckLevel = lv;
            doneCheck = lv.IsDone;
        }
        return SpotPicker.Choose(hitBuffer, doneCheck!);
    }

    // The peeled-spot test of the loaded level, made once per level (a pick allocates nothing).
    [NonCloned] private Level? doneCheckLevel;
    [NonCloned] private Func<StickerSpot, bool>? doneCheck;

    /// <summary>Hold: a drag cancels the choice and turns the object (once rotation is unlocked).</summary>
    public void OnMouseButton()
    {
        if (!userData.rotateUnlocked || !allowRotate) return;
        var p = Input.mousePosition;
        if (SpotPicker.IsDragCancel(touchPos, new Vector2(p.X, p.Y)))
        {
            if (selectedSpot) selectedSpot!.ResetState();
            selectedSpot = null;
            isSelecting = false;
        }
        Rotate(Input.GetAxis("Mouse X") * rotateSpeed, Input.GetAxis("Mouse Y") * rotateSpeed);
    }

    /// <summary>Turns the rotation targets: yaw for a mostly horizontal movement, clamped pitch otherwise.</summary>
    public void Rotate(float ax, float ay)
    {
        if (CameraMath.IsYawDrag(ax, ay))
        {
            rotateTargetX?.Rotate(Vector3.UnitY, -ax, Space.Self);
        }
        else if (rotateTargetY)
        {
            var e = rotateTargetY!.localEulerAngles;
            float pitch = CameraMath.NextPitch(e.X, ay, minRotY, maxRotY);
            rotateTargetY.localEulerAngles = new Vector3(pitch, e.Y, e.Z);
        }
    }

    /// <summary>Release: the selected sticker goes into the tray.</summary>
    public void OnMouseButtonUp()
    {
        if (ui != null && ui.currentPopupState == PopupState.Finish) return;
        if (!isSelecting) return;
        var spot = selectedSpot;
        if (spot != null && spot && spot.isSticker)
        {
            TakeSpot(spot);
        }
        else if (spot != null && spot && CurrentGameView != null && IsTutorialDone(TutorialEvent.Intro))
        {
            CheckLevelFail();
            PlaySfx(SFX.StickerWrong);
        }
        ResetBoosterNotif();
        isSelecting = false;
    }

    protected override void Update()
    {
        // Touches belong to the level only while its screen is in front (not on the meta screen).
        if (ui != null && ui.currentState != GameState.Gameplay) return;
        if (state == LevelState.Play && Input.GetKeyDown(KeyCode.Escape)) OpenPauseMenu();
        if (state != LevelState.TapToPlay && state != LevelState.Play) return;
        int touches = Input.touchCount;
        if (state == LevelState.TapToPlay && touches >= 1) CurrentGameView?.OnClickButtonTapToPlay();
        if (lockCamera) return;

        if (touches == 2)
        {
            isZooming = true;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            Zoom(CameraMath.PinchIncrement(t0.position, t0.deltaPosition, t1.position, t1.deltaPosition));
        }
        else if (touches == 1)
        {
            if (isZooming) EndPinch();
            else if (Input.GetMouseButtonDown(0)) OnMouseButtonDown();
            else if (Input.GetMouseButtonUp(0))
            {
                OnMouseButtonUp();
                var p = Input.mousePosition;
                if (Vector2.Distance(new Vector2(p.X, p.Y), touchPos) >= Parameter.PANNING_TOLERANCE)
                {
                    var td = trackingData;
                    if (td != null) td.levelRotateCount++;
                }
            }
            else if (Input.GetMouseButton(0)) OnMouseButton();
        }
        else if (isZooming)
        {
            EndPinch();
        }

        if (currCamZoom != targetCamZoom)
            currCamZoom = CameraMath.SmoothDamp(currCamZoom, targetCamZoom, ref camVelocity, smoothTime, Time.deltaTime);
    }

    private void EndPinch()
    {
        isZooming = false;
        var td = trackingData;
        if (td != null) td.levelZoomCount++;
    }

    /// <summary>A pinch step: zooms when zoom is unlocked; always cancels the selection.</summary>
    public void Zoom(float increment)
    {
        if (userData.zoomUnlocked)
            targetCamZoom = CameraMath.ZoomTarget(currCamZoom, zoomSpeed, increment, minZoom, maxZoom);
        if (selectedSpot) selectedSpot!.ResetState();
        selectedSpot = null;
        isSelecting = false;
    }

    protected override void LateUpdate()
    {
        if (state != LevelState.TapToPlay && state != LevelState.Play) return;
        SmoothCamera(Time.deltaTime);
    }

    /// <summary>Moves the field of view and both rotations towards their targets.</summary>
    public void SmoothCamera(float dt)
    {
        if (mainCam) mainCam!.fieldOfView = currCamZoom;
        float maxDeg = smoothRotationSpeed * dt;
        if (loadedLevel && rotateTargetX)
        {
            var t = loadedLevel!.transform;
            t.rotation = CameraMath.RotateTowards(t.rotation, rotateTargetX!.rotation, maxDeg);
        }
        if (containerTransform && rotateTargetY)
            containerTransform!.rotation = CameraMath.RotateTowards(containerTransform.rotation, rotateTargetY!.rotation, maxDeg);
    }

    /// <summary>Whether a direction faces the camera, against the direction fixed when the level was set up.</summary>
    public bool CheckObjectFacingCamera(Vector3 objectUp)
    {
        var levelPos = loadedLevel ? loadedLevel!.transform.position : Vector3.Zero;
        return CameraMath.IsFacing(objectUp, levelPos, camDirNormalized);
    }

    /// <summary>An element of the 2D interface holds the input focus (a press on it never picks a sticker).</summary>
    internal bool IsInterfaceFocused()
    {
        var es = EventSystem.current;
        return es != null && es.currentSelectedGameObject != null;
    }

    /// <summary>A world point as a position in the root canvas rectangle, relative to its centre.</summary>
    public Vector2 WorldToCanvasPosition(Vector3 world)
    {
        var rect = ui?.canvasRect as RectTransform;
        if (rect == null || !mainCam) return Vector2.Zero;
        var v = mainCam!.WorldToViewportPoint(world);
        var size = rect.rect.size;
        return new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f);
    }
}
