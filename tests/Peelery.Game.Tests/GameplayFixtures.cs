using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.Tests;

/// <summary>Small code-built levels and a stand-alone level manager for the gameplay rule tests.</summary>
internal static class GameplayFixtures
{
    /// <summary>A flat sticker quad in the local XZ plane (normal along local +Y).</summary>
    public static Mesh Quad(float size)
    {
        float h = size / 2f;
        var m = new Mesh("StickerQuad")
        {
            vertices = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        return m;
    }

    /// <summary>
    /// A level template: kinds given as "id:count" in play order, spots laid out on a grid facing the
    /// camera (at -Z). <paramref name="blocking"/> names pairs "under&lt;over" (spot names).
    /// </summary>
    public static GameObject BuildLevel(int number, string kinds, params string[] blocking)
    {
        var root = GameObject.CreateTemplate("Level_" + number);
        var level = root.AddComponent<Level>();
        var layer = new GameObject("layer_1", root.transform);
        var spots = new List<StickerSpot>();
        var mesh = Quad(0.3f);
        int index = 0;
        foreach (var part in kinds.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(':');
            string id = f[0];
            int count = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            level.stickerIds.Add(id);
            var tex = new Texture2D(4, 4, id);
            for (int k = 0; k < count; k++)
            {
                string name = k == 0 ? id : id + "." + k.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
                var go = new GameObject(name, layer.transform) { tag = "Sticker" };
                int col = index % 6, row = index / 6;
                go.transform.localPosition = new Vector3(-1.0f + col * 0.4f, 1.0f - row * 0.4f, 0f);
                go.transform.localRotation = EulerMath.FromToRotation(Vector3.UnitY, -Vector3.UnitZ);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>();
                go.AddComponent<MeshCollider>().sharedMesh = mesh;
                var spot = go.AddComponent<StickerSpot>();
                spots.Add(spot);
                level.textureWrappers.Add(new TextureWrapper { texColor = tex });
                index++;
            }
        }
        level.stickerSpots = spots.ToArray();
        foreach (var pair in blocking)
        {
            var p = pair.Split('<');
            var under = spots.First(s => s.name == p[0]);
            var over = spots.First(s => s.name == p[1]);
            under.blockingStickers.Add(over);
        }
        return root;
    }

    /// <summary>A level manager on a headless world with a level loaded from <paramref name="template"/>.</summary>
    public static LevelManager StartLevel(HeadlessHost host, GameObject template, UserData data, int number = 1)
    {
        var lm = GameplayStageBuilder.Build();
        lm.BindStandalone(data);
        lm.InitStandalone();
        data.currLevel = number;
        lm.levelTemplateProvider = name => name == template.name ? template : null;
        lm.LoadLevel();
        host.Step();
        return lm;
    }

    /// <summary>Screen position (pixels, origin bottom left) of a spot.</summary>
    /// <summary>
    /// Screen position (pixels, origin bottom left) of a point on a spot a little off its centre (a tap
    /// exactly on the diagonal shared by a quad's two triangles can miss both in the ray test).
    /// </summary>
    public static Vector2 ScreenOf(LevelManager lm, StickerSpot spot)
    {
        // The middle of the mesh's first triangle: inside the sticker, off any shared edge.
        var mesh = spot.GetComponent<MeshFilter>()?.sharedMesh;
        var local = Vector3.Zero;
        if (mesh != null && mesh.triangles.Length >= 3)
        {
            var v = mesh.vertices;
            var t = mesh.triangles;
            var centroid = (v[t[0]] + v[t[1]] + v[t[2]]) / 3f;
            // Pull the point half-way towards the mesh centre so it stays well inside the picture.
            var centre = MeshBounds.TryCompute(mesh, out var b) ? b.center : Vector3.Zero;
            local = Vector3.Lerp(centroid, centre, 0.5f);
        }
        var world = spot.transform.TransformPoint(local);
        var p = lm.mainCam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
