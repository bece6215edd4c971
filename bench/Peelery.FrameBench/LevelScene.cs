/*
 * Turns a level template stored in a zip bundle into a live scene for timing. The calls build on
 * one another: FindBundles gives the folder, ListLevels the templates in it, Load parses a chosen
 * one, Build creates its objects and AddCamera frames them. AddCamera has to come last, because it
 * measures the renderers under the root that Build returns. Nothing is kept here between calls;
 * the objects live in the engine's current world.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.FrameBench;

/// <summary>
/// Builds a shipped level straight from its level file into engine objects (meshes, the object's
/// before/after material, every sticker with its picture) and a camera that frames it, so the frame
/// benchmark can draw real content while the game's own level loading is not needed.
/// </summary>
internal static class LevelScene
{
    /// <summary>The shipped bundle folder: beside the benchmark, beside the executable, or the baker's output.</summary>
    public static string? FindBundles()
    {
        // The first folder that exists wins, so content beside the executable hides the baker's
        // output. The second candidate is added only when a parent folder holds the solution file;
        // with neither present the result is null.
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "Data", "Bundle", "default") };
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Peelery.sln"))) dir = dir.Parent;
        if (dir != null) candidates.Add(Path.Combine(dir.FullName, "out", "content", "Bundle", "default"));
        return candidates.FirstOrDefault(Directory.Exists);
    }

    /// <summary>Every level template in the bundles as (name, bundle path, entry, size in bytes).</summary>
    public static List<(string name, string bundle, string entry, long size)> ListLevels(string bundleDir)
    {
        var list = new List<(string, string, string, long)>();
        // Bundles are the files without an extension. Ordinal order keeps the list independent of
        // the machine's culture, which also settles ties when a caller sorts by size.
        foreach (var b in Directory.GetFiles(bundleDir).Where(f => Path.GetExtension(f).Length == 0).OrderBy(f => f, StringComparer.Ordinal))
        {
            using var zip = ZipFile.OpenRead(b);
            var index = zip.GetEntry("index.json");
            if (index == null) continue;
            using var s = index.Open();
            var root = JsonNode.Parse(s);
            // The index may be an object with an "assets" array or a bare array; another shape
            // gives null and counts as an empty list.
            var assets = root is JsonObject o ? o["assets"] as JsonArray : root as JsonArray;
            foreach (var a in assets ?? new JsonArray())
            {
                if ((string?)a?["kind"] != "levelTemplate") continue;
                var entry = (string?)a?["entry"];
                var e = entry == null ? null : zip.GetEntry(entry);
                // Length is the uncompressed size, so "largest level" means the most data to
                // parse, not the biggest share of the zip.
                if (e != null) list.Add(((string)a!["name"]!, b, entry!, e.Length));
            }
        }
        return list;
    }

    /// <summary>
    /// Expects an entry name that ListLevels returned. A null from the parser becomes an
    /// InvalidDataException carrying its error text.
    /// </summary>
    public static LevelFile Load(string bundle, string entry, string name)
    {
        using var zip = ZipFile.OpenRead(bundle);
        using var s = zip.GetEntry(entry)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return LevelFile.Parse(ms.ToArray(), name, out var error) ?? throw new InvalidDataException(error);
    }

    /// <summary>Creates the level's objects in the current world; returns the number of renderers and the root.</summary>
    public static (int renderers, Transform root) Build(LevelFile level)
    {
        var spotNodes = new HashSet<LevelFile.NodeInfo>(level.spots.Select(s => s.node));
        // Keyed by array identity: parts that share one picture array share one texture, while
        // equal bytes in two arrays are uploaded twice.
        var textures = new Dictionary<byte[], Texture2D>(ReferenceEqualityComparer.Instance);
        int count = 0;
        // Works depth first, creating a node before its children so that they have a transform to
        // hang from. Only the outermost call's return value is used.
        GameObject Visit(LevelFile.NodeInfo n, Transform? parent)
        {
            var go = parent == null ? new GameObject(n.name) : new GameObject(n.name, parent);
            go.transform.localPosition = n.position;
            go.transform.localRotation = n.rotation;
            go.transform.localScale = n.scale;
            foreach (var part in n.meshes)
            {
                // A lone mesh sits on the node itself; several get a child object each, so that
                // each has its own filter and renderer. Child nodes still attach to the node, not
                // to these holders.
                var holder = n.meshes.Count == 1 ? go : new GameObject(n.name + "_part", go.transform);
                var mesh = new Peelery.Engine.Mesh(n.name) { vertices = part.positions, normals = part.normals, uv = part.uvs, triangles = part.triangles };
                var info = part.material;
                Material mat;
                // The sticker shader needs both a spot node and a picture; a spot without a
                // picture is drawn as a plain object.
                if (spotNodes.Contains(n) && info?.picture is { } png)
                {
                    if (!textures.TryGetValue(png, out var tex))
                    {
                        var (w, h) = PngSize(png);
                        tex = Texture2D.FromEncoded(png, w, h, info.pictureName ?? n.name);
                        textures[png] = tex;
                    }
                    mat = new Material(ContentFormat.StickerShader, n.name);
                    mat.SetTexture(ContentFormat.PropStickerTexture, tex);
                }
                else
                {
                    mat = new Material(ContentFormat.ObjectShader, info?.name ?? n.name);
                    var bc = info?.baseColor ?? Vector4.One;
                    mat.SetColor("_Color", new Color(bc.X, bc.Y, bc.Z, bc.W));
                    if (info?.colorBefore is { } cb) mat.SetColor(ContentFormat.PropColorBefore, new Color(cb.X, cb.Y, cb.Z, cb.W));
                    if (info?.colorAfter is { } ca) mat.SetColor(ContentFormat.PropColorAfter, new Color(ca.X, ca.Y, ca.Z, ca.W));
                    mat.SetInt(ContentFormat.PropBeforeAfter, 0);
                }
                holder.AddComponent<MeshFilter>().sharedMesh = mesh;
                holder.AddComponent<MeshRenderer>().sharedMaterial = mat;
                count++;
            }
            foreach (var c in n.children) Visit(c, go.transform);
            return go;
        }

        var rootGo = Visit(level.root, null);
        // Overrides the position Visit took from the file; the root's rotation and scale stay.
        rootGo.transform.localPosition = Vector3.Zero;
        // The benchmark's Capture looks for this component on a root to decide whether the bare
        // side must turn the objects as well.
        rootGo.AddComponent<Peelery.Desktop.Demo.DemoScene.Spinner>();
        return (count, rootGo.transform);
    }

    /// <summary>Places a main camera that frames everything under <paramref name="root"/> with the level's field of view.</summary>
    public static void AddCamera(LevelFile level, Transform root)
    {
        var bounds = default(Bounds);
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.bounds;
            // The first renderer seeds the box; growing it from the default value would pull the
            // origin in.
            if (!any) { bounds = b; any = true; }
            else { bounds.Encapsulate(b.min); bounds.Encapsulate(b.max); }
        }
        float fov = (float?)level.Extras[ContentFormat.XCamFov] is float f && f > 1 ? f : 20f;
        float radius = Math.Max(0.01f, bounds.extents.Length());
        // Fit the sphere around the object in the narrower (horizontal, portrait) field of view.
        float halfH = fov * 0.5f * MathF.PI / 180f;
        // With a field of view of 20, halfH is 10 degrees and halfW atan(0.1763 * 9 / 16), about
        // 5.66 degrees. The narrower angle decides: distance is radius / 0.0987 * 1.05, about 10.6
        // radii.
        float halfW = MathF.Atan(MathF.Tan(halfH) * 9f / 16f);
        float distance = radius / MathF.Sin(Math.Min(halfH, halfW)) * 1.05f;
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = bounds.center + new Vector3(0, 0, -distance);
        camGo.transform.LookAt(bounds.center);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fov;
        // The clip planes lie two radii either side of the centre, and the floor keeps the near
        // one positive when a wide view brings the camera close.
        cam.nearClipPlane = Math.Max(0.01f, distance - radius * 2);
        cam.farClipPlane = distance + radius * 2;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.99f, 0.93f, 0.86f);
    }

    /// <summary>
    /// A PNG stores width at bytes 16 to 19 and height at 20 to 23, high byte first, so 0, 0, 2, 0
    /// reads as 512. Shorter data gives (0, 0).
    /// </summary>
    private static (int w, int h) PngSize(byte[] png) =>
        png.Length >= 24 ? ((png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]) : (0, 0);
}
