using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Peelery.Game.Content;

/// <summary>
/// The ready form of a level: what <see cref="LevelFile"/> reads out of a glTF binary, written once (by the
/// baker and the bundle packer, beside the glTF in the bundle) in the game's own space, so that loading a
/// level copies its arrays straight into place instead of going through a glTF model.
/// <para>
/// Layout (little-endian): "PLVB", a 16-bit version, 16 bits kept at 0, the CRC-32 and the length of the glTF
/// binary it was made from (a form whose glTF has changed since is stale), then the materials and the node
/// tree in depth-first order. Texts are a 32-bit byte count (-1 for none) and UTF-8; arrays a 32-bit element
/// count and the elements as they lie in memory. Extras are kept as JSON text.
/// </para>
/// glTF stays the authoring format: the spots and their checks are read from the tree exactly as for a glTF.
/// </summary>
public static class LevelBinary
{
    public const int Version = 1;
    private static ReadOnlySpan<byte> Magic => "PLVB"u8;
    private const int HeaderSize = 16;

    /// <summary>The ready form of <paramref name="file"/>, made from the glTF binary <paramref name="source"/>.</summary>
    public static byte[] Write(LevelFile file, ReadOnlySpan<byte> source)
    {
        var w = new LevelBinaryWriter();
        w.Bytes(Magic);
        w.U16(Version);
        w.U16(0);
        w.U32(Engine.Crc32.Compute(source));
        w.I32(source.Length);
        var materials = new List<LevelFile.MaterialInfo>();
        var index = new Dictionary<LevelFile.MaterialInfo, int>(ReferenceEqualityComparer.Instance);
        foreach (var n in file.root.Descendants().Prepend(file.root))
            foreach (var m in n.meshes)
                if (m.material != null && !index.ContainsKey(m.material))
                {
                    index[m.material] = materials.Count;
                    materials.Add(m.material);
                }
        w.I32(materials.Count);
        foreach (var m in materials)
        {
            w.Text(m.name);
            w.Vec4(m.baseColor);
            w.OptionalVec4(m.colorBefore);
            w.OptionalVec4(m.colorAfter);
            w.Text(m.pictureName);
            if (m.picture == null) w.I32(-1);
            else w.Array<byte>(m.picture);
        }
        WriteNode(w, file.root, index);
        return w.ToArray();
    }

    private static void WriteNode(LevelBinaryWriter w, LevelFile.NodeInfo n, Dictionary<LevelFile.MaterialInfo, int> materials)
    {
        w.Text(n.name);
        w.Vec3(n.position);
        w.Vec4(new Vector4(n.rotation.X, n.rotation.Y, n.rotation.Z, n.rotation.W));
        w.Vec3(n.scale);
        w.Text(n.extras?.ToJsonString());
        w.I32(n.meshes.Count);
        foreach (var m in n.meshes)
        {
            w.I32(m.material == null ? -1 : materials[m.material]);
            w.Array<Vector3>(m.positions);
            w.Array<Vector3>(m.normals);
            w.Array<Vector2>(m.uvs);
            w.Array<int>(m.triangles);
        }
        w.I32(n.children.Count);
        foreach (var c in n.children) WriteNode(w, c, materials);
    }

    /// <summary>The CRC-32 and length of the glTF binary a ready form was made from; false when it is no ready form.</summary>
    public static bool TryReadSource(ReadOnlySpan<byte> data, out uint crc32, out int length)
    {
        crc32 = 0; length = 0;
        if (data.Length < HeaderSize || !data[..4].SequenceEqual(Magic)) return false;
        crc32 = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        length = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        return true;
    }

    /// <summary>
    /// Reads a ready form. Null with a reason when the bytes are no ready form of this version, are cut short
    /// or hold values no writer makes, or when the tree breaks the template conventions (as for a glTF).
    /// </summary>
    public static LevelFile? Read(ReadOnlySpan<byte> data, string expectedName, out string? error)
    {
        if (!BitConverter.IsLittleEndian) { error = $"{expectedName}: the ready level form is read on little-endian machines only"; return null; }
        if (!TryReadSource(data, out _, out _)) { error = $"{expectedName}: not a ready level form"; return null; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) { error = $"{expectedName}: ready level form version {version}, this game reads {Version}"; return null; }
        var r = new LevelBinaryReader(data, HeaderSize);
        LevelFile file;
        try
        {
            int count = r.Count(1);
            var materials = new LevelFile.MaterialInfo[count];
            for (int i = 0; i < count; i++)
            {
                var m = new LevelFile.MaterialInfo { name = r.Text() ?? "", baseColor = r.Vec4(), colorBefore = r.OptionalVec4(), colorAfter = r.OptionalVec4(), pictureName = r.Text() };
                m.picture = r.OptionalArray<byte>();
                materials[i] = m;
            }
            var root = ReadNode(ref r, null, materials, 0);
            if (r.Left != 0) throw new FormatException($"{r.Left} bytes follow the node tree");
            if (root.name != expectedName) { error = $"{expectedName}: the ready form's root is named {root.name}"; return null; }
            file = new LevelFile { root = root };
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            error = $"{expectedName}: damaged ready level form: {e.Message}";
            return null;
        }
        return file.Finish(expectedName, out error) ? file : null;
    }

    // Deeper trees than this are no level: stop before the stack does.
    private const int MaxDepth = 64;

    private static LevelFile.NodeInfo ReadNode(ref LevelBinaryReader r, LevelFile.NodeInfo? parent, LevelFile.MaterialInfo[] materials, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("the node tree is deeper than " + MaxDepth);
        var n = new LevelFile.NodeInfo { name = r.Text() ?? "", parent = parent, position = r.Vec3() };
        var q = r.Vec4();
        n.rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
        n.scale = r.Vec3();
        var extras = r.Text();
        if (extras != null) n.extras = JsonNode.Parse(extras) as JsonObject ?? throw new FormatException($"extras of {n.name} are not an object");
        int meshes = r.Count(4);
        for (int i = 0; i < meshes; i++)
        {
            int material = r.I32();
            if (material < -1 || material >= materials.Length) throw new FormatException($"mesh of {n.name} names material {material}");
            var part = new LevelFile.MeshPart
            {
                material = material < 0 ? null : materials[material],
                positions = r.Array<Vector3>(),
                normals = r.Array<Vector3>(),
                uvs = r.Array<Vector2>(),
                triangles = r.Array<int>(),
            };
            foreach (var t in part.triangles)
                if ((uint)t >= (uint)part.positions.Length) throw new FormatException($"a triangle of {n.name} names vertex {t} of {part.positions.Length}");
            n.meshes.Add(part);
        }
        int children = r.Count(4);
        for (int i = 0; i < children; i++) n.children.Add(ReadNode(ref r, n, materials, depth + 1));
        return n;
    }
}
