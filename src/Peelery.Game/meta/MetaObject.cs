using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Meta;

/// <summary>
/// The 3D side of the meta screen, living in the game scene: the meta camera, the area container that
/// slides sideways (area i is in view at local x = i × 3.5), the areas made from the bundle "meta", every
/// meta object of every area and one lock per area. The areas are made once, the first time the object is
/// initialised; an area without a template of its own shows the coming-soon stage.
/// </summary>
public class MetaObject : Behaviour
{
    public const string TRIGGER_LOCKED = "Locked";
    public const string TRIGGER_UNLOCKED = "Unlocked";

    public Camera? metaCam;
    public Transform? areaContainerTransform;
    [NonCloned] public List<MetaPartObject> metaPartObjectList = new();
    [NonCloned] public Material? matTransparent;
    /// <summary>One lock animator per area (0 to 16); an area without a lock has an empty entry.</summary>
    [NonCloned] public Animator?[] animLockedStates = Array.Empty<Animator?>();
    [NonCloned] public UserData userData = new();
    /// <summary>Random source of the pop-in delays: the session's, given at Init.</summary>
    [NonCloned] private System.Random random = new();
    [NonCloned] public bool initialized;
    /// <summary>Which areas have a template of their own (the others show the coming-soon stage).</summary>
    [NonCloned] public bool[] ownArea = Array.Empty<bool>();
    /// <summary>The bundle the areas come from (tests point it at their own).</summary>
    public string bundleName = MetaAreaFormat.Bundle;

    /// <summary>The look of an object whose level has not been won yet: a pale, see-through ghost.</summary>
    public static Material CreateTransparentMaterial()
    {
        var m = new Material(ShaderNames.Transparent, "MetaTransparent") { renderQueue = RenderList.TransparentQueue };
        m.SetColor(Material.ColorProp, new Color(0.78f, 0.86f, 1f, 0.38f));
        return m;
    }

    /// <summary>Takes the player record, makes the areas on the first call and initialises every meta object.</summary>
    public void Init(UserData data, System.Random rng)
    {
        userData = data;
        random = rng;
        if (initialized) return;
        initialized = true;
        matTransparent ??= CreateTransparentMaterial();
        BuildAreas();
        foreach (var part in metaPartObjectList) part.Init(matTransparent);
    }

    private void BuildAreas()
    {
        animLockedStates = new Animator?[MetaAreas.Count];
        ownArea = new bool[MetaAreas.Count];
        metaPartObjectList = new List<MetaPartObject>();
        if (!areaContainerTransform)
        {
            Debug.LogError("Meta: the meta object has no area container; no areas are shown");
            return;
        }
        KVR.Asset.LoadBundle(bundleName);
        var comingSoon = KVR.Asset.GetPrefab(bundleName, MetaAreaFormat.ComingSoon);
        int missing = 0;
        for (int i = 0; i < MetaAreas.Count; i++)
        {
            var own = KVR.Asset.GetPrefab(bundleName, MetaAreaFormat.AreaName(i));
            ownArea[i] = own != null;
            var template = own ?? comingSoon;
            if (template == null) { missing++; continue; }
            var area = Instantiate(template, areaContainerTransform!);
            area.name = MetaAreaFormat.AreaName(i);
            area.transform.localPosition = new Vector3(-MetaAreas.ContainerX(i), 0, 0);
            // The meta camera looks along -Z: turned round, an area's front faces it and its +X is to the right.
            area.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            area.SetActive(true);
            metaPartObjectList.AddRange(area.GetComponentsInChildren<MetaPartObject>(true));
            var lockNode = area.transform.Find(MetaAreaFormat.LockNode);
            animLockedStates[i] = lockNode ? lockNode!.GetComponent<Animator>() : null;
        }
        if (missing > 0) Debug.LogError($"Meta: bundle {bundleName} gave no template for {missing} of {MetaAreas.Count} areas; they stay empty");
    }

    /// <summary>True when area <paramref name="area"/> has its own diorama (not the coming-soon stage).</summary>
    public bool HasOwnArea(int area) => area >= 0 && area < ownArea.Length && ownArea[area];

    /// <summary>Shows the meta world through the meta camera (or hides it): the camera and the areas go together.</summary>
    public void SetVisible(bool visible)
    {
        if (metaCam) metaCam!.enabled = visible;
        if (areaContainerTransform) areaContainerTransform!.gameObject.SetActive(visible);
    }

    /// <summary>Puts the area container at local x (height and depth kept).</summary>
    public void SetContainerX(float x)
    {
        if (!areaContainerTransform) return;
        var p = areaContainerTransform!.localPosition;
        areaContainerTransform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    private bool IsCompleted(string id) => userData.completedStickerObjectIds.Contains(id);

    /// <summary>Every meta object visible, in its finished colours when its level has been won, else transparent.</summary>
    public void RefreshObjects()
    {
        foreach (var part in metaPartObjectList)
        {
            if (!part) continue;
            bool done = IsCompleted(part.id);
            if (done)
            {
                part.gameObject.SetActive(true);
                part.transform.localScale = part.defScale;
            }
            part.SetMaterial(done);
        }
    }

    /// <summary>The lock of area i shows when i lies beyond <paramref name="currAreaNum"/>.</summary>
    public void RefreshLockedState(int currAreaNum)
    {
        for (int i = 0; i < animLockedStates.Length; i++)
        {
            var a = animLockedStates[i];
            if (a) a!.gameObject.SetActive(i > currAreaNum);
        }
    }

    public void AnimateUnlockArea(int areaNum) => Trigger(areaNum, TRIGGER_UNLOCKED);

    public void AnimateAreaLocked(int areaNum) => Trigger(areaNum, TRIGGER_LOCKED);

    private void Trigger(int areaNum, string trigger)
    {
        if (areaNum < 0 || areaNum >= animLockedStates.Length) return;
        var a = animLockedStates[areaNum];
        if (a && a!.isActiveAndEnabled) a.SetTrigger(trigger);
    }

    /// <summary>The first visit after a win: every won object pops in, each after 0.6 to 0.9 s.</summary>
    public void FirstVisitMeta()
    {
        userData.firstVisitToMeta = false;
        foreach (var part in metaPartObjectList)
        {
            if (!part || !IsCompleted(part.id)) continue;
            part.gameObject.SetActive(true);
            part.SetMaterial(true);
            part.AnimateShow(Util.Random(random, 1, 5) / 10f + 0.5f);
        }
    }

    /// <summary>The object of the level just won (the last completed id) pops in after 0.5 s.</summary>
    public void AnimateLatestObject()
    {
        var ids = userData.completedStickerObjectIds;
        if (ids.Count == 0)
        {
            Debug.LogWarning("Meta: no level has been won yet; there is no latest object to show");
            return;
        }
        var last = ids[^1];
        foreach (var part in metaPartObjectList)
        {
            if (!part || part.id != last) continue;
            part.gameObject.SetActive(true);
            part.SetMaterial(true);
            part.AnimateShow(0.5f);
        }
    }
}
