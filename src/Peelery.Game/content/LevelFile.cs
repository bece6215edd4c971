using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>
/// A level template read from a glTF 2.0 binary, still as plain data: the node tree in the game's
/// left-handed space, meshes, materials, pictures and the extras of the root and the spots. The template
/// builder turns it into engine objects; content checks read it directly.
/// </summary>
public sealed class LevelFile
{
    /// <summary>A triangle mesh in the game's space: front faces wound like the engine's, v = 0 at the bottom of a picture.</summary>
    public sealed class MeshPart
    {
        public Vector3[] positions = Array.Empty<Vector3>();
        public Vector3[] normals = Array.Empty<Vector3>();
        public Vector2[] uvs = Array.Empty<Vector2>();
        public int[] triangles = Array.Empty<int>();
        public MaterialInfo? material;
        // The glTF accessors the arrays were read from (-1: none), for the ready form to point at.
        internal int positionsAccessor = -1, normalsAccessor = -1, uvsAccessor = -1, indicesAccessor = -1;
    }

    public sealed class MaterialInfo
    {
        public string name = "";
        public Vector4 baseColor = Vector4.One;
        public Vector4? colorBefore;
        public Vector4? colorAfter;
        public byte[]? picture;
        public string? pictureName;
        // The glTF image the picture was read from (-1: none).
        internal int pictureImage = -1;
    }

    public sealed class NodeInfo
    {
        public string name = "";
        public NodeInfo? parent;
        public readonly List<NodeInfo> children = new();
        public Vector3 position;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 scale = Vector3.One;
        public readonly List<MeshPart> meshes = new();
        public JsonObject? extras;

        public IEnumerable<NodeInfo> Descendants()
        {
            foreach (var c in children)
            {
                yield return c;
                foreach (var d in c.Descendants()) yield return d;
            }
        }

        public NodeInfo? Find(string n) => n == name ? this : Descendants().FirstOrDefault(d => d.name == n);
    }

    public sealed class SpotInfo
    {
        public required NodeInfo node;
        public string name => node.name;
        public string id = "";
        public int layer;
        public List<string> blocking = new();
    }

    public required NodeInfo root;
    public readonly List<SpotInfo> spots = new();
    public readonly List<string> problems = new();
    public int number;

    public JsonObject Extras => root.extras ?? new JsonObject();

    /// <summary>
    /// Parses a glb. Answers null with a reason when the bytes are not a glTF binary or break the
    /// template conventions (root "Level_N", spots under "layer_K" nodes with unique names, blocking lists
    /// naming existing spots).
    /// </summary>
    public static LevelFile? Parse(ArraySegment<byte> glb, string expectedName, out string? error)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e)
        {
            error = $"{expectedName} is not a readable glTF binary: {e.GetType().Name}: {e.Message}";
            return null;
        }
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var top = scene?.VisualChildren.FirstOrDefault(n => n.Name == expectedName);
        if (top == null)
        {
            error = $"{expectedName}: the scene has no root node named {expectedName}";
            return null;
        }
        var materials = new Dictionary<int, MaterialInfo>();
        LevelFile file;
        try
        {
            file = new LevelFile { root = Convert(top, null, materials) };
        }
        catch (Exception e)
        {
            error = $"{expectedName}: unreadable node or mesh data: {e.GetType().Name}: {e.Message}";
            return null;
        }
        return file.Finish(expectedName, out error) ? file : null;
    }

    /// <summary>Takes the level number from the name and gathers the spots of the tree; false with the reason when the conventions are broken.</summary>
    internal bool Finish(string expectedName, out string? error)
    {
        if (!int.TryParse(expectedName.AsSpan(ContentFormat.LevelPrefix.Length), out number)) number = 0;
        error = CollectSpots();
        return error == null;
    }

    /// <summary>Reads any glTF binary without the level conventions: the first node of the scene as the root.</summary>
    public static LevelFile? ParseAny(ArraySegment<byte> glb, string name, out string? error)
    {
        try
        {
            var model = ModelRoot.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            var top = scene?.VisualChildren.FirstOrDefault();
            if (top == null) { error = $"{name}: the scene is empty"; return null; }
            error = null;
            return new LevelFile { root = Convert(top, null, new Dictionary<int, MaterialInfo>()) };
        }
        catch (Exception e)
        {
            error = $"{name} is not a readable glTF binary: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    private string? CollectSpots()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layerNode in root.Descendants().Where(n => n.name.StartsWith(ContentFormat.LayerPrefix + "_", StringComparison.Ordinal)))
        {
            var layer = ContentFormat.LayerNumber(layerNode.name);
            if (layer == null) return $"{root.name}: layer node {layerNode.name} has no number after the underscore";
            foreach (var s in layerNode.children)
            {
                if (!names.Add(s.name)) return $"{root.name}: spot name {s.name} is used twice";
                if (s.meshes.Count == 0) return $"{root.name}: spot {s.name} has no mesh";
                var spot = new SpotInfo { node = s, id = ContentFormat.SpotId(s.name), layer = layer.Value };
                if (spot.id.Length == 0) return $"{root.name}: spot {s.name} has an empty sticker id";
                var arr = ListValue(s.extras?[ContentFormat.XBlocking]);
                if (arr != null)
                    foreach (var b in arr)
                        if (b?.GetValueKind() == System.Text.Json.JsonValueKind.String) spot.blocking.Add(b.GetValue<string>());
                        else return $"{root.name}: spot {s.name} has a blocking entry that is not a name";
                spots.Add(spot);
            }
        }
        if (spots.Count == 0) return $"{root.name}: no sticker spots (spots live under nodes named layer_K)";
        foreach (var s in spots)
            foreach (var b in s.blocking)
                if (!names.Contains(b)) return $"{root.name}: spot {s.name} is blocked by {b}, which is not a spot";
        if (HasBlockingCycle()) return $"{root.name}: the blocking lists form a cycle";
        return null;
    }

    private bool HasBlockingCycle()
    {
        var byName = spots.ToDictionary(s => s.name);
        var state = new Dictionary<string, int>();
        bool Visit(string n)
        {
            if (state.TryGetValue(n, out var st)) return st == 1;
            state[n] = 1;
            foreach (var b in byName[n].blocking) if (Visit(b)) return true;
            state[n] = 2;
            return false;
        }
        return spots.Any(s => Visit(s.name));
    }

    // glTF is right-handed; the game is left-handed with the same up axis: mirror Z.
    private static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Quaternion M(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static Vector3[] Mirrored(IList<Vector3> source)
    {
        var a = new Vector3[source.Count];
        for (int i = 0; i < a.Length; i++) a[i] = M(source[i]);
        return a;
    }

    // glTF puts v = 0 at the top of a picture, the engine at the bottom.
    private static Vector2[] Flipped(IList<Vector2> source)
    {
        var a = new Vector2[source.Count];
        for (int i = 0; i < a.Length; i++) { var t = source[i]; a[i] = new Vector2(t.X, 1 - t.Y); }
        return a;
    }

    private static NodeInfo Convert(Node n, NodeInfo? parent, Dictionary<int, MaterialInfo> materials)
    {
        var t = n.LocalTransform.GetDecomposed();
        var info = new NodeInfo
        {
            name = n.Name ?? "",
            parent = parent,
            position = M(t.Translation),
            rotation = M(t.Rotation),
            scale = t.Scale,
            extras = n.Extras as JsonObject,
        };
        if (n.Mesh != null)
            foreach (var prim in n.Mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var pos = prim.GetVertexAccessor("POSITION");
                if (pos == null) continue;
                var normals = prim.GetVertexAccessor("NORMAL");
                var uvs = prim.GetVertexAccessor("TEXCOORD_0");
                var part = new MeshPart
                {
                    positions = Mirrored(pos.AsVector3Array()),
                    normals = normals != null ? Mirrored(normals.AsVector3Array()) : Array.Empty<Vector3>(),
                    uvs = uvs != null ? Flipped(uvs.AsVector2Array()) : Array.Empty<Vector2>(),
                    positionsAccessor = pos.LogicalIndex,
                    normalsAccessor = normals?.LogicalIndex ?? -1,
                    uvsAccessor = uvs?.LogicalIndex ?? -1,
                    indicesAccessor = prim.IndexAccessor?.LogicalIndex ?? -1,
                };
                var tris = new List<int>(prim.IndexAccessor?.Count ?? pos.Count);
                foreach (var (a, b, c) in prim.GetTriangleIndices()) { tris.Add(a); tris.Add(c); tris.Add(b); }
                part.triangles = tris.ToArray();
                if (prim.Material != null) part.material = MaterialOf(prim.Material, materials);
                info.meshes.Add(part);
            }
        foreach (var c in n.VisualChildren) info.children.Add(Convert(c, info, materials));
        return info;
    }

    private static MaterialInfo MaterialOf(Material m, Dictionary<int, MaterialInfo> cache)
    {
        if (cache.TryGetValue(m.LogicalIndex, out var known)) return known;
        var info = new MaterialInfo { name = m.Name ?? "" };
        var ch = m.FindChannel("BaseColor");
        if (ch != null)
        {
            info.baseColor = ch.Value.Color;
            var img = ch.Value.Texture?.PrimaryImage;
            if (img != null && !img.Content.IsEmpty)
            {
                info.picture = img.Content.Content.ToArray();
                info.pictureName = img.Name;
                info.pictureImage = img.LogicalIndex;
            }
        }
        if (m.Extras is JsonObject x)
        {
            info.colorBefore = ColorOf(x[ContentFormat.XColorBefore]);
            info.colorAfter = ColorOf(x[ContentFormat.XColorAfter]);
        }
        cache[m.LogicalIndex] = info;
        return info;
    }

    /// <summary>
    /// A list value of the extras: a JSON array, or (as modelling tools can only store plain text in some
    /// custom properties) a text holding a JSON array or names separated by commas. Null when absent or unusable.
    /// </summary>
    public static JsonArray? ListValue(JsonNode? node)
    {
        if (node is JsonArray a) return a;
        if (node is not JsonValue v || !v.TryGetValue<string>(out var text)) return null;
        text = text.Trim();
        if (text.StartsWith('['))
        {
            try { return JsonNode.Parse(text) as JsonArray; }
            catch (System.Text.Json.JsonException) { return null; }
        }
        var list = new JsonArray();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) list.Add(part);
        return list;
    }

    public static Vector4? ColorOf(JsonNode? node)
    {
        if (node is not JsonArray a || a.Count < 3) return null;
        try
        {
            float F(int i) => a[i]!.GetValue<float>();
            return new Vector4(F(0), F(1), F(2), a.Count > 3 ? F(3) : 1f);
        }
        catch (Exception) { return null; }
    }

    /// <summary>Spots in the shape the solver plays.</summary>
    public List<LevelSolver.Spot> SolverSpots() => spots.Select(s => new LevelSolver.Spot(s.name, s.id, s.blocking)).ToList();
}
