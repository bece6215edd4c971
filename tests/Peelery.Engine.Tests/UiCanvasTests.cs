/*
 * Checks how a canvas scaler turns the screen size into a scale factor, and how points convert
 * between screen, world and local space under that scale. Each test owns a UiTestScene of a chosen
 * screen size, which its using declaration disposes. The scaling tests set the scaler, call
 * Canvas.ForceUpdateCanvases and only then read scale factors and rectangles. Sizes in a rect are
 * canvas units, while world corners are screen pixels, so the two differ by the scale factor.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiCanvasTests
{
    /// <summary>
    /// The expected factor is (w / 1080)^(1 - match) * (h / 1920)^match. At 1440 x 1920 and match
    /// 0.5 that is sqrt(1.3333 * 1) = 1.1547, where a plain average would give 1.1667. At 1920 x
    /// 1080 the ratios 1.7778 and 0.5625 cancel out to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1440, 1920, 0.5f, 1.1547005f)]
    public void Scale_with_screen_size_blends_in_log_space(int w, int h, float match, float expected)
    {
        using var scene = new UiTestScene(w, h);
        scene.scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scene.scaler.referenceResolution = new Vector2(1080, 1920);
        scene.scaler.matchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, scene.canvas.scaleFactor, 4);
        var rect = scene.Root.rect;
        // Dividing pixels by the scale gives canvas units: 540 x 960 at 0.5 is again the 1080 x
        // 1920 reference.
        Assert.Equal(w / expected, rect.width, 2);
        Assert.Equal(h / expected, rect.height, 2);
        // The canvas covers the screen: its corners are the screen's corners.
        var c = new Vector3[4];
        scene.Root.GetWorldCorners(c);
        Assert.Equal(0f, c[0].X, 2); Assert.Equal(0f, c[0].Y, 2);
        Assert.Equal(w, c[2].X, 2); Assert.Equal(h, c[2].Y, 2);
    }

    /// <summary>
    /// The width ratio is 1920 / 1080 = 1.7778 and the height ratio 1080 / 1920 = 0.5625. Expand
    /// takes the smaller, so the canvas is at least the reference size on both axes; Shrink takes
    /// the larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0.5625f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1.7777778f)]
    public void Expand_and_shrink_take_the_smaller_or_larger_ratio(CanvasScaler.ScreenMatchMode mode, float expected)
    {
        using var scene = new UiTestScene(1920, 1080);
        scene.scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scene.scaler.referenceResolution = new Vector2(1080, 1920);
        scene.scaler.screenMatchMode = mode;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, scene.canvas.scaleFactor, 4);
    }

    [Fact]
    public void Constant_pixel_size_uses_the_scaler_factor_and_follows_screen_resizes()
    {
        using var scene = new UiTestScene(800, 600);
        scene.scaler.scaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(400, 300), scene.Root.rect.size);
        // Only the width changes, so after the next update 1000 / 2 gives 500 while the height
        // stays 300.
        scene.world.screenWidth = 1000;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(500, 300), scene.Root.rect.size);
    }

    [Fact]
    public void Screen_world_and_local_conversions_agree_under_scaling()
    {
        using var scene = new UiTestScene(540, 960);
        scene.scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scene.scaler.referenceResolution = new Vector2(1080, 1920);
        Canvas.ForceUpdateCanvases();
        // The 200 x 100 element covers 100 x 50 pixels at half scale, from (270, 555) to (370,
        // 605).
        var rt = UiTestScene.Rect("e", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 200), new(200, 100));
        // Half scale: the centre sits at (270 + 50, 480 + 100) screen pixels.
        var screen = RectTransformUtility.WorldToScreenPoint(null, rt.position);
        Assert.Equal(320f, screen.X, 3);
        Assert.Equal(580f, screen.Y, 3);
        // The point is the element's top-right corner. It lies (50, 25) pixels from the pivot,
        // which the 0.5 scale turns into (100, 50) local units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(370, 605), null, out var local));
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(50f, local.Y, 3);
        // One pixel inside the corner must hit, and one pixel beyond the right edge at 370 must
        // miss.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(369, 604)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(371, 580)));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(300, 570), null, out var world));
        Assert.Equal(new Vector3(300, 570, 0), world);
    }

    [Fact]
    public void Conversions_follow_a_rotated_element()
    {
        using var scene = new UiTestScene(1000, 1000);
        var rt = UiTestScene.Rect("e", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The long side now runs vertically: (500, 590) is 90 up from the centre, local x = 90.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(500, 590), null, out var local));
        Assert.Equal(90f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(500, 590)));
        // Without the rotation the results would swap: 90 to the side is within the half width of
        // 100, and 90 up is beyond the half height of 50.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(590, 500)));
    }

    [Fact]
    public void Nested_canvas_reports_the_root_scale()
    {
        using var scene = new UiTestScene(540, 960);
        scene.scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scene.scaler.referenceResolution = new Vector2(1080, 1920);
        // Anchors from zero to one with no size delta stretch the nested canvas over its parent,
        // so it should have the root's size in units.
        var nested = UiTestScene.Rect("n", scene.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Canvas>();
        Canvas.ForceUpdateCanvases();
        Assert.False(nested.isRootCanvas);
        Assert.Same(scene.canvas, nested.rootCanvas);
        // The nested object gets no scaler of its own, so the 0.5 has to come from the root
        // canvas.
        Assert.Equal(0.5f, nested.scaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), nested.rectTransform.rect.size);
    }
}
