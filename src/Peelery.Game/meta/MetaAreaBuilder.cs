using System.Numerics;
using System.Text.Json.Nodes;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Game.Meta;

/// <summary>
/// Turns a meta area (glTF binary) into a template object tree: the scenery and the padlock get plain lit
/// materials in their own colours; every "MetaPart_&lt;objectId&gt;" node gets a <see cref="MetaPartObject"/>
/// with that id, an animator that pops it in on "Show", and the level's before/after object materials; the
/// "Lock" node gets an animator with "Locked" (a shake) and "Unlocked" (the shackle opens, the lock flies off).
/// A file that cannot be read, or whose root is not named like its asset, is logged and gives null.
/// </summary>
public static class MetaAreaBuilder
{
    public const string STATE_IDLE = "Idle";
    public const string STATE_OPENED = "Opened";
    public const string STATE_SHOWN = "Shown";

    /// <summary>Adds the meta area decoder to the engine's bundle loader. Registering twice is harmless.</summary>
    public static void RegisterDecoder() => AssetBundle.RegisterDecoder(MetaAreaFormat.Kind, Decode);

    /// <summary>
    /// An area read out of its bundle through its ready form when it has a good one, else its glTF (both in
    /// pooled buffers: every area is read when the meta world is first built, one to three megabytes each, and
    /// the glTF reader's copy of each file's binary chunk would be that much large-object garbage).
    /// </summary>
    private static GameObject? Decode(AssetBundleEntry e) =>
        Build(BundledLevel.Read(e, out var error, levelConventions: false), error, e.name, e.AddSubAsset);

    public static GameObject? Build(ArraySegment<byte> glb, string name, Action<EngineObject>? owned = null) =>
        Build(LevelFile.ParseAny(glb, name, out var error), error, name, owned);

    private static GameObject? Build(LevelFile? file, string? error, string name, Action<EngineObject>? owned)
    {
        if (file == null)
        {
            Debug.LogError("Content: meta area " + error);
            return null;
        }
        if (file.root.name != name)
        {
            Debug.LogError($"Content: meta area {name}: the root node is named \"{file.root.name}\", not {name}");
            return null;
        }
        var root = Build(file);
        if (owned != null) foreach (var asset in LevelTemplateBuilder.OwnedAssets(root)) owned(asset);
        return root;
    }

    public static GameObject Build(LevelFile file)
    {
        var objectMaterials = new Dictionary<LevelFile.MaterialInfo, Material>(ReferenceEqualityComparer.Instance);
        var plainMaterials = new Dictionary<LevelFile.MaterialInfo, Material>(ReferenceEqualityComparer.Instance);
        var root = GameObject.CreateTemplate(file.root.name);
        LevelTemplateBuilder.Place(root.transform, file.root);
        var partController = PartController();

        void Make(LevelFile.NodeInfo node, GameObject go, bool inPart)
        {
            bool isPart = node.parent != null && node.name.StartsWith(MetaAreaFormat.PartPrefix, StringComparison.Ordinal);
            inPart |= isPart;
            for (int i = 0; i < node.meshes.Count; i++)
            {
                var target = i == 0 ? go : new GameObject(node.name + "_part" + i, go.transform);
                var mesh = node.meshes[i];
                target.AddComponent<MeshFilter>().sharedMesh = LevelTemplateBuilder.ToMesh(mesh, node.name);
                target.AddComponent<MeshRenderer>().sharedMaterial = inPart
                    ? LevelTemplateBuilder.ObjectMaterial(mesh.material, objectMaterials)
                    : PlainMaterial(mesh.material, plainMaterials);
            }
            foreach (var child in node.children)
            {
                var cgo = new GameObject(child.name, go.transform);
                LevelTemplateBuilder.Place(cgo.transform, child);
                Make(child, cgo, inPart);
            }
            if (isPart)
            {
                go.AddComponent<Animator>().runtimeAnimatorController = partController;
                var part = go.AddComponent<MetaPartObject>();
                part.id = Str(node.extras, MetaAreaFormat.XObjectId) ?? node.name[MetaAreaFormat.PartPrefix.Length..];
                part.defScale = go.transform.localScale;
            }
            else if (node.parent != null && node.name == MetaAreaFormat.LockNode)
            {
                go.AddComponent<Animator>().runtimeAnimatorController = LockController(go.transform.localPosition);
            }
        }
        Make(file.root, root, false);
        return root;
    }

    private static string? Str(JsonObject? x, string key) => x?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static Material PlainMaterial(LevelFile.MaterialInfo? info, Dictionary<LevelFile.MaterialInfo, Material> cache)
    {
        if (info != null && cache.TryGetValue(info, out var known)) return known;
        var c = info?.colorAfter ?? info?.baseColor ?? Vector4.One;
        var m = new Material(ShaderNames.SoftLit, info?.name ?? "Scenery");
        m.SetColor(Material.ColorProp, new Color(c.X, c.Y, c.Z, c.W));
        if (info?.picture != null) m.mainTexture = Png.DecodeTexture(info.picture, info.pictureName ?? info.name);
        if (info != null) cache[info] = m;
        return m;
    }

    private static float EaseOutBack(float t) { const float c = 1.70158f; t -= 1; return 1 + (c + 1) * t * t * t + c * t * t; }

    /// <summary>A meta object's controller: "Idle" until "Show", which pops it from nothing to its own scale.</summary>
    public static RuntimeAnimatorController PartController()
    {
        var c = new RuntimeAnimatorController("MetaPart");
        c.AddTrigger(MetaPartObject.TRIGGER_SHOW);
        var layer = c.BaseLayer;
        var idle = layer.AddState(STATE_IDLE);
        var clip = new AnimationClip(MetaPartObject.TRIGGER_SHOW) { length = 0.45f };
        clip.AddMotion("", (go, t) =>
        {
            var part = go.GetComponent<MetaPartObject>();
            if (part != null) go.transform.localScale = part.defScale * MathF.Max(0f, EaseOutBack(t));
        });
        var show = layer.AddState(MetaPartObject.TRIGGER_SHOW, clip);
        // The pop's last sample may fall just short of its end: a short rest puts the object's own scale back exactly.
        var restClip = new AnimationClip(STATE_SHOWN) { length = 0.05f };
        restClip.AddMotion("", (go, _) =>
        {
            var part = go.GetComponent<MetaPartObject>();
            if (part != null) go.transform.localScale = part.defScale;
        });
        var rest = layer.AddState(STATE_SHOWN, restClip);
        show.AddExitTransition(rest);
        rest.AddExitTransition(idle);
        layer.AddAnyStateTransition(show, MetaPartObject.TRIGGER_SHOW);
        return c;
    }

    /// <summary>
    /// The padlock's controller: "Idle" (a slow bob about its place), "Locked" (a quick shake, then Idle) and
    /// "Unlocked" (the shackle lifts, the lock jumps and shrinks away, then stays gone in "Opened").
    /// </summary>
    public static RuntimeAnimatorController LockController(Vector3 basePos)
    {
        var c = new RuntimeAnimatorController("MetaLock");
        c.AddTrigger(MetaObject.TRIGGER_LOCKED).AddTrigger(MetaObject.TRIGGER_UNLOCKED);
        var layer = c.BaseLayer;
        var idleClip = new AnimationClip(STATE_IDLE, looping: true) { length = 2.4f };
        idleClip.AddMotion("", (go, t) =>
        {
            go.transform.localPosition = basePos + new Vector3(0, 0.04f * MathF.Sin(t * MathF.Tau), 0);
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
        });
        idleClip.AddMotion("LockShackle", (go, _) => go.transform.localPosition = new Vector3(0, 0.16f, 0));
        var lockedClip = new AnimationClip(MetaObject.TRIGGER_LOCKED) { length = 0.5f };
        lockedClip.AddMotion("", (go, t) =>
        {
            float shake = MathF.Sin(t * MathF.PI * 8) * (1 - t) * 0.35f;
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shake);
            float s = 1 + 0.12f * MathF.Sin(t * MathF.PI);
            go.transform.localScale = new Vector3(s, s, s);
        });
        var unlockedClip = new AnimationClip(MetaObject.TRIGGER_UNLOCKED) { length = 1.0f };
        unlockedClip.AddMotion("LockShackle", (go, t) => go.transform.localPosition = new Vector3(0, 0.16f + 0.14f * MathF.Min(1, t * 3), 0));
        unlockedClip.AddMotion("", (go, t) =>
        {
            float away = MathF.Max(0, (t - 0.35f) / 0.65f);
            go.transform.localPosition = basePos + new Vector3(0, 0.5f * away, 0);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * away);
            float s = t < 0.35f ? 1 + 0.2f * MathF.Sin(t / 0.35f * MathF.PI) : 1 - away;
            go.transform.localScale = new Vector3(s, s, s);
        });
        var openedClip = new AnimationClip(STATE_OPENED, looping: true) { length = 1f };
        openedClip.AddMotion("", (go, _) => go.transform.localScale = Vector3.Zero);
        var idle = layer.AddState(STATE_IDLE, idleClip);
        var locked = layer.AddState(MetaObject.TRIGGER_LOCKED, lockedClip);
        var unlocked = layer.AddState(MetaObject.TRIGGER_UNLOCKED, unlockedClip);
        var opened = layer.AddState(STATE_OPENED, openedClip);
        locked.AddExitTransition(idle);
        unlocked.AddExitTransition(opened);
        idle.AddTransition(locked, MetaObject.TRIGGER_LOCKED);
        locked.AddTransition(locked, MetaObject.TRIGGER_LOCKED);
        idle.AddTransition(unlocked, MetaObject.TRIGGER_UNLOCKED);
        locked.AddTransition(unlocked, MetaObject.TRIGGER_UNLOCKED);
        return c;
    }
}
