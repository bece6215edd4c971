using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.Json;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>
/// Turns a level template (glTF binary) into a template object tree: the root "Level_N" carries a
/// <see cref="Level"/> with the values of its extras; the object's parts get meshes and materials that
/// switch between the clay colour before and the full colour after completion; every spot under a
/// "layer_K" node gets its mesh, a collider, the tag "Sticker", a <see cref="StickerSpot"/> with its
/// blocking list, and its picture in <see cref="Level.textureWrappers"/> at the same index; interactive
/// parts get an animator that plays their motion on their trigger; the object gets the animator with
/// "Start", "Idle" and "Finish". A file that cannot be read or breaks the conventions is logged and gives null.
/// </summary>
public static class LevelTemplateBuilder
{
    public const string TriggerStart = "Start";
    public const string TriggerIdle = "Idle";
    public const string TriggerFinish = "Finish";

    /// <summary>
    /// Builds the template of a glb; <paramref name="owned"/> receives every mesh, material and texture made
    /// for it (a bundle releases them together with the template).
    /// </summary>
    public static GameObject? Build(byte[] glb, string name, Action<EngineObject>? owned = null) =>
        Build(LevelFile.Parse(glb, name, out var error), error, name, owned);

    /// <summary>Builds the template of a bundle's level asset, from its ready form when it has a good one (see <see cref="BundledLevel"/>).</summary>
    public static GameObject? Build(AssetBundleEntry entry) =>
        Build(BundledLevel.Read(entry, out var error), error, entry.name, entry.AddSubAsset);

    private static GameObject? Build(LevelFile? file, string? error, string name, Action<EngineObject>? owned)
    {
        if (file == null)
        {
            Debug.LogError("Content: level template " + error);
            return null;
        }
        try
        {
            var root = Build(file);
            if (owned != null) foreach (var asset in OwnedAssets(root)) owned(asset);
            return root;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException or InvalidCastException)
        {
            Debug.LogError($"Content: level template {name} could not be built: {e.Message}");
            return null;
        }
    }

    /// <summary>The distinct meshes, materials and textures the template's renderers use.</summary>
    public static List<EngineObject> OwnedAssets(GameObject root)
    {
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        var list = new List<EngineObject>();
        void Add(EngineObject? o) { if (o != null && seen.Add(o)) list.Add(o); }
        foreach (var mf in root.GetComponentsInChildren<MeshFilter>(true)) Add(mf.sharedMesh);
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.sharedMaterials)
            {
                Add(m);
                if (m != null) foreach (var t in m.Textures.Values) Add(t);
            }
        foreach (var l in root.GetComponentsInChildren<Level>(true))
            foreach (var w in l.textureWrappers) Add(w.texColor);
        return list;
    }

    public static GameObject Build(LevelFile file)
    {
        var textures = new Dictionary<byte[], Texture2D?>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<LevelFile.MaterialInfo, Material>(ReferenceEqualityComparer.Instance);
        var objects = new Dictionary<LevelFile.NodeInfo, GameObject>(ReferenceEqualityComparer.Instance);
        var spotNodes = new HashSet<LevelFile.NodeInfo>(file.spots.Select(s => s.node), ReferenceEqualityComparer.Instance);
        var root = GameObject.CreateTemplate(file.root.name);
        Place(root.transform, file.root);
        objects[file.root] = root;
        var level = root.AddComponent<Level>();
        var renderers = new List<Renderer>();

        void Make(LevelFile.NodeInfo node, GameObject go)
        {
            bool isSpot = spotNodes.Contains(node);
            for (int i = 0; i < node.meshes.Count; i++)
            {
                // One engine mesh per primitive; extra primitives go on child objects.
                var target = i == 0 ? go : new GameObject(node.name + "_part" + i, go.transform);
                var part = node.meshes[i];
                target.AddComponent<MeshFilter>().sharedMesh = ToMesh(part, node.name);
                var mr = target.AddComponent<MeshRenderer>();
                if (isSpot) mr.sharedMaterial = StickerMaterial(part.material, textures);
                else
                {
                    mr.sharedMaterial = ObjectMaterial(part.material, materials);
                    renderers.Add(mr);
                }
            }
            foreach (var child in node.children)
            {
                var cgo = new GameObject(child.name, go.transform);
                Place(cgo.transform, child);
                objects[child] = cgo;
                Make(child, cgo);
            }
        }
        Make(file.root, root);

        // Spots, in the file's order, with their pictures at the same index.
        var spots = new List<StickerSpot>();
        var byName = new Dictionary<string, StickerSpot>(StringComparer.Ordinal);
        foreach (var s in file.spots)
        {
            var go = objects[s.node];
            go.tag = ContentFormat.StickerTag;
            go.AddComponent<MeshCollider>();
            var spot = go.AddComponent<StickerSpot>();
            spots.Add(spot);
            byName[s.name] = spot;
            var picture = s.node.meshes[0].material?.picture;
            var wrapper = new TextureWrapper { texColor = picture == null ? null : TextureOf(picture, s.node.meshes[0].material!.pictureName ?? s.id, textures) };
            if (wrapper.texColor == null) Debug.LogWarning($"Content: {file.root.name}: spot {s.name} has no picture");
            level.textureWrappers.Add(wrapper);
        }
        foreach (var s in file.spots)
            byName[s.name].blockingStickers = s.blocking.Select(b => byName[b]).ToList();
        level.stickerSpots = spots.ToArray();
        level.rendererObjects = renderers;

        ApplyLevelValues(file, level, objects, byName);
        return root;
    }

    internal static void Place(Transform t, LevelFile.NodeInfo n)
    {
        t.localPosition = n.position;
        t.localRotation = n.rotation;
        t.localScale = n.scale;
    }

    internal static Mesh ToMesh(LevelFile.MeshPart part, string name)
    {
        var m = new Mesh(name)
        {
            vertices = part.positions,
            normals = part.normals.Length == part.positions.Length ? part.normals : Array.Empty<Vector3>(),
            uv = part.uvs.Length == part.positions.Length ? part.uvs : Array.Empty<Vector2>(),
            triangles = part.triangles,
        };
        if (m.normals.Length == 0) m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal static Material ObjectMaterial(LevelFile.MaterialInfo? info, Dictionary<LevelFile.MaterialInfo, Material> cache)
    {
        if (info != null && cache.TryGetValue(info, out var known)) return known;
        var after = info?.colorAfter ?? info?.baseColor ?? Vector4.One;
        var before = info?.colorBefore ?? Vector4.Lerp(new Vector4(0.85f, 0.81f, 0.77f, 1), after, 0.12f);
        var m = new Material(ContentFormat.ObjectShader, info?.name ?? "Object");
        m.SetColor(ContentFormat.PropColorBefore, ToColor(before));
        m.SetColor(ContentFormat.PropColorAfter, ToColor(after));
        m.SetColor(Material.ColorProp, Color.white);
        m.SetInt(ContentFormat.PropBeforeAfter, 0);
        if (info?.picture != null) m.mainTexture = Picture(info.picture, info.pictureName ?? info.name);
        if (info != null) cache[info] = m;
        return m;
    }

    private static Texture2D? TextureOf(byte[] png, string name, Dictionary<byte[], Texture2D?> cache)
    {
        if (cache.TryGetValue(png, out var t)) return t;
        t = Picture(png, name);
        cache[png] = t;
        return t;
    }

    /// <summary>
    /// A level picture as a texture that keeps its PNG bytes: the renderer decodes it when it first draws
    /// it (natively, into memory of its own), so building a level decodes no pictures and a headless run never
    /// does. Only the header is read here; a picture larger than the engine's limit is decoded and reduced now.
    /// Null (logged) when the bytes are no PNG.
    /// </summary>
    internal static Texture2D? Picture(byte[] png, string name)
    {
        if (!Png.TryReadSize(png, out int w, out int h) || w > Png.MaxDimension || h > Png.MaxDimension)
        {
            Debug.LogWarning($"Content: picture {name} is not a readable PNG; left out");
            return null;
        }
        if (w > Png.MaxPictureSide || h > Png.MaxPictureSide) return Png.DecodeTexture(png, name);
        return Texture2D.FromEncoded(png, w, h, name);
    }

    private static Material StickerMaterial(LevelFile.MaterialInfo? info, Dictionary<byte[], Texture2D?> textures)
    {
        var m = new Material(ContentFormat.StickerShader, info?.name ?? "Sticker");
        if (info?.picture != null && TextureOf(info.picture, info.pictureName ?? info.name, textures) is { } tex)
        {
            m.SetTexture(ContentFormat.PropStickerTexture, tex);
            m.mainTexture = tex;
        }
        return m;
    }

    // ---------------- level values ----------------

    private static void ApplyLevelValues(LevelFile file, Level level, Dictionary<LevelFile.NodeInfo, GameObject> objects, Dictionary<string, StickerSpot> spots)
    {
        var x = file.Extras;
        GameObject? Node(string? name) => name == null ? null : objects.FirstOrDefault(kv => kv.Key.name == name).Value;
        level.maxLife = Int(x, ContentFormat.XMaxLife, level.maxLife);
        level.camFOV = Float(x, ContentFormat.XCamFov, level.camFOV);
        level.maxZoom = Float(x, ContentFormat.XMaxZoom, level.maxZoom);
        level.minZoom = Float(x, ContentFormat.XMinZoom, level.minZoom);
        level.maxRotY = Float(x, ContentFormat.XMaxRotY, level.maxRotY);
        level.minRotY = Float(x, ContentFormat.XMinRotY, level.minRotY);
        level.objectId = Str(x, ContentFormat.XObjectId) ?? level.objectId;
        level.finishDefaultPos = Vec(x, ContentFormat.XFinishPos) ?? level.finishDefaultPos;
        level.finishDefaultRot = Vec(x, ContentFormat.XFinishRot) ?? level.finishDefaultRot;
        level.finishFOV = Float(x, ContentFormat.XFinishFov, level.finishFOV);

        var ids = new List<string>();
        if (LevelFile.ListValue(x[ContentFormat.XStickerIds]) is JsonArray idArray)
            foreach (var id in idArray)
                if (id is JsonValue v && v.TryGetValue<string>(out var s) && !ids.Contains(s) && level.stickerSpots.Any(sp => ContentFormat.SpotId(sp.name) == s)) ids.Add(s);
        // Every id of the level plays once: ids missing from the list follow in spot order.
        foreach (var sp in level.stickerSpots)
        {
            var id = ContentFormat.SpotId(sp.name);
            if (!ids.Contains(id)) ids.Add(id);
        }
        level.stickerIds = ids;

        var container = Node(Str(x, ContentFormat.XObjectContainer) ?? ContentFormat.ObjectNode) ?? level.gameObject;
        level.objectContainer = container.transform;
        var animator = container.AddComponent<Animator>();
        animator.runtimeAnimatorController = ObjectController();
        level.animObject = animator;

        var particleNode = Node(Str(x, ContentFormat.XContainerParticle) ?? ContentFormat.ParticleNode);
        if (particleNode == null)
        {
            particleNode = new GameObject(ContentFormat.ParticleNode, level.transform);
            particleNode.transform.localPosition = new Vector3(0, 0.2f, 0);
        }
        AddConfetti(particleNode);
        particleNode.SetActive(false);
        level.containerParticle = particleNode;

        level.interactiveObjectStickerDataList = new List<InteractiveObjectStickerData>();
        if (LevelFile.ListValue(x[ContentFormat.XInteractive]) is JsonArray parts)
            foreach (var p in parts.OfType<JsonObject>())
            {
                var nodeName = Str(p, ContentFormat.XPartNode);
                var node = Node(nodeName);
                var trigger = Str(p, ContentFormat.XPartTrigger);
                if (node == null || string.IsNullOrEmpty(trigger))
                {
                    Debug.LogWarning($"Content: {file.root.name}: interactive part \"{nodeName}\" has no node or no trigger; skipped");
                    continue;
                }
                var keys = new List<StickerSpot>();
                if (LevelFile.ListValue(p[ContentFormat.XPartKeys]) is JsonArray keyArray)
                    foreach (var k in keyArray)
                    {
                        if (k is JsonValue kv && kv.TryGetValue<string>(out var keyName) && spots.TryGetValue(keyName, out var spot)) keys.Add(spot);
                        else Debug.LogWarning($"Content: {file.root.name}: interactive part {nodeName} names an unknown key spot {k}");
                    }
                var partAnimator = node.GetComponent<Animator>() ?? node.AddComponent<Animator>();
                var motion = p[ContentFormat.XPartMotion] as JsonObject;
                if (motion == null && p[ContentFormat.XPartMotion] is JsonValue mv && mv.TryGetValue<string>(out var motionText))
                {
                    try { motion = JsonNode.Parse(motionText) as JsonObject; }
                    catch (JsonException) { Debug.LogWarning($"Content: {file.root.name}: motion of {nodeName} is not valid JSON; it turns by 90 degrees"); }
                }
                partAnimator.runtimeAnimatorController = PartController(node, trigger, motion);
                level.interactiveObjectStickerDataList.Add(new InteractiveObjectStickerData { animator = partAnimator, triggerName = trigger, keyStickerSpotList = keys });
            }
    }

    private static float Float(JsonObject x, string key, float fallback) =>
        x[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : fallback;

    private static int Int(JsonObject x, string key, int fallback) =>
        x[key] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (int)Math.Round(d) : fallback;

    private static string? Str(JsonObject x, string key) => x[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static Vector3? Vec(JsonObject x, string key)
    {
        if (x[key] is not JsonArray a || a.Count < 3) return null;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d)) return null;
            f[i] = (float)d;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    // ---------------- animation ----------------

    private static float EaseOutBack(float t) { const float c = 1.70158f; t -= 1; return 1 + (c + 1) * t * t * t + c * t * t; }
    private static float EaseInOut(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;

    /// <summary>
    /// The object's controller: "Idle" (default, a slow gentle bob), "Start" (pops in with a little
    /// overshoot, then Idle) and "Finish" (a happy jump and turn, then Idle), each entered by its trigger.
    /// </summary>
    public static RuntimeAnimatorController ObjectController()
    {
        var c = new RuntimeAnimatorController("LevelObject");
        c.AddTrigger(TriggerStart).AddTrigger(TriggerIdle).AddTrigger(TriggerFinish);
        var idleClip = new AnimationClip("Idle", looping: true) { length = 3f };
        idleClip.AddMotion("", (go, t) =>
        {
            go.transform.localPosition = new Vector3(0, 0.025f * MathF.Sin(t * MathF.Tau), 0);
            go.transform.localScale = Vector3.One;
            go.transform.localRotation = Quaternion.Identity;
        });
        var startClip = new AnimationClip("Start") { length = 0.6f };
        startClip.AddMotion("", (go, t) =>
        {
            float s = 0.6f + 0.4f * EaseOutBack(t);
            go.transform.localScale = new Vector3(s, s, s);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (1 - EaseInOut(t)) * 0.5f);
        });
        var finishClip = new AnimationClip("Finish") { length = 1.2f };
        finishClip.AddMotion("", (go, t) =>
        {
            float jump = MathF.Sin(MathF.Min(1, t * 1.6f) * MathF.PI) * 0.25f;
            float squash = 1 + 0.08f * MathF.Sin(t * MathF.PI * 3) * (1 - t);
            go.transform.localPosition = new Vector3(0, jump, 0);
            go.transform.localScale = new Vector3(squash, 2 - squash, squash);
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, EaseInOut(t) * MathF.Tau);
        });
        var layer = c.BaseLayer;
        var idle = layer.AddState(TriggerIdle, idleClip);
        var start = layer.AddState(TriggerStart, startClip);
        var finish = layer.AddState(TriggerFinish, finishClip);
        start.AddExitTransition(idle);
        finish.AddExitTransition(idle);
        layer.AddAnyStateTransition(start, TriggerStart);
        layer.AddAnyStateTransition(idle, TriggerIdle);
        layer.AddAnyStateTransition(finish, TriggerFinish);
        return c;
    }

    /// <summary>
    /// The controller of an interactive part: "Closed" until <paramref name="trigger"/>, then the motion
    /// ("rotate": turn about an axis by an angle; "lift": move along an axis; "spin": wind up, then keep
    /// turning). Axis and angle are given in the file's frame (glTF, right-handed) and turned into the game's.
    /// </summary>
    public static RuntimeAnimatorController PartController(GameObject node, string trigger, JsonObject? motion)
    {
        var c = new RuntimeAnimatorController(node.name + "Part");
        c.AddTrigger(trigger);
        var basePos = node.transform.localPosition;
        var baseRot = node.transform.localRotation;
        string type = motion == null ? "rotate" : Str(motion, "type") ?? "rotate";
        var axisGltf = motion == null ? null : Vec(motion, "axis");
        var axis = axisGltf == null ? Vector3.UnitY : new Vector3(axisGltf.Value.X, axisGltf.Value.Y, -axisGltf.Value.Z);
        if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitY;
        axis = Vector3.Normalize(axis);
        float amount = motion == null ? 90 : Float(motion, "amount", 90);
        float duration = Math.Clamp(motion == null ? 0.8f : Float(motion, "duration", 0.8f), 0.05f, 10f);
        // A right-handed angle becomes the opposite angle about the mirrored axis.
        float radians = -amount * MathF.PI / 180;
        var layer = c.BaseLayer;
        var closed = layer.AddState("Closed");
        var clip = new AnimationClip(trigger) { length = duration };
        switch (type)
        {
            case "lift":
                clip.AddMotion("", (go, t) => go.transform.localPosition = basePos + axis * amount * EaseOutBack(t));
                break;
            case "spin":
                clip.AddMotion("", (go, t) => go.transform.localRotation = Quaternion.Concatenate(baseRot, Quaternion.CreateFromAxisAngle(axis, radians * t * t)));
                break;
            default:
                clip.AddMotion("", (go, t) => go.transform.localRotation = Quaternion.Concatenate(baseRot, Quaternion.CreateFromAxisAngle(axis, radians * EaseOutBack(t))));
                break;
        }
        var open = layer.AddState(trigger, clip);
        closed.AddTransition(open, trigger);
        if (type == "spin")
        {
            // Keep turning at the speed the wind-up ended with.
            float turnTime = MathF.Abs(radians) < 1e-4f ? 1f : duration * MathF.Tau / (2 * MathF.Abs(radians));
            var loop = new AnimationClip(trigger + "Loop", looping: true) { length = Math.Clamp(turnTime, 0.1f, 10f) };
            float dir = MathF.Sign(radians == 0 ? 1 : radians);
            loop.AddMotion("", (go, t) => go.transform.localRotation = Quaternion.Concatenate(baseRot, Quaternion.CreateFromAxisAngle(axis, radians + dir * t * MathF.Tau)));
            var spinning = layer.AddState(trigger + "Loop", loop);
            open.AddExitTransition(spinning);
        }
        return c;
    }

    /// <summary>A burst of bright confetti for the finish, played when the group is switched on.</summary>
    private static void AddConfetti(GameObject go)
    {
        var ps = go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.duration = 2f;
        main.loop = false;
        main.startLifetime = new MinMaxCurve(1.2f, 2.0f);
        main.startSpeed = new MinMaxCurve(2.5f, 4.5f);
        main.startSize = new MinMaxCurve(0.06f, 0.12f);
        main.startColor = new MinMaxGradient(new Color(1f, 0.45f, 0.65f), new Color(0.4f, 0.75f, 1f));
        main.gravityModifier = 0.6f;
        main.playOnAwake = true;
        main.maxParticles = 200;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, 80), new Burst(0.25f, 40) });
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.6f;
        ps.rotationOverLifetime.enabled = true;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
    }

    // ---------------- meshes ----------------

    /// <summary>The first mesh of a glTF binary as an engine mesh (for "mesh" bundle assets).</summary>
    public static Mesh? BuildMesh(byte[] glb, string name)
    {
        var file = LevelFile.ParseAny(glb, name, out var error);
        var part = file?.root.Descendants().Prepend(file.root).SelectMany(n => n.meshes).FirstOrDefault();
        if (part == null)
        {
            Debug.LogError($"Content: mesh {name}: {error ?? "the file holds no triangle mesh"}");
            return null;
        }
        return ToMesh(part, name);
    }
}
