using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Services;

namespace Peelery.Game.Gameplay;

/// <summary>One sticker lying on the level's object: identity, blocked state, looks and the peel animation.</summary>
public partial class StickerSpot
{
    public const string TEX_MAIN = "_Texture2D";
    public const string TEX_PEEL = "Texture2D_7b527dc8fb0b4cada808d28cd90c1452";
    public const string PROP_LAYER = "_BooleanStickerLayer";
    public const string PROP_ADD_MULTI = "_BooleanAddMulti";
    public const string PROP_PEEL = "Vector1_a49d1c31b217425e88b419eb51b09a3a";

    /// <summary>The sticker id: the object's name up to its first point ("Heart.003" is a "Heart").</summary>
    [NonCloned] public string id = "";
    /// <summary>Layer number from the parent's name ("layer_2" is layer 2).</summary>
    [NonCloned] public int layer;
    /// <summary>A real spot of the level (false for the copy the peel animation bends).</summary>
    public bool isSticker;
    /// <summary>No blocking sticker is still on the object.</summary>
    public bool isClickable = true;
    public bool showedHint;
    [NonCloned] public HintIndicatorUI? generatedIndicatorUI;

    public float BEND_FROM_ANGLE = -200f;
    public float BEND_DIR;

    [NonCloned] public MeshRenderer? meshRenderer;
    [NonCloned] public MeshCollider? meshCollider;
    [NonCloned] public Material? matColor;
    [NonCloned] public Material? matPeel;
    [NonCloned] public Material? matOutline;
    [NonCloned] public Material? matAnimating;
    [NonCloned] private Material? currentMaterial;

    [NonCloned] internal Level? level;
    [NonCloned] internal LevelManager? levelManager;
    [NonCloned] private Coroutine? peelValueRoutine;
    /// <summary>On a peel copy: its mesh filter, its bend and the routine object of its lift-off.</summary>
    [NonCloned] internal MeshFilter? meshFilter;
    [NonCloned] internal BendDeformer? peelBend;
    [NonCloned] internal PeelMotion? peelMotion;

    public static string IdFromName(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name.Substring(0, dot);
    }

    /// <summary>The integer after the first underscore of a parent's name; -1 when there is none.</summary>
    public static int LayerFromParentName(string? parentName)
    {
        if (string.IsNullOrEmpty(parentName)) return -1;
        int u = parentName.IndexOf('_');
        if (u < 0) return -1;
        int end = u + 1;
        while (end < parentName.Length && char.IsAsciiDigit(parentName[end])) end++;
        return int.TryParse(parentName.AsSpan(u + 1, end - u - 1), out int n) ? n : -1;
    }

    /// <summary>Binds the spot to its level, makes its four material copies and reads id and layer.</summary>
    public void Init(IGameManager gm, bool setLayer) => Init(gm.levelManager?.loadedLevel, gm.levelManager, setLayer);

    internal void Init(Level? owner, LevelManager? lm, bool setLayer)
    {
        level = owner;
        levelManager = lm;
        meshRenderer ??= GetComponent<MeshRenderer>();
        meshCollider ??= GetComponent<MeshCollider>();
        matColor = CopyOf(lm?.templateMat, "StickerColor");
        matPeel = CopyOf(lm?.templateMatStickerPeel, "StickerPeel");
        matOutline = CopyOf(lm?.templateMatOutline, "StickerOutline");
        matAnimating = CopyOf(lm?.templateMatStickerAnimate, "StickerAnimate");
        id = IdFromName(name);
        if (lm != null)
        {
            BEND_FROM_ANGLE = lm.BEND_FROM_ANGLE;
            BEND_DIR = lm.BEND_DIR;
        }
        isSticker = setLayer;
        if (!setLayer)
        {
            if (meshCollider) meshCollider!.enabled = false;
            return;
        }
        string? parentName = transform.parent?.name;
        layer = LayerFromParentName(parentName);
        if (layer < 0)
        {
            Debug.LogWarning($"sticker spot {name}: parent \"{parentName}\" carries no layer number; layer 0 is used");
            layer = 0;
        }
    }

    private static Material CopyOf(Material? template, string fallbackShader) =>
        template != null ? new Material(template) : new Material(fallbackShader);

    private Texture2D? Picture => level != null && level.textureMap.TryGetValue(id, out var w) ? w.texColor : null;

    private void Apply(Material? m)
    {
        currentMaterial = m;
        if (meshRenderer && m != null) meshRenderer!.sharedMaterial = m;
    }

    public Material? CurrentMaterial => currentMaterial;

    public void ShowColor()
    {
        if (matColor == null) return;
        matColor.SetTexture(TEX_MAIN, Picture);
        matColor.SetFloat(PROP_LAYER, 0f);
        Apply(matColor);
    }

    public void Show()
    {
        if (meshRenderer) meshRenderer!.enabled = true;
        ShowColor();
    }

    public void Hide()
    {
        if (meshRenderer) meshRenderer!.enabled = false;
    }

    public bool IsShown => meshRenderer && meshRenderer!.enabled;

    public void ResetState() => ShowColor();

    public void ShowOutline()
    {
        if (matOutline == null) return;
        matOutline.SetTexture(TEX_MAIN, Picture);
        Apply(matOutline);
    }

    public void AnimateSelected() => ShowOutline();

    /// <summary>
    /// Gives the outline material its picture ahead of the first press: a material's texture table makes its
    /// storage with its first entry, which the press that outlines this spot would otherwise allocate.
    /// </summary>
    public void ReadyOutline() => matOutline?.SetTexture(TEX_MAIN, Picture);

    public void ShowAnimateSticker()
    {
        if (matAnimating == null) return;
        matAnimating.SetTexture(TEX_MAIN, Picture);
        matAnimating.SetFloat(PROP_LAYER, 0f);
        Apply(matAnimating);
    }

    public void ShowPeel()
    {
        if (matPeel == null) return;
        matPeel.SetTexture(TEX_PEEL, Picture);
        Apply(matPeel);
    }

    /// <summary>Refreshes the blocked look: a sticker under another one is drawn dimmed.</summary>
    public void UpdateColor()
    {
        isClickable = !IsBelowSticker();
        var m = currentMaterial;
        if (m == null) return;
        m.SetInt(PROP_LAYER, isClickable ? 0 : 1);
        bool white = levelManager?.DebugStickerLayerWhite ?? false;
        m.SetInt(PROP_ADD_MULTI, isClickable || white ? 1 : 0);
    }

    /// <summary>At least one of the stickers on top of this one is still on the object.</summary>
    public bool IsBelowSticker()
    {
        var done = level?.stickerDone;
        foreach (var b in blockingStickers)
        {
            if (b is null || !b) continue;
            if (done == null || !done.Contains(b)) return true;
        }
        return false;
    }

    /// <summary>
    /// Where a finger presses to take this spot: the middle of its picture as the camera sees it (the node
    /// itself may sit off the picture's centre).
    /// </summary>
    public System.Numerics.Vector2 ScreenPointOn(Camera camera)
    {
        var t = transform;
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        var world = mesh != null && MeshBounds.TryCompute(mesh, out var b) ? t.TransformPoint(b.center) : t.position;
        var p = camera.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    public bool IsFacingCamera() => levelManager != null && levelManager.CheckObjectFacingCamera(transform.up);

    public bool IsFacingSameDirection(Vector3 objectUp) => Vector3.Dot(objectUp, transform.up) > 0f;

    /// <summary>Every spot stays hit-testable; the selection rules alone decide what can be taken.</summary>
    public void SetColliderActive(bool active)
    {
        _ = active;
        if (meshCollider) meshCollider!.enabled = true;
    }

    /// <summary>The spot has been chosen and the tray updated: record the progress and peel it off.</summary>
    public void OnSelected(TrayTake take)
    {
        if (!isSticker || level == null || !level.stickerDataDict.ContainsKey(take.id) || level.stickerDone.Contains(this)) return;
        level.PutSticker(this);
        if (meshCollider) meshCollider!.enabled = true;
        RemoveHint();
        AnimateTakeSticker(take);
    }

    /// <summary>
    /// The peel: a bending copy lifts off the spot, shrinks and hands over to the HUD's flying sticker.
    /// The copy comes from the level manager's <see cref="PeelCopies"/> (a parked one re-pointed at this
    /// spot, else a new copy of it).
    /// </summary>
    public void AnimateTakeSticker(TrayTake take)
    {
        var copy = (levelManager?.peelCopies ?? new PeelCopies()).Take(this);
        copy.id = take.id;
        copy.isClickable = isClickable;
        copy.Show();
        copy.ShowAnimateSticker();
        if (copy.meshCollider) copy.meshCollider!.enabled = true;

        Hide();
        levelManager?.HapticLight();
        levelManager?.BeginFlight();
        levelManager?.PlaySfx(SFX.PeelSticker);
        // The copy runs the routine so that it ends with it.
        copy.peelMotion ??= new PeelMotion();
        copy.peelMotion.Begin(copy, copy.peelBend!, take);
        copy.RunCoroutine(copy.peelMotion);
    }

    /// <summary>Binds a parked peel copy to the level of the spot it now copies; its materials are kept.</summary>
    internal void InitPeelCopy(Level? owner, LevelManager? lm)
    {
        level = owner;
        levelManager = lm;
        if (lm != null)
        {
            BEND_FROM_ANGLE = lm.BEND_FROM_ANGLE;
            BEND_DIR = lm.BEND_DIR;
        }
        isSticker = false;
        if (meshCollider) meshCollider!.enabled = false;
    }

    /// <summary>The finish shimmer: the peel value runs from 0 to 3 in one second.</summary>
    public void AnimatePeel()
    {
        if (!isActiveAndEnabled) { currentMaterial?.SetFloat(PROP_PEEL, 3f); return; }
        if (peelValueRoutine != null) StopCoroutine(peelValueRoutine);
        peelValueRoutine = StartCoroutine(PeelValueRoutine());
    }

    private IEnumerator PeelValueRoutine()
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            currentMaterial?.SetFloat(PROP_PEEL, 3f * GameEasing.OutQuad(Mathf.Clamp01(t)));
            yield return null;
        }
        peelValueRoutine = null;
    }

    public void ShowHint()
    {
        if (generatedIndicatorUI) return;
        var view = levelManager?.CurrentGameView;
        if (view == null) return;
        generatedIndicatorUI = view.InstantiateHintIndicator(this);
        showedHint = true;
    }

    public void RemoveHint()
    {
        if (generatedIndicatorUI) Destroy(generatedIndicatorUI!.gameObject);
        generatedIndicatorUI = null;
        showedHint = false;
    }

    /// <summary>Where the main camera's ray through a screen point meets the plane z = <paramref name="z"/>.</summary>
    public Vector3 GetWorldPositionOnPlane(Vector2 screenPosition, float z)
    {
        var cam = levelManager?.mainCam;
        if (cam == null) return new Vector3(screenPosition, z);
        var ray = cam.ScreenPointToRay(new Vector3(screenPosition, 0f));
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return ray.origin;
        float d = (z - ray.origin.Z) / ray.direction.Z;
        return ray.origin + ray.direction * d;
    }
}
