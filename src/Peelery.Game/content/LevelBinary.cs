using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Peelery.Game.Content;

/// <summary>
/// The ready form of a level (or of a meta area, the same tree without the level conventions): what
/// <see cref="LevelFile"/> reads out of a glTF binary, written once (by the baker and the bundle packer, beside
/// the glTF in the bundle) so that loading it needs no glTF model, whose reader copies the file's binary chunk
/// (megabytes for a meta area) into a fresh array.
/// It is an index into its glTF: the node tree with its names, transforms and extras, the materials, and for
/// every mesh array and picture where its bytes lie in the glTF file; the arrays are turned into the game's
/// space on the way (Z mirrored, v flipped, triangles rewound). An array the glTF keeps in a layout the index
/// cannot point at (sparse, normalised, interleaved) is stored in the form itself, already converted.
/// <para>
/// Layout (little-endian): "PLVB", a 16-bit version, 16 bits kept at 0, the CRC-32 and the length of the glTF
/// binary it was made from (a form whose glTF has changed since is stale and never read), then the
/// materials and the node tree in depth-first order. Texts are a 32-bit byte count (-1 for none) and UTF-8;
/// an array a tag byte, then either an element count and the elements as they lie in memory (tag 0) or the
/// offset in the glTF file and the element count (tag 1; triangle indices add their component size).
/// </para>
/// glTF stays the authoring format: the spots and their checks are read from the tree exactly as for a glTF.
/// </summary>
public static class LevelBinary
{
    public const int Version = 2;
    private static ReadOnlySpan<byte> Magic => "PLVB"u8;
    private const int HeaderSize = 16;
    private const byte Inline = 0, InGltf = 1;

    /// <summary>The ready form of <paramref name="file"/>, read from the glTF binary <paramref name="source"/>.</summary>
    public static byte[] Write(LevelFile file, ReadOnlySpan<byte> source)
    {
        var layout = GlbLayout.Of(source);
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
            else if (layout?.Image(m.pictureImage) is { } at && at.length == m.picture.Length && source.Slice(at.offset, at.length).SequenceEqual(m.picture))
            {
                w.I32(m.picture.Length);
                w.Byte(InGltf);
                w.I32(at.offset);
            }
            else
            {
                w.I32(m.picture.Length);
                w.Byte(Inline);
                w.Bytes(m.picture);
            }
        }
        WriteNode(w, file.root, index, layout, source);
        return w.ToArray();
    }

    private static void WriteNode(LevelBinaryWriter w, LevelFile.NodeInfo n, Dictionary<LevelFile.MaterialInfo, int> materials, GlbLayout? layout, ReadOnlySpan<byte> glb)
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
            WriteArray(w, m.positions, layout?.Accessor(m.positionsAccessor) is { componentType: GlbLayout.Float, type: "VEC3" } p ? p : null, glb, (g, r) => MirroredAt(g, r.offset, r.count));
            WriteArray(w, m.normals, layout?.Accessor(m.normalsAccessor) is { componentType: GlbLayout.Float, type: "VEC3" } q ? q : null, glb, (g, r) => MirroredAt(g, r.offset, r.count));
            WriteArray(w, m.uvs, layout?.Accessor(m.uvsAccessor) is { componentType: GlbLayout.Float, type: "VEC2" } u ? u : null, glb, (g, r) => FlippedAt(g, r.offset, r.count));
            var t = layout?.Accessor(m.indicesAccessor) is { type: "SCALAR", componentType: GlbLayout.UnsignedByte or GlbLayout.UnsignedShort or GlbLayout.UnsignedInt } ti ? ti : (GlbLayout.Range?)null;
            WriteArray(w, m.triangles, t, glb, (g, r) => TrianglesAt(g, r.offset, r.count, GlbLayout.ComponentSize(r.componentType)), t is { } tr ? GlbLayout.ComponentSize(tr.componentType) : 0);
        }
        w.I32(n.children.Count);
        foreach (var c in n.children) WriteNode(w, c, materials, layout, glb);
    }

    private delegate T[] Decode<T>(ReadOnlySpan<byte> glb, GlbLayout.Range at);

    /// <summary>A pointer into the glTF when decoding what it points at gives exactly these values, else the values.</summary>
    private static void WriteArray<T>(LevelBinaryWriter w, T[] values, GlbLayout.Range? at, ReadOnlySpan<byte> glb, Decode<T> decode, int componentSize = 0) where T : unmanaged
    {
        if (at is { } r && r.count == values.Length && values.Length > 0 && SameBits(decode(glb, r), values))
        {
            w.Byte(InGltf);
            w.I32(r.offset);
            w.I32(r.count);
            if (componentSize != 0) w.Byte((byte)componentSize);
            return;
        }
        w.Byte(Inline);
        w.Array(values);
    }

    private static bool SameBits<T>(T[] a, T[] b) where T : unmanaged =>
        MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    // ---------------- reading ----------------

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
    /// Reads a ready form over the glTF binary it was made from (<paramref name="glb"/>: the caller checks that
    /// it is, see <see cref="TryReadSource"/>). Null with a reason when the bytes are no ready form of this
    /// version, are cut short, point outside the glTF or hold values no writer makes, when its root is not
    /// named <paramref name="expectedName"/>, or (with <paramref name="levelConventions"/>, for a level; a meta
    /// area has none) when the tree breaks the template conventions (as for a glTF).
    /// </summary>
    public static LevelFile? Read(ReadOnlySpan<byte> data, ReadOnlySpan<byte> glb, string expectedName, out string? error, bool levelConventions = true)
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
                int length = r.I32();
                if (length < -1) throw new FormatException($"material {m.name} has a picture of {length} bytes");
                if (length >= 0) m.picture = r.Byte() == InGltf ? Slice(glb, r.I32(), length, 1).ToArray() : r.Bytes(length).ToArray();
                materials[i] = m;
            }
            var root = ReadNode(ref r, glb, null, materials, 0);
            if (r.Left != 0) throw new FormatException($"{r.Left} bytes follow the node tree");
            if (root.name != expectedName) { error = $"{expectedName}: the ready form's root is named {root.name}"; return null; }
            file = new LevelFile { root = root };
        }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException)
        {
            error = $"{expectedName}: damaged ready level form: {e.Message}";
            return null;
        }
        if (!levelConventions) { error = null; return file; }
        return file.Finish(expectedName, out error) ? file : null;
    }

    // Deeper trees than this are no level: stop before the stack does.
    private const int MaxDepth = 64;

    private static LevelFile.NodeInfo ReadNode(ref LevelBinaryReader r, ReadOnlySpan<byte> glb, LevelFile.NodeInfo? parent, LevelFile.MaterialInfo[] materials, int depth)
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
                positions = r.Byte() == InGltf ? MirroredAt(glb, r.I32(), r.I32()) : r.Array<Vector3>(),
                normals = r.Byte() == InGltf ? MirroredAt(glb, r.I32(), r.I32()) : r.Array<Vector3>(),
                uvs = r.Byte() == InGltf ? FlippedAt(glb, r.I32(), r.I32()) : r.Array<Vector2>(),
                triangles = r.Byte() == InGltf ? TrianglesAt(glb, r.I32(), r.I32(), r.Byte()) : r.Array<int>(),
            };
            foreach (var t in part.triangles)
                if ((uint)t >= (uint)part.positions.Length) throw new FormatException($"a triangle of {n.name} names vertex {t} of {part.positions.Length}");
            n.meshes.Add(part);
        }
        int children = r.Count(4);
        for (int i = 0; i < children; i++) n.children.Add(ReadNode(ref r, glb, n, materials, depth + 1));
        return n;
    }

    // ---------------- arrays in the glTF ----------------

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> glb, int offset, int count, int size)
    {
        if (offset < 0 || count < 0 || (long)offset + (long)count * size > glb.Length)
            throw new FormatException($"{count} elements of {size} bytes at {offset} lie outside the {glb.Length}-byte glTF");
        return glb.Slice(offset, count * size);
    }

    /// <summary>glTF positions or normals in the game's space: Z mirrored.</summary>
    private static Vector3[] MirroredAt(ReadOnlySpan<byte> glb, int offset, int count)
    {
        var f = MemoryMarshal.Cast<byte, float>(Slice(glb, offset, count, 12));
        var a = new Vector3[count];
        for (int i = 0; i < a.Length; i++) a[i] = new Vector3(f[3 * i], f[3 * i + 1], -f[3 * i + 2]);
        return a;
    }

    /// <summary>glTF texture coordinates in the engine's: v = 0 at the bottom of a picture.</summary>
    private static Vector2[] FlippedAt(ReadOnlySpan<byte> glb, int offset, int count)
    {
        var f = MemoryMarshal.Cast<byte, float>(Slice(glb, offset, count, 8));
        var a = new Vector2[count];
        for (int i = 0; i < a.Length; i++) a[i] = new Vector2(f[2 * i], 1 - f[2 * i + 1]);
        return a;
    }

    /// <summary>glTF triangle indices wound the engine's way (the second and third corner swapped).</summary>
    private static int[] TrianglesAt(ReadOnlySpan<byte> glb, int offset, int count, int size)
    {
        if (count % 3 != 0) throw new FormatException($"{count} triangle indices are no whole triangles");
        if (size is not (1 or 2 or 4)) throw new FormatException($"triangle indices of {size} bytes");
        var s = Slice(glb, offset, count, size);
        var a = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            a[i] = Index(s, i, size);
            a[i + 1] = Index(s, i + 2, size);
            a[i + 2] = Index(s, i + 1, size);
        }
        return a;
    }

    private static int Index(ReadOnlySpan<byte> s, int i, int size) => size switch
    {
        1 => s[i],
        2 => BinaryPrimitives.ReadUInt16LittleEndian(s[(2 * i)..]),
        // Larger than any vertex count: refused by the check that follows the read.
        _ => (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(s[(4 * i)..])),
    };
}
