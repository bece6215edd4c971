/*
 * Holds three small view behaviours that share no state. CursorUI polls the mouse each frame and
 * places its rect, CanvasObjectCam acts only when ShowObject or Hide is called, and IdleRotator
 * turns its own transform every frame.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The on-screen touch cursor: shown while the pointer is pressed and following it.</summary>
public class CursorUI : Behaviour
{
    public RectTransform? cursorRT;
    public bool useCursor;

    protected override void Awake()
    {
        if (cursorRT) cursorRT!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The press is handled before the hold and the release last, so a frame that reports both
        // a press and a release ends with the cursor hidden.
        if (!useCursor || !cursorRT) return;
        if (Input.GetMouseButtonDown(0)) cursorRT!.gameObject.SetActive(true);
        if (Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            cursorRT!.position = new Vector3(p.X, p.Y, 0f);
        }
        if (Input.GetMouseButtonUp(0)) cursorRT!.gameObject.SetActive(false);
    }
}

/// <summary>Shows a finished object on a camera of its own, slowly turning.</summary>
public class CanvasObjectCam : Behaviour
{
    public Camera? objectCam;
    public Transform? containerObject;
    public Behaviour? animRotate;

    public void ShowObject(Level finishedLevel, object? levelWrapper)
    {
        _ = levelWrapper;
        // Rotation is paused while the container goes back to zero angles, so each show begins
        // from the same orientation.
        if (animRotate) animRotate!.enabled = false;
        if (containerObject) containerObject!.localEulerAngles = Vector3.Zero;
        if (animRotate) animRotate!.enabled = true;
        if (objectCam)
        {
            objectCam!.enabled = true;
            objectCam.fieldOfView = finishedLevel.finishFOV;
        }
        if (containerObject)
        {
            // The level's own transform is moved, not a copy; its finish pose is local to the
            // container and so is set after parenting.
            var t = finishedLevel.transform;
            t.SetParent(containerObject, false);
            t.localPosition = finishedLevel.finishDefaultPos;
            t.localEulerAngles = finishedLevel.finishDefaultRot;
        }
        finishedLevel.AnimateIdle();
    }

    public void Hide()
    {
        if (objectCam) objectCam!.enabled = false;
    }
}

/// <summary>A steady turn about the vertical axis (the finished object on show).</summary>
public class IdleRotator : Behaviour
{
    public float degreesPerSecond = 20f;

    /// <summary>
    /// Scaling by frame time keeps the speed independent of the frame rate: at 20 degrees per
    /// second a full turn takes 18 seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.Self);
}
