using System.Numerics;
using System.Text.Json.Nodes;
using Peelery.Baker.Levels;
using Peelery.Baker.Meta;
using Peelery.Game.Content;
using Peelery.Game.Meta;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Peelery.Baker.Output;

/// <summary>
/// Writes a meta area as a glTF 2.0 binary: root "MetaArea_N" (extras: area, theme, levels), the scenery
/// under "Diorama" (plain colours), one "MetaPart_&lt;objectId&gt;" node per level holding that level's
/// finished object with the same before/after materials as the level, and the padlock under "Lock".
/// Z is mirrored on the way out like the levels, so the area's front faces glTF +Z.
/// </summary>
internal static class MetaAreaWriter
{
    public static byte[] Write(AreaDesign d)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Peelery baker";
        var scene = model.UseScene(d.name);
        var root = scene.CreateNode(d.name);
        var levels = new JsonArray();
        foreach (var s in d.slots) levels.Add(s.level);
        root.Extras = new JsonObject
        {
            [MetaAreaFormat.XArea] = d.number,
            [MetaAreaFormat.XTheme] = d.theme,
            [MetaAreaFormat.XLevels] = levels,
        };

        var decorMaterials = new Dictionary<string, Material>();
        var objectMaterials = new Dictionary<string, Material>();
        var diorama = root.CreateNode(MetaAreaFormat.DioramaNode);
        foreach (var p in d.decor) AddPart(model, diorama, p, DecorMaterial(model, p.color, decorMaterials));

        foreach (var slot in d.slots)
        {
            var node = root.CreateNode(MetaAreaFormat.PartPrefix + slot.objectId);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, slot.yaw * MathF.PI / 180);
            node.LocalTransform = new AffineTransform(new Vector3(slot.scale), GlbWriter.Mirror(rot), GlbWriter.Mirror(slot.position));
            node.Extras = new JsonObject { [MetaAreaFormat.XObjectId] = slot.objectId, [MetaAreaFormat.XLevel] = slot.level };
            foreach (var p in slot.obj.parts)
            {
                if (!objectMaterials.TryGetValue(p.color, out var mat))
                {
                    mat = GlbWriter.ObjectMaterial(model, p.color);
                    objectMaterials[p.color] = mat;
                }
                AddPart(model, node, p, mat);
            }
        }

        var lockNode = root.CreateNode(MetaAreaFormat.LockNode);
        lockNode.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, GlbWriter.Mirror(d.lockPosition));
        foreach (var p in d.lockParts) AddPart(model, lockNode, p, DecorMaterial(model, p.color, decorMaterials));

        return model.WriteGLB(new WriteSettings { MergeBuffers = true, JsonIndented = false }).ToArray();
    }

    private static void AddPart(ModelRoot model, Node parent, Part p, Material mat)
    {
        var node = parent.CreateNode(p.name);
        node.LocalTransform = new AffineTransform(p.scale, GlbWriter.Mirror(p.rotation), GlbWriter.Mirror(p.position));
        node.Mesh = GlbWriter.MeshOf(model, p.name, p.Mesh, mat);
    }

    /// <summary>A scenery material: one colour, no clay look (the scenery is never "before").</summary>
    private static Material DecorMaterial(ModelRoot model, string hex, Dictionary<string, Material> cache)
    {
        if (cache.TryGetValue(hex, out var known)) return known;
        var mat = GlbWriter.ColorMaterial(model, "Decor_" + hex.TrimStart('#'), hex, 0.8f);
        cache[hex] = mat;
        return mat;
    }
}
