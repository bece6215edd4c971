/*
 * Checks the geometry, draw commands and text runs that UiSystem builds from the canvases of a
 * world. Tests add graphics to a 1000 x 1000 scene, build a draw list and compare its vertices,
 * clip rectangles and colours with worked values. Layout positions are offsets from the parent's
 * centre with y upwards, while the draw list uses pixels from the top left with y downwards. Each
 * build reflects the scene at that moment, so a test that changes something builds again before
 * checking.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiDrawListTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    private UiDrawList Build() => UiSystem.For(scene.world)!.BuildDrawList();

    /// <summary>
    /// Adds up the areas of the triangles as half the absolute cross product of two edges, so
    /// winding does not matter. Overlaps count twice, and a full 200 x 200 quad gives 20000 + 20000
    /// = 40000. It measures the whole list, so the image under test must be the only thing drawn.
    /// </summary>
    private static float Area(UiDrawList list)
    {
        var v = list.Vertices; var idx = list.Indices;
        float a = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var p0 = v[idx[i]].position; var p1 = v[idx[i + 1]].position; var p2 = v[idx[i + 2]].position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    [Fact]
    public void Simple_image_is_one_quad_in_top_left_pixels()
    {
        var img = scene.Add<Image>("i", scene.Root, new Vector2(100, 200), new Vector2(50, 20));
        img.color = new Color(1, 0, 0, 1);
        var list = Build();
        Assert.Equal(1, list.CommandCount);
        var v = list.Vertices;
        Assert.Equal(4, v.Length);
        // Centre (600, 700) from the bottom: 300 from the top. Order bottom-left, top-left, top-right, bottom-right.
        Assert.Equal(new Vector2(575, 310), v[0].position);
        Assert.Equal(new Vector2(575, 290), v[1].position);
        Assert.Equal(new Vector2(625, 290), v[2].position);
        Assert.Equal(new Vector2(625, 310), v[3].position);
        // Texture v also runs downwards, so the bottom-left corner has v = 1 and the top-right has
        // v = 0.
        Assert.Equal(new Vector2(0, 1), v[0].uv);
        Assert.Equal(new Vector2(1, 0), v[2].uv);
        Assert.Equal(Color.red, v[0].color);
        // An image without a sprite is drawn in plain colour, with no texture on its command.
        Assert.Null(list.Commands[0].texture);
    }

    /// <summary>
    /// A radial fill sweeps an angle, so its area equals the fill amount only at symmetric steps.
    /// On a 200 x 200 square 0.125 is a 45 degree triangle of 100 * 100 / 2 = 5000, exactly an
    /// eighth, but 0.1 would cover about 3633 instead of 4000. Keep to such steps when adding
    /// radial cases.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0f, 0f)]
    [InlineData(Image.FillMethod.Horizontal, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Horizontal, 1f, 1f)]
    [InlineData(Image.FillMethod.Vertical, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0f, 0f)]
    [InlineData(Image.FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0.5f, 0.5f)]
    public void Filled_image_covers_the_filled_share(Image.FillMethod method, float fill, float share)
    {
        var img = scene.Add<Image>("f", scene.Root, Vector2.Zero, new Vector2(200, 200));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillAmount = fill;
        var list = Build();
        Assert.Equal(200f * 200f * share, Area(list), 1);
    }

    [Fact]
    public void Radial_half_fill_from_the_bottom_clockwise_covers_the_left_half()
    {
        var img = scene.Add<Image>("f", scene.Root, Vector2.Zero, new Vector2(200, 200));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        // The origin is a plain int whose meaning depends on the fill method, so the enum must be
        // the one that matches Radial360.
        img.fillOrigin = (int)Image.Origin360.Bottom;
        img.fillAmount = 0.5f;
        var list = Build();
        // From the bottom, clockwise leads up the left side, so no vertex may pass the centre line
        // at 500. The 0.001 allows for float rounding.
        foreach (var v in list.Vertices) Assert.True(v.position.X <= 500.001f, $"vertex at {v.position}");
        img.fillClockwise = false;
        list = Build();
        foreach (var v in list.Vertices) Assert.True(v.position.X >= 499.999f, $"vertex at {v.position}");
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_part_and_its_uvs()
    {
        var img = scene.Add<Image>("f", scene.Root, Vector2.Zero, new Vector2(200, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        img.fillAmount = 0.25f;
        var v = Build().Vertices;
        // A quarter of 200 is 50, so the right part runs from 550 to 600. Its left edge has u =
        // 0.75, which shows that the picture is cropped and not squeezed.
        Assert.Equal(550f, v[0].position.X, 3);
        Assert.Equal(600f, v[2].position.X, 3);
        Assert.Equal(0.75f, v[0].uv.X, 4);
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_stretches_the_middle()
    {
        var tex = new Texture2D(40, 40, "frame");
        var sprite = new Sprite(tex, new Rect(0, 0, 40, 40)) { border = new Vector4(10, 10, 10, 10) };
        var img = scene.Add<Image>("s", scene.Root, Vector2.Zero, new Vector2(200, 100));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var list = Build();
        var v = list.Vertices;
        // Nine patches of four vertices each.
        Assert.Equal(36, v.Length);
        var xs = v.ToArray().Select(p => p.position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = v.ToArray().Select(p => p.position.Y).Distinct().OrderBy(y => y).ToArray();
        // The borders stay 10 pixels wide at both ends of 400 to 600, and only the middle
        // stretches.
        Assert.Equal(new[] { 400f, 410f, 590f, 600f }, xs);
        Assert.Equal(new[] { 450f, 460f, 540f, 550f }, ys);
        var us = v.ToArray().Select(p => p.uv.X).Distinct().OrderBy(x => x).ToArray();
        // The inner edges lie at 10 / 40 and 30 / 40 of the texture.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);
        Assert.Same(tex, list.Commands[0].texture);

        img.fillCenter = false;
        // Leaving out the centre removes one patch, so 8 * 4 = 32 remain.
        Assert.Equal(32, Build().Vertices.Length);

        // Smaller than its borders: the borders shrink in proportion.
        img.rectTransform.sizeDelta = new Vector2(10, 100);
        // The two borders need 20 but the image is 10 wide, so each is halved to 5. They meet at
        // 500 and the middle column has no width, which leaves three distinct positions.
        var xs2 = Build().Vertices.ToArray().Select(p => p.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 495f, 500f, 505f }, xs2);
    }

    [Fact]
    public void Hierarchy_order_sorting_order_and_group_alpha()
    {
        var back = scene.Add<Image>("back", scene.Root, Vector2.Zero, new Vector2(10, 10));
        back.color = Color.red;
        var front = scene.Add<Image>("front", scene.Root, Vector2.Zero, new Vector2(10, 10));
        front.color = Color.green;
        var group = front.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;

        var topGo = new GameObject("Top", typeof(RectTransform));
        var top = topGo.AddComponent<Canvas>();
        // The sorting order decides between canvases whatever the creation order: 5 is drawn
        // before the scene canvas at 10, so the overlay's quad comes first.
        top.sortingOrder = 5;
        var overlay = scene.Add<Image>("overlay", topGo.transform, Vector2.Zero, new Vector2(10, 10));
        overlay.color = Color.blue;
        scene.canvas.sortingOrder = 10;

        var v = Build().Vertices;
        Assert.Equal(12, v.Length);
        Assert.Equal(Color.blue, v[0].color);
        Assert.Equal(Color.red, v[4].color);
        // The group's alpha multiplies the colour's own, 1 * 0.5.
        Assert.Equal(new Color(0, 1, 0, 0.5f), v[8].color);

        // Within a canvas later siblings are drawn later, so the red quad moves from vertex 4 to
        // vertex 8.
        back.transform.SetAsLastSibling();
        v = Build().Vertices;
        Assert.Equal(Color.red, v[8].color);
        group.alpha = 0f;
        // At group alpha 0 the graphic is left out entirely, so only two quads remain.
        Assert.Equal(8, Build().Vertices.Length);
    }

    [Fact]
    public void Rect_mask_clips_children_in_top_left_pixels()
    {
        var mask = scene.Add<RectMask2D>("mask", scene.Root, Vector2.Zero, new Vector2(100, 50));
        var inner = scene.Add<Image>("inner", mask.transform, Vector2.Zero, new Vector2(300, 300));
        var outside = scene.Add<Image>("outside", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var list = Build();
        // The two images differ in clipping, so they cannot share a command.
        Assert.Equal(2, list.CommandCount);
        Assert.True(list.Commands[0].clipped);
        // 100 x 50 around the centre (500, 500) starts at (450, 475) and is not scaled, as the
        // canvas factor is 1 here.
        Assert.Equal(new Rect(450, 475, 100, 50), list.Commands[0].clipRect);
        Assert.False(list.Commands[1].clipped);
        _ = outside;
        // A graphic that is not maskable ignores the mask even though it is still its child.
        inner.maskable = false;
        Assert.False(Build().Commands[0].clipped);
    }

    [Fact]
    public void Text_runs_carry_size_colour_and_position()
    {
        scene.scaler.scaleFactor = 2f;
        // The new scale must be applied before the text is added and measured in pixels.
        Canvas.ForceUpdateCanvases();
        var t = scene.Add<Text>("t", scene.Root, Vector2.Zero, new Vector2(200, 100));
        t.fontSize = 20;
        t.color = Color.black;
        t.text = "ab <b><color=#FF0000FF>cd</color></b>";
        var list = Build();
        var runs = list.TextRuns;
        // The markup splits the text where the style changes, and the tags themselves appear in
        // neither run.
        Assert.Equal(2, runs.Length);
        Assert.Equal("ab ", runs[0].text);
        // Run sizes are in pixels: 20 units at scale 2.
        Assert.Equal(40f, runs[0].fontSize, 3);
        Assert.False(runs[0].bold);
        Assert.Equal(Color.black, runs[0].color);
        // Upper-left of a 200 x 100 box centred at (500, 500) with scale 2: (300, 400) from the top-left.
        Assert.Equal(300f, runs[0].position.X, 2);
        Assert.Equal(400f, runs[0].position.Y, 2);
        Assert.Equal("cd", runs[1].text);
        Assert.True(runs[1].bold);
        Assert.Equal(Color.red, runs[1].color);
        // The second run starts after "ab ", whose advances are 0.52, 0.52 and 0.28 of the font
        // size: 300 + 40 * 1.32 = 352.8.
        Assert.Equal(300f + 2 * 20f * (0.52f + 0.52f + 0.28f), runs[1].position.X, 2);
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_templates_are_not_drawn()
    {
        var a = scene.Add<Image>("a", scene.Root, Vector2.Zero, new Vector2(10, 10));
        var b = scene.Add<Image>("b", scene.Root, Vector2.Zero, new Vector2(10, 10));
        a.gameObject.SetActive(false);
        b.enabled = false;
        // The template has a canvas and an image, so it would be drawn if templates counted as
        // part of the scene.
        var template = GameObject.CreateTemplate("tpl", typeof(RectTransform));
        template.AddComponent<Canvas>();
        new GameObject("img", typeof(RectTransform), template.transform).AddComponent<Image>();
        Assert.Equal(0, Build().CommandCount);
    }

    [Fact]
    public void Steady_state_build_allocates_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var img = scene.Add<Image>("i" + i, scene.Root, new Vector2(i, i), new Vector2(10, 10));
            // Filled and simple images are mixed, and the text below has markup, so that fill
            // geometry and text splitting are covered by the measurement.
            img.type = i % 2 == 0 ? Image.Type.Filled : Image.Type.Simple;
            img.fillAmount = 0.3f;
            var t = scene.Add<Text>("t" + i, scene.Root, new Vector2(i, -i), new Vector2(200, 40));
            t.text = "<b>Level</b> " + i;
        }
        // The first builds may allocate while buffers and caches grow to size; only later builds
        // have to be free of allocation.
        Build(); Build();
        // The counter covers the current thread alone, so tests running on other threads do not
        // affect it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Build();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}

/// <summary>
/// Checks tiling both for a plain sprite, where the whole picture repeats, and for a bordered one,
/// where only the middle does.
/// </summary>
public class UiTiledImageTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Tiled_image_repeats_at_native_size_and_cuts_the_last_tile()
    {
        var tex = new Texture2D(40, 40, "tile");
        var img = scene.Add<Image>("t", scene.Root, Vector2.Zero, new Vector2(100, 40));
        img.sprite = new Sprite(tex, new Rect(0, 0, 40, 40));
        img.type = Image.Type.Tiled;
        var v = UiSystem.For(scene.world)!.BuildDrawList().Vertices.ToArray();
        // 40 + 40 + 20: three tiles, the last one showing half the picture.
        Assert.Equal(12, v.Length);
        // Vertex 10 is the top-right corner of the third quad. That tile is 20 of 40 pixels wide,
        // so u ends at 0.5 and x at the image's right edge, 500 + 50.
        Assert.Equal(0.5f, v[10].uv.X, 4);
        Assert.Equal(550f, v[10].position.X, 3);

        // With a border the frame is sliced and the 20 x 20 middle repeats inside it.
        img.sprite = new Sprite(tex, new Rect(0, 0, 40, 40)) { border = new Vector4(10, 10, 10, 10) };
        img.rectTransform.sizeDelta = new Vector2(60, 60);
        v = UiSystem.For(scene.world)!.BuildDrawList().Vertices.ToArray();
        // Inside the borders 60 - 20 = 40 pixels remain each way, which holds 2 x 2 tiles of 20.
        // The frame adds eight quads.
        Assert.Equal(8 * 4 + 4 * 4, v.Length);
        // The frame's 32 vertices come first, so skipping them leaves the tiles. Their u stays
        // within 0.25 to 0.75, the part of the picture between the borders.
        var centre = v.Skip(32).ToArray();
        Assert.Equal(0.25f, centre.Min(p => p.uv.X), 4);
        Assert.Equal(0.75f, centre.Max(p => p.uv.X), 4);
    }
}
