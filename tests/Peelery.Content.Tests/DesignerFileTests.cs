/*
 * Assembles a small glTF level in memory with SharpGLTF and checks that it can be imported and
 * played. DesignerLevel builds the node tree, with Quad making every mesh and Acc storing the
 * vertex data, and returns GLB bytes. The first test gives those bytes to
 * LevelTemplateBuilder.Build for the engine objects and to LevelFile.Parse for the solver's spots.
 * The other two tests skip files and pass hand-made spots to LevelSolver.Play, to pin down a win,
 * a deadlock and a full tray.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using MeshFilter = Peelery.Engine.MeshFilter;

namespace Peelery.Content.Tests;

/// <summary>A level written the way a modelling tool exports it: texts for lists, no colour extras, plain quads.</summary>
public class DesignerFileTests
{
    /// <summary>
    /// Stores the array's raw bytes in a buffer view of its own and describes them as floats. T
    /// must therefore be a packed float struct whose size matches dim: Vector3 with VEC3, Vector2
    /// with VEC2.
    /// </summary>
    private static Accessor Acc<T>(ModelRoot m, T[] data, DimensionType dim) where T : struct
    {
        var bv = m.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetVertexData(bv, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    private static GMesh Quad(ModelRoot m, string name, GMaterial mat)
    {
        var mesh = m.CreateMesh(name);
        var p = mesh.CreatePrimitive();
        // A 0.3 square in the XZ plane facing +Y, counter-clockwise seen from above (glTF's front face).
        p.SetVertexAccessor("POSITION", Acc(m, new[] { new Vector3(-0.15f, 0, -0.15f), new Vector3(-0.15f, 0, 0.15f), new Vector3(0.15f, 0, 0.15f), new Vector3(0.15f, 0, -0.15f) }, DimensionType.VEC3));
        p.SetVertexAccessor("TEXCOORD_0", Acc(m, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, DimensionType.VEC2));
        // Two triangles share the diagonal 0-2. For the first, the edges (0,0,0.3) and (0.3,0,0.3)
        // have the cross product (0,0.09,0), so it faces +Y. The winding check in the import test
        // depends on this order.
        var idx = new uint[] { 0, 1, 2, 0, 2, 3 };
        var bv = m.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = m.CreateAccessor();
        ia.SetIndexData(bv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(ia);
        p.Material = mat;
        return mesh;
    }

    /// <summary>
    /// Tree: Level_5 holds Object, which holds Body, Flap with its child FlapMesh, and two layers.
    /// The layers carry nine spots: three a and three b in layer_1, three c in layer_2. The counts
    /// and names asserted below come from here, so change both together.
    /// </summary>
    private static byte[] DesignerLevel()
    {
        var m = ModelRoot.CreateModel();
        var root = m.UseScene("Scene").CreateNode("Level_5");
        root.Extras = new JsonObject
        {
            ["objectId"] = "my_box",
            ["camFOV"] = 24.0,
            ["stickerIds"] = "b_sticker, a_sticker",
            ["interactiveParts"] = "[{\"node\":\"Flap\",\"trigger\":\"Open\",\"keySpots\":\"c_sticker, c_sticker.001, c_sticker.002\",\"motion\":{\"type\":\"rotate\",\"axis\":[1,0,0],\"amount\":90,\"duration\":0.5}}]",
        };
        var obj = root.CreateNode("Object");
        var clay = m.CreateMaterial("Clay");
        clay.InitializePBRMetallicRoughness();
        var baseColor = clay.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.2f, 0.6f, 1f, 1);
        obj.CreateNode("Body").Mesh = Quad(m, "Body", clay);
        // Flap itself has no mesh; its child does. The part's "node" text names Flap, and the test
        // expects the animator on that parent, so that turning it carries FlapMesh along.
        obj.CreateNode("Flap").CreateNode("FlapMesh").Mesh = Quad(m, "FlapMesh", clay);
        var png = File.ReadAllBytes(Path.Combine(ShippedContent.DataDir, "Resources", "Stickers", "01_sticker_level3.png"));
        GMaterial Pic(string n)
        {
            var mat = m.CreateMaterial(n);
            mat.InitializePBRMetallicRoughness();
            var ch = mat.FindChannel("BaseColor")!.Value;
            ch.SetTexture(0, m.UseImage(new SharpGLTF.Memory.MemoryImage(png)));
            return mat;
        }
        var picA = Pic("A"); var picB = Pic("B"); var picC = Pic("C");
        var l1 = obj.CreateNode("layer_1");
        var l2 = obj.CreateNode("layer_2");
        for (int i = 0; i < 3; i++)
        {
            // Gives "a_sticker", "a_sticker.001" and "a_sticker.002". The nine nodes must come out
            // as three ids, so the numeric suffix may not count as part of the id.
            var suffix = i == 0 ? "" : $".{i:000}";
            var a = l1.CreateNode("a_sticker" + suffix);
            a.Mesh = Quad(m, "a" + i, picA);
            // Blocking is stated by this text, not by overlap: the c quads sit 0.5 away along Z
            // and the quads are 0.3 wide, so they never touch the a quads.
            a.Extras = new JsonObject { ["blockingStickers"] = i == 0 ? "c_sticker, c_sticker.001" : "" };
            l1.CreateNode("b_sticker" + suffix).Mesh = Quad(m, "b" + i, picB);
            var c = l2.CreateNode("c_sticker" + suffix);
            c.Mesh = Quad(m, "c" + i, picC);
            c.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, 0.5f));
        }
        return m.WriteGLB().ToArray();
    }

    [Fact]
    public void A_modelling_tool_export_becomes_a_playable_template()
    {
        using var f = new ContentFixture();
        var template = LevelTemplateBuilder.Build(DesignerLevel(), "Level_5");
        Assert.NotNull(template);
        var level = template!.GetComponent<Level>()!;
        Assert.Equal("my_box", level.objectId);
        Assert.Equal(24f, level.camFOV);
        // The extras name b and a but leave out c. The listed order must be kept and the id found
        // only on the spots added after it.
        Assert.Equal(new[] { "b_sticker", "a_sticker", "c_sticker" }, level.stickerIds);
        Assert.Equal(9, level.stickerSpots.Length);
        Assert.Equal(9, level.textureWrappers.Count);
        var a0 = level.stickerSpots.Single(s => s.gameObject.name == "a_sticker");
        Assert.Equal(new[] { "c_sticker", "c_sticker.001" }, a0.blockingStickers.Select(b => b.gameObject.name));
        var part = level.interactiveObjectStickerDataList.Single();
        Assert.Equal("Open", part.triggerName);
        Assert.Equal(3, part.keyStickerSpotList.Count);
        Assert.Equal("Flap", part.animator!.gameObject.name);
        // Without colour extras: the base colour is the finished look and the clay look is a pale tint of it.
        var mat = level.rendererObjects[0].sharedMaterial!;
        var after = mat.GetColor(ContentFormat.PropColorAfter);
        var before = mat.GetColor(ContentFormat.PropColorBefore);
        Assert.Equal(0.2f, after.r, 3);
        // The tint moves every channel towards a pale colour: red must rise above its 0.2 while
        // blue must drop below its 1.
        Assert.True(before.r > after.r && before.b < after.b);
        // The quad faces glTF +Y, which is the game's +Y too; its winding is the game's front face.
        var mesh = a0.GetComponent<MeshFilter>()!.sharedMesh!;
        var t = mesh.triangles;
        // Left unnormalised because only the sign of Y matters. If the import mirrored the
        // positions without adapting the triangle order, Y would turn negative here.
        var n = Vector3.Cross(mesh.vertices[t[1]] - mesh.vertices[t[0]], mesh.vertices[t[2]] - mesh.vertices[t[0]]);
        Assert.True(n.Y > 0);
        // The file plays: stickers on top first.
        var file = LevelFile.Parse(DesignerLevel(), "Level_5", out var error)!;
        Assert.Null(error);
        Assert.True(LevelSolver.Play(file.SolverSpots()).won);
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// In the cycle, A0 waits for B0, B0 for C0 and C0 for A0, so no spot is free at the start and
    /// play cannot win. In the chain, the three A spots are free, clearing them frees the B spots,
    /// and those free the C spots.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A:B", "B:C", "C:A" }, false)]
    [InlineData(new[] { "A:", "B:A", "C:B" }, true)]
    public void The_simple_player_sees_cycles_and_chains(string[] layout, bool expectWin)
    {
        var spots = new List<LevelSolver.Spot>();
        foreach (var s in layout)
        {
            // "B:A" makes B0, B1 and B2, with B0 blocked by A0, B1 by A1 and so on. Nothing after
            // the colon means no blockers.
            var (name, blocker) = (s.Split(':')[0], s.Split(':')[1]);
            for (int i = 0; i < 3; i++)
                spots.Add(new LevelSolver.Spot(name + i, name, blocker.Length == 0 ? Array.Empty<string>() : new[] { blocker + i }));
        }
        Assert.Equal(expectWin, LevelSolver.Play(spots).won);
    }

    [Fact]
    public void A_tray_of_seven_different_stickers_loses()
    {
        // k0.1 and k0.2 wait for all of k0.0 to k6.0. The first seven takes are thus forced to be
        // seven different pictures, which fill the tray before any set of three can form.
        var spots = Enumerable.Range(0, 7).SelectMany(k => Enumerable.Range(0, 3).Select(i => new LevelSolver.Spot($"k{k}.{i}", "k" + k,
            // Only the first sticker of every id is free until all seven first stickers are taken.
            i == 0 ? Array.Empty<string>() : Enumerable.Range(0, 7).Select(j => $"k{j}.0").ToArray()))).ToList();
        var r = LevelSolver.Play(spots);
        Assert.False(r.won);
        Assert.Equal(7, r.tray.Length);
    }
}
