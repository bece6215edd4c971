/*
 * Turns a level design into the bytes of one glTF binary. Write builds the node tree from the top:
 * a level node with the game's settings as extras, under it the object with its groups, parts and
 * sticker layers, and a particle node. Geometry passes through MeshOf, which mirrors it and stores
 * it through the accessor helpers, while positions and rotations pass through the Mirror
 * overloads. A vector, rotation or triangle that skips this step would end up in the wrong
 * handedness.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Peelery.Baker.Art;
using Peelery.Baker.Geometry;
using Peelery.Baker.Levels;
using Peelery.Game.Content;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Peelery.Baker.Output;

/// <summary>
/// Writes a level as a glTF 2.0 binary. The game works in a left-handed space (Y up, the camera looking
/// along +Z); glTF is right-handed, so Z is mirrored on the way out (and the triangle order flipped),
/// which puts the object's front at glTF +Z, the usual front in modelling tools.
/// </summary>
internal static class GlbWriter
{
    public const string ClayColor = "#D9CFC4";

    /// <summary>
    /// The pictures are looked up by sticker id, so stickerPngs needs an entry for each id used in
    /// the layers, and every such sticker needs its mesh made beforehand; a missing picture ends in
    /// an exception.
    /// </summary>
    public static byte[] Write(LevelDesign d, IReadOnlyDictionary<string, byte[]> stickerPngs)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Peelery baker";
        var scene = model.UseScene("Level_" + d.number);
        var root = scene.CreateNode(ContentFormat.LevelPrefix + d.number);
        root.Extras = LevelExtras(d);

        var obj = root.CreateNode(ContentFormat.ObjectNode);
        // Filled before the parts are written, because a part finds its parent node here by group
        // name.
        var groupNodes = new Dictionary<string, Node>();
        foreach (var g in d.obj.groups)
        {
            var gn = obj.CreateNode(g.name);
            // The node sits at the pivot, so that moving or turning it later acts around that
            // point.
            gn.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, Mirror(g.pivot));
            groupNodes[g.name] = gn;
        }
        // Parts of the same colour share a material; the key is the colour text itself.
        var materials = new Dictionary<string, Material>();
        foreach (var part in d.obj.parts)
        {
            var parent = part.group != null ? groupNodes[part.group] : obj;
            var node = parent.CreateNode(part.name);
            // A part's position is given in object space, but its node hangs below the group's, so
            // the pivot is taken off. With pivot (0, 1, 0.5) and part (0.2, 1.4, 0.3) the node
            // gets (0.2, 0.4, 0.2) after mirroring; added to the group's (0, 1, -0.5) this gives
            // (0.2, 1.4, -0.3), the mirrored part position.
            var offset = part.group != null ? d.obj.groups.First(g => g.name == part.group).pivot : Vector3.Zero;
            // The scale needs no mirroring, as stretching along an axis is the same in both
            // directions.
            node.LocalTransform = new AffineTransform(part.scale, Mirror(part.rotation), Mirror(part.position - offset));
            if (!materials.TryGetValue(part.color, out var mat))
            {
                mat = ObjectMaterial(model, part.color);
                materials[part.color] = mat;
            }
            node.Mesh = MeshOf(model, part.name, part.Mesh, mat);
        }

        // Copies of one sticker share a material and thereby its picture.
        var stickerMaterials = new Dictionary<string, Material>();
        // Layers count from 1 to d.layers. A layer without stickers still gets its node, and a
        // sticker whose layer lies outside this range is not written.
        for (int layer = 1; layer <= d.layers; layer++)
        {
            var ln = obj.CreateNode(ContentFormat.LayerPrefix + "_" + layer);
            foreach (var s in d.stickers.Where(s => s.layer == layer))
            {
                var sn = ln.CreateNode(s.name);
                // Stickers hang below the object's layer nodes and never below a group, so no
                // pivot is subtracted.
                sn.LocalTransform = new AffineTransform(Vector3.One, Mirror(s.Rotation), Mirror(s.position));
                if (!stickerMaterials.TryGetValue(s.id, out var mat))
                {
                    mat = StickerMaterial(model, s.id, stickerPngs[s.id]);
                    stickerMaterials[s.id] = mat;
                }
                sn.Mesh = MeshOf(model, s.name, s.mesh!, mat);
                // Blockers are stored by name, the same name their nodes carry, so sticker names
                // have to be unique for the link to hold. A free sticker gets an empty list.
                var blocking = new JsonArray();
                foreach (var b in s.blockedBy) blocking.Add(b.name);
                sn.Extras = new JsonObject { [ContentFormat.XBlocking] = blocking };
            }
        }
        var particles = root.CreateNode(ContentFormat.ParticleNode);
        particles.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0.2f, 0));
        particles.Extras = new JsonObject { ["effect"] = "confetti" };

        // MeshOf hands over a separate byte array per accessor; merging joins them into the single
        // binary chunk that a glb holds.
        var bytes = model.WriteGLB(new WriteSettings { MergeBuffers = true, JsonIndented = false });
        return bytes.ToArray();
    }

    private static JsonObject LevelExtras(LevelDesign d)
    {
        var ids = new JsonArray();
        foreach (var id in d.stickerIds) ids.Add(id);
        var parts = new JsonArray();
        foreach (var g in d.obj.groups)
        {
            var keys = new JsonArray();
            // groupKeys needs an entry for every group, even one without keys, since the lookup
            // throws on a missing name.
            foreach (var k in d.groupKeys[g.name]) keys.Add(k.name);
            parts.Add(new JsonObject
            {
                [ContentFormat.XPartNode] = g.name,
                [ContentFormat.XPartTrigger] = g.trigger,
                [ContentFormat.XPartKeys] = keys,
                // In the file's right-handed frame: the axis mirrored like every vector, turning angles negated.
                [ContentFormat.XPartMotion] = new JsonObject
                {
                    ["type"] = g.motion,
                    ["axis"] = Vec(Mirror(g.axis)),
                    ["amount"] = g.motion == "lift" ? g.amount : -g.amount,
                    ["duration"] = g.duration,
                },
            });
        }
        return new JsonObject
        {
            [ContentFormat.XMaxLife] = d.maxLife,
            [ContentFormat.XCamFov] = d.camFov,
            [ContentFormat.XMaxZoom] = d.maxZoom,
            [ContentFormat.XMinZoom] = d.minZoom,
            [ContentFormat.XMaxRotY] = d.maxRotY,
            [ContentFormat.XMinRotY] = d.minRotY,
            [ContentFormat.XObjectId] = d.objectId,
            [ContentFormat.XFinishPos] = Vec(new Vector3(0, 0.2f, 0)),
            [ContentFormat.XFinishRot] = Vec(new Vector3(0, 0, 0)),
            [ContentFormat.XFinishFov] = 20f,
            [ContentFormat.XStickerIds] = ids,
            [ContentFormat.XInteractive] = parts,
            [ContentFormat.XObjectContainer] = ContentFormat.ObjectNode,
            [ContentFormat.XContainerParticle] = ContentFormat.ParticleNode,
        };
    }

    /// <summary>
    /// Writes the vector as it is, so callers mirror it first where it has a Z part.
    /// </summary>
    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Rounds to four decimals to keep the text short: D9 is 217 / 255 and becomes 0.851. Alpha is
    /// fixed at 1.
    /// </summary>
    internal static JsonArray ColorJson(string hex)
    {
        var c = Skia.Hex(hex);
        return new JsonArray(MathF.Round(c.Red / 255f, 4), MathF.Round(c.Green / 255f, 4), MathF.Round(c.Blue / 255f, 4), 1f);
    }

    /// <summary>Clay before, full colour after: the clay tint is a soft shade of the final colour.</summary>
    public static string ClayFor(string hex)
    {
        var clay = Skia.Mix(Skia.Hex(ClayColor), Skia.Hex(hex), 0.12f);
        // Two digits per channel keep the result readable by Skia.Hex, which ColorJson calls on
        // it; a channel of 7 has to come out as 07.
        return $"#{clay.Red:X2}{clay.Green:X2}{clay.Blue:X2}";
    }

    /// <summary>A material of one base colour, not metallic, with the given roughness.</summary>
    internal static Material ColorMaterial(ModelRoot model, string name, string hex, float roughness)
    {
        var mat = model.CreateMaterial(name);
        // Has to come before the channels are looked up, as it creates the ones fetched below.
        mat.InitializePBRMetallicRoughness();
        var c = Skia.Hex(hex);
        var ch = mat.FindChannel("BaseColor")!.Value;
        ch.Color = new Vector4(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1);
        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0);
        mr.SetFactor("RoughnessFactor", roughness);
        return mat;
    }

    /// <summary>
    /// The base colour is the final one, so the file looks finished in an ordinary viewer; the clay
    /// shade and the final colour both travel in the extras.
    /// </summary>
    internal static Material ObjectMaterial(ModelRoot model, string hex)
    {
        var mat = ColorMaterial(model, "Clay_" + hex.TrimStart('#'), hex, 0.75f);
        mat.Extras = new JsonObject
        {
            [ContentFormat.XColorBefore] = ColorJson(ClayFor(hex)),
            [ContentFormat.XColorAfter] = ColorJson(hex),
        };
        return mat;
    }

    private static Material StickerMaterial(ModelRoot model, string id, byte[] png)
    {
        var mat = model.CreateMaterial("Sticker_" + id);
        mat.InitializePBRMetallicRoughness();
        // Mask mode cuts each pixel fully in or out at alpha 0.5, so stickers need no
        // back-to-front sorting as blended ones would.
        mat.Alpha = AlphaMode.MASK;
        mat.AlphaCutoff = 0.5f;
        var image = model.UseImage(new MemoryImage(png));
        image.Name = id;
        var ch = mat.FindChannel("BaseColor")!.Value;
        // Clamping keeps the filter from pulling in colour from the opposite edge of the picture.
        ch.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0);
        mr.SetFactor("RoughnessFactor", 0.6f);
        mat.Extras = new JsonObject { ["sticker"] = id };
        return mat;
    }

    /// <summary>
    /// Expects positions, normals and uvs in step, one of each per vertex, and an index count
    /// divisible by three, as the loop reads whole triangles.
    /// </summary>
    internal static Mesh MeshOf(ModelRoot model, string name, MeshData m, Material mat)
    {
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vec3Accessor(model, m.positions.Select(Mirror).ToArray()));
        prim.SetVertexAccessor("NORMAL", Vec3Accessor(model, m.normals.Select(Mirror).ToArray()));
        // Texture coordinates have no Z and stay as they are.
        prim.SetVertexAccessor("TEXCOORD_0", Vec2Accessor(model, m.uvs.ToArray()));
        var idx = new uint[m.indices.Count];
        for (int i = 0; i < idx.Length; i += 3)
        {
            // Mirroring turns the winding around; swap two corners to keep the outside in front.
            idx[i] = (uint)m.indices[i]; idx[i + 1] = (uint)m.indices[i + 2]; idx[i + 2] = (uint)m.indices[i + 1];
        }
        var bytes = MemoryMarshal.AsBytes(idx.AsSpan()).ToArray();
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetIndexData(bv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(acc);
        prim.Material = mat;
        return mesh;
    }

    /// <summary>
    /// Vector3 is three floats in a row, so the array's memory can be copied as tightly packed
    /// vertex data; the stride of 0 says so.
    /// </summary>
    private static Accessor Vec3Accessor(ModelRoot model, Vector3[] data)
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(bv, 0, data.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return acc;
    }

    private static Accessor Vec2Accessor(ModelRoot model, Vector2[] data)
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(bv, 0, data.Length, new AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return acc;
    }

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// Mirroring Z keeps a turn about Z and reverses turns about X and Y, hence the two negated
    /// parts: 30 degrees about Y become -30. LevelExtras reaches the same result for motions by
    /// mirroring the axis and negating the angle.
    /// </summary>
    public static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
