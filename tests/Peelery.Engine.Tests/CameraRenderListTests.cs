/*
 * Tests how RenderList turns a world into one pass per camera, and how renderers hand out
 * materials, meshes and bounds. Cam and Quad place cameras and objects in the current world;
 * Collect then orders the cameras by depth, drops what a camera cannot see and sorts the rest for
 * drawing. The expected name lists encode that order, so the positions, queues and layers given to
 * the quads matter. The world is created with each test instance and disposed after it.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class CameraRenderListTests : IDisposable
{
    /// <summary>
    /// The square size keeps the numbers simple: half the screen is 500 pixels.
    /// </summary>
    private readonly World world = new() { screenWidth = 1000, screenHeight = 1000 };
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The default mask of -1 has every bit set, so the camera sees all layers. It stands at z =
    /// -10 looking along +z, so an object's distance is its z plus 10.
    /// </summary>
    private static Camera Cam(float depth, int mask = -1, Rect? rect = null)
    {
        var cam = new GameObject("cam" + depth).AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingMask = mask;
        cam.rect = rect ?? new Rect(0, 0, 1, 1);
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Adds a mesh, a renderer and one material, which together make an object drawable. The
    /// renderer is returned so tests can change its order, state or materials.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 pos, Material mat, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = PhysicsTests.Quad();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    [Fact]
    public void Cameras_by_depth_with_culling_masks_and_sorted_items()
    {
        var opaque = new Material("lit");
        var glass = new Material("glass") { renderQueue = 3000 };
        Quad("far", new Vector3(0, 0, 5), opaque);
        Quad("near", new Vector3(0, 0, 1), opaque);
        Quad("glassNear", new Vector3(0, 0, 0), glass);
        Quad("glassFar", new Vector3(0, 0, 3), glass);
        // At z = -20 this lies behind the cameras, and the next quad lies far to the side; neither
        // may appear in a pass.
        Quad("behind", new Vector3(0, 0, -20), opaque);
        Quad("aside", new Vector3(100, 0, 5), opaque);
        Quad("ui", new Vector3(0, 0, 2), opaque, layer: 5);
        // Created before the main camera but with a higher depth, so it must come second; creation
        // order must not decide.
        var uiCam = Cam(10, 1 << 5, new Rect(0.5f, 0.5f, 0.5f, 0.5f));
        var mainCam = Cam(-1, ~(1 << 5));

        var list = new RenderList();
        list.Collect(world);
        Assert.Equal(2, list.Count);
        Assert.Same(mainCam, list[0].camera);
        Assert.Same(uiCam, list[1].camera);
        var names = list[0].Items.ToArray().Select(i => i.renderer.name).ToArray();
        // Opaque items run front to back (distances 11, then 15), transparent ones back to front
        // (13, then 10) so that blending builds up correctly.
        Assert.Equal(new[] { "near", "far", "glassFar", "glassNear" }, names);
        Assert.Equal(2, list[0].Opaque.Length);
        Assert.Equal(2, list[0].Transparent.Length);
        Assert.Equal("ui", Assert.Single(list[1].Items.ToArray()).renderer.name);
        Assert.Equal(new Rect(500, 500, 500, 500), list[1].pixelRect);
        // Four items in the main pass and one in the UI pass.
        Assert.Equal(5, list.VisibleRendererCount);

        // The pass matrices agree with the camera's conversions.
        var p = new Vector3(0.2f, 0.3f, 4f);
        var clip = Vector4.Transform(new Vector4(p, 1), list[0].viewProjection);
        // Viewport coordinates run from 0 to 1 and clip coordinates from -1 to 1, hence times 2
        // minus 1.
        Assert.Equal(mainCam.WorldToViewportPoint(p).X * 2 - 1, clip.X / clip.W, 4);
    }

    [Fact]
    public void Sorting_order_comes_before_distance_for_transparent_items()
    {
        Cam(0);
        var glass = new Material("glass") { renderQueue = 3000 };
        var overlay = new Material("overlay") { renderQueue = 3100 };
        Quad("far", new Vector3(0, 0, 8), glass);
        // Nearer than the other glass quads, so by distance it would come last; the lower sorting
        // order puts it ahead of them.
        Quad("nearLow", new Vector3(0, 0, 1), glass).sortingOrder = -1;
        Quad("mid", new Vector3(0, 0, 4), glass);
        Quad("overlayFar", new Vector3(0, 0, 9), overlay);
        Quad("opaqueLateQueue", new Vector3(0, 0, 1), new Material("lit") { renderQueue = 2450 });
        Quad("opaque", new Vector3(0, 0, 7), new Material("lit"));
        var list = new RenderList();
        list.Collect(world);
        var names = list[0].Items.ToArray().Select(i => i.renderer.name).ToArray();
        // The queue decides first: "opaque" at z = 7 precedes the nearer quad with queue 2450, and
        // "overlayFar" is last although farthest. Within one queue, sorting order comes next, then
        // distance.
        Assert.Equal(new[] { "opaque", "opaqueLateQueue", "nearLow", "far", "mid", "overlayFar" }, names);
    }

    [Fact]
    public void Disabled_renderers_inactive_objects_and_missing_materials_are_skipped()
    {
        Cam(0);
        var mat = new Material("lit");
        var a = Quad("a", new Vector3(0, 0, 1), mat);
        var b = Quad("b", new Vector3(0, 0, 2), mat);
        var c = Quad("c", new Vector3(0, 0, 3), mat);
        a.enabled = false;
        b.gameObject.SetActive(false);
        // The empty first slot is skipped without shifting the others, so the remaining items keep
        // their slot indexes 1 and 2.
        c.sharedMaterials = new Material?[] { null, mat, new Material("outline") };
        var list = new RenderList();
        list.Collect(world);
        var items = list[0].Items.ToArray();
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Same(c, i.renderer));
        Assert.Equal(new[] { 1, 2 }, items.Select(i => i.materialIndex));
        // Collect also updates each renderer's visible flag, so it must run before this is read.
        Assert.False(a.isVisible);
        Assert.True(c.isVisible);
    }

    [Fact]
    public void Material_read_makes_one_copy_per_renderer()
    {
        var shared = new Material("lit");
        shared.SetFloat("_X", 1);
        var a = Quad("a", Vector3.Zero, shared);
        var b = Quad("b", Vector3.Zero, shared);
        // Reading material, unlike sharedMaterial, makes a private copy on first use and puts it
        // in place of the shared one. Changes to it must not reach other renderers.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        own.SetFloat("_X", 2);
        Assert.Equal(1f, shared.GetFloat("_X"));
        Assert.Same(shared, b.sharedMaterial);
        // A copy of the object makes its own copy again on first read.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        // Instantiating passes on the current material as a shared one; a private copy is made
        // only when the new renderer's material is read.
        Assert.Same(own, copy.sharedMaterial);
        Assert.NotSame(own, copy.material);
        // Assigning a material makes it the renderer's own: no further copy.
        var assigned = new Material("outline");
        b.material = assigned;
        Assert.Same(assigned, b.material);
        var mf = a.GetComponent<MeshFilter>()!;
        var meshCopy = mf.mesh!;
        Assert.NotSame(meshCopy, b.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(meshCopy, mf.mesh);
    }

    [Fact]
    public void Moving_an_object_updates_its_cached_bounds()
    {
        Cam(0);
        var r = Quad("a", new Vector3(0, 0, 1), new Material("lit"));
        var list = new RenderList();
        list.Collect(world);
        Assert.Equal(1, list[0].Items.Length);
        // The first Collect has already used the bounds at z = 1. Now the object is behind the
        // camera, so stale bounds would leave it in the list.
        r.transform.position = new Vector3(0, 0, -50);
        list.Collect(world);
        Assert.Equal(0, list[0].Items.Length);
        Assert.Equal(new Vector3(0, 0, -50), r.bounds.center);
    }
}
