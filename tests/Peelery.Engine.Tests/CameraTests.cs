/*
 * Tests the camera's conversions between world, viewport, screen and clip space, its pixel
 * rectangle and aspect, and how the main camera is chosen. MakeCamera builds a camera with fixed
 * lens settings in a portrait world of 1080 x 1920, and the tests compare conversions against each
 * other or against values worked out by hand. The same setups feed both theories, so perspective
 * and orthographic cameras are checked with full and partial rectangles.
 */
using System.Numerics;

namespace Peelery.Engine.Tests;

public class CameraTests : IDisposable
{
    /// <summary>
    /// The pixel numbers in the tests below come from this size, unless a test sets its own.
    /// </summary>
    private readonly World world = new() { screenWidth = 1080, screenHeight = 1920 };
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Tagged as main camera unless told otherwise. The orthographic size of 3 and the near and far
    /// planes of 0.1 and 100 are relied on by the tests; the field of view may be replaced
    /// afterwards.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Rect rect, Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject("cam") { tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 3f;
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        cam.rect = rect;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        // orthographic, rect x, y, width, height
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
        { true, 0.1f, 0.6f, 0.3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_to_screen_and_back_agree(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = MakeCamera(ortho, new Rect(rx, ry, rw, rh), new Vector3(1, 2, -10), new Vector3(10, 20, 5));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -0.7f, 2f), new Vector3(-2, 1, 4) };
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);
            // Z carries the depth in front of the camera, which the conversion back to world space
            // needs.
            Assert.True(screen.Z > 0);
            // The ray through the screen point passes through the world point.
            var ray = cam.ScreenPointToRay(screen);
            var toP = p - ray.origin;
            // Projects the offset onto the ray. Taking that part away leaves the sideways distance
            // between point and ray, which must be almost zero.
            var along = Vector3.Dot(toP, ray.direction);
            Assert.True(along > 0);
            Assert.True((toP - ray.direction * along).Length() < 1e-3f, $"ray misses {p} by {(toP - ray.direction * along).Length()}");
            // Screen point with its depth converts back to the world point.
            var back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{back} != {p}");
            // Viewport and screen differ only by the camera's pixel rectangle.
            var vp = cam.WorldToViewportPoint(p);
            var pr = cam.pixelRect;
            Assert.Equal(pr.x + vp.X * pr.width, screen.X, 2);
            Assert.Equal(pr.y + vp.Y * pr.height, screen.Y, 2);
        }
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void Projection_matrix_matches_viewport_conversion(bool ortho, float rx, float ry, float rw, float rh)
    {
        var cam = MakeCamera(ortho, new Rect(rx, ry, rw, rh), new Vector3(0, 1, -6), new Vector3(15, -30, 0));
        var m = cam.worldToClipMatrix;
        var p = new Vector3(0.3f, 0.2f, 0.5f);
        // System.Numerics multiplies the vector from the left, so the matrix has to be built for
        // row vectors.
        var clip = Vector4.Transform(new Vector4(p, 1), m);
        var vp = cam.WorldToViewportPoint(p);
        // Dividing by W gives coordinates from -1 to 1, so the viewport's 0 to 1 is stretched by 2
        // and shifted by -1.
        Assert.Equal(vp.X * 2 - 1, clip.X / clip.W, 3);
        Assert.Equal(vp.Y * 2 - 1, clip.Y / clip.W, 3);
        // Depth maps to -1 on the near plane and +1 on the far plane.
        var f = cam.transform.forward;
        var nearClip = Vector4.Transform(new Vector4(cam.transform.position + f * cam.nearClipPlane, 1), m);
        var farClip = Vector4.Transform(new Vector4(cam.transform.position + f * cam.farClipPlane, 1), m);
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);
    }

    [Fact]
    public void Perspective_known_values()
    {
        // Overrides the portrait size so that the aspect is 1 and the horizontal and vertical
        // half-angles are both 45 degrees.
        world.screenWidth = 1000; world.screenHeight = 1000;
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 90f;
        // With a 90 degree view and a square screen, (1, 0, 1) lies on the right edge, (0, 1, 1) on the top.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(1, 0, 1)).X, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, 1, 1)).Y, 4);
        // Viewport Z is the distance along the view direction in world units, not a value scaled
        // to 0 to 1.
        Assert.Equal(2f, cam.WorldToViewportPoint(new Vector3(0, 1, 2)).Z, 4);
        var centre = cam.ScreenPointToRay(new Vector2(500, 500));
        Assert.True(Vector3.Distance(centre.direction, Vector3.UnitZ) < 1e-5f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(cam.nearClipPlane, centre.origin.Z, 4);
        // Screen origin is the bottom left: a ray there points left and down.
        var corner = cam.ScreenPointToRay(Vector2.Zero);
        Assert.True(corner.direction.X < 0 && corner.direction.Y < 0);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_to_forward()
    {
        var cam = MakeCamera(true, new Rect(0, 0, 1, 1), new Vector3(0, 0, -5), new Vector3(0, 90, 0));
        // Two pixels far apart must give the same direction; in an orthographic view only the
        // origin differs.
        var a = cam.ScreenPointToRay(new Vector2(10, 10));
        var b = cam.ScreenPointToRay(new Vector2(1000, 1800));
        Assert.True(Vector3.Distance(a.direction, cam.transform.forward) < 1e-5f);
        Assert.True(Vector3.Distance(b.direction, cam.transform.forward) < 1e-5f);
        // The top edge of the view is orthographicSize above the centre.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 1f));
        // The camera sits at height 0 and turns only about the vertical axis, so the top edge lies
        // at y = 3.
        Assert.Equal(3f, top.Y, 4);
    }

    [Fact]
    public void Sub_rect_drives_pixel_size_and_aspect()
    {
        var cam = MakeCamera(false, new Rect(0.5f, 0.5f, 0.5f, 0.5f), Vector3.Zero, Vector3.Zero);
        // Half of the 1080 x 1920 screen each way gives 540 x 960.
        Assert.Equal(540, cam.pixelWidth);
        Assert.Equal(960, cam.pixelHeight);
        Assert.Equal(540f / 960f, cam.aspect, 5);
        // The centre of the sub-rectangle looks straight ahead.
        var r = cam.ScreenPointToRay(new Vector2(810, 1440));
        Assert.True(Vector3.Distance(r.direction, Vector3.UnitZ) < 1e-5f);
        // A rectangle reaching past the screen is clamped to it.
        cam.rect = new Rect(0.75f, 0f, 0.5f, 1f);
        Assert.Equal(270, cam.pixelWidth);
        // A value set by hand holds until ResetAspect, which goes back to deriving it from the
        // pixel size.
        cam.aspect = 2f;
        Assert.Equal(2f, cam.aspect);
        cam.ResetAspect();
        Assert.Equal(270f / 1920f, cam.aspect, 5);
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera()
    {
        // Created first but without the main tag, so it counts among all cameras and yet must not
        // be returned as main.
        var other = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero, "Untagged");
        Assert.Null(Camera.main);
        var a = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.Zero, Vector3.Zero);
        Assert.Same(a, Camera.main);
        Assert.Equal(3, Camera.allCamerasCount);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // One camera is disabled and the other sits on an inactive object, so just the untagged
        // one is still listed.
        Assert.Single(Camera.allCameras);
        a.enabled = true;
        Assert.Same(a, Camera.main);
        EngineObject.Destroy(a.gameObject);
        // The destroyed camera must stop being main at once, with no frame run in between.
        Assert.Null(Camera.main);
        // Templates hold cameras that are not part of the scene.
        var template = GameObject.CreateTemplate("t");
        template.tag = Camera.MainCameraTag;
        template.AddComponent<Camera>();
        Assert.Null(Camera.main);
        var copy = EngineObject.Instantiate(template);
        // Instantiating the template puts a copy in the scene with the tag carried over. The
        // earlier tagged cameras are destroyed or inactive, so the copy becomes main.
        Assert.Same(copy.GetComponent<Camera>(), Camera.main);
        _ = other;
    }
}
