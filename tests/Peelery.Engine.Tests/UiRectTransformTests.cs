/*
 * Checks where rectangles end up from their anchors, pivot, anchored position and size, and how
 * those values react to resizing, reparenting and copying. Each test class owns a UiTestScene,
 * builds rectangles with UiTestScene.Rect, changes one property and then compares world corners or
 * the derived layout values. World coordinates are screen pixels with y pointing up, so expected
 * numbers can be worked out by hand from the parent's edges. xUnit makes a new instance for each
 * test case, so the scene and the shared parent start fresh and are disposed afterwards.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiRectTransformTests : IDisposable
{
    private readonly UiTestScene scene = new(1080, 1920);
    private readonly RectTransform parent;

    public UiRectTransformTests()
    {
        // A 400 x 200 parent in the middle of a 1080 x 1920 canvas: it spans x 340..740, y 860..1060 in screen pixels.
        parent = UiTestScene.Rect("parent", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Pins the corner order as well as the positions: bottom-left, top-left, top-right,
    /// bottom-right. It fits only unrotated rectangles, since each edge value is expected at two
    /// corners. The 3 is decimal places, which absorbs float rounding.
    /// </summary>
    private static void AssertCorners(RectTransform rt, float xMin, float yMin, float xMax, float yMax)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(xMin, c[0].X, 3); Assert.Equal(yMin, c[0].Y, 3);
        Assert.Equal(xMin, c[1].X, 3); Assert.Equal(yMax, c[1].Y, 3);
        Assert.Equal(xMax, c[2].X, 3); Assert.Equal(yMax, c[2].Y, 3);
        Assert.Equal(xMax, c[3].X, 3); Assert.Equal(yMin, c[3].Y, 3);
    }

    /// <summary>
    /// The pivot lands at the parent's anchor point plus the anchored position, and the rectangle
    /// is laid around it. In the last row the anchor (1, 0) is at (740, 860), so the pivot is at
    /// (745, 865); a pivot of (0, 1) makes that the top-left corner, giving y 825..865.
    /// </summary>
    [Theory]
    // anchor x, y | pivot x, y | anchored position | size | expected world corners
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 590f, 985f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 350f, 880f, 450f, 930f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 630f, 990f, 730f, 1040f)]
    [InlineData(0f, 1f, 0.5f, 0.5f, 60f, -30f, 100f, 50f, 350f, 1005f, 450f, 1055f)]
    [InlineData(1f, 0f, 0f, 1f, 5f, 5f, 20f, 40f, 745f, 825f, 765f, 865f)]
    public void Point_anchors_place_the_rectangle(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float xMin, float yMin, float xMax, float yMax)
    {
        var rt = UiTestScene.Rect("c", parent, new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(w, h));
        AssertCorners(rt, xMin, yMin, xMax, yMax);
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        Assert.Equal(w, rt.rect.width, 4);
        // The rect is measured from the pivot, so its x is minus the part of the width left of it:
        // pivot 0.5 and width 100 give -50.
        Assert.Equal(-px * w, rt.rect.x, 4);
        // The local position is the pivot in the parent's pivot space.
        var pivotWorld = new Vector2(xMin + px * w, yMin + py * h);
        // (540, 960) is the parent's pivot in world space, because the parent is centred on the
        // canvas.
        Assert.Equal(pivotWorld.X - 540f, rt.localPosition.X, 3);
        Assert.Equal(pivotWorld.Y - 960f, rt.localPosition.Y, 3);
    }

    [Fact]
    public void Stretch_anchors_with_offsets_follow_the_parent()
    {
        var rt = UiTestScene.Rect("s", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        AssertCorners(rt, 350, 880, 710, 1020);
        // The size delta is offsetMax minus offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        // The anchored position is offsetMin plus pivot times size delta: 10 + 0.5 * -40 = -10 and
        // 20 + 0.5 * -60 = -10.
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        Assert.Equal(new Vector2(360, 140), rt.rect.size);

        // The parent grows about its centre: the insets stay.
        parent.sizeDelta = new Vector2(600, 300);
        // The parent now spans x 240..840 and y 810..1110, and the same insets are taken from
        // those edges.
        AssertCorners(rt, 250, 830, 810, 1070);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Child_of_stretched_child_follows_two_levels_of_resizing()
    {
        var mid = UiTestScene.Rect("mid", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Pinned by its own top-right corner to that of mid, which has no size of its own and only
        // passes the parent's on.
        var corner = UiTestScene.Rect("corner", mid, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));
        AssertCorners(corner, 730, 1050, 740, 1060);
        // Only the grandparent changes, yet the corner must move: the parent's top-right goes from
        // (740, 1060) to (790, 1110).
        parent.sizeDelta = new Vector2(500, 300);
        AssertCorners(corner, 780, 1100, 790, 1110);
    }

    [Fact]
    public void Inset_from_parent_edge_and_size_with_current_anchors()
    {
        var rt = UiTestScene.Rect("e", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        // Each call sets one axis and must leave the other alone. Top puts the upper edge at 1060
        // - 15 = 1045 and the lower one 30 below; Left then gives x 345..445.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15, 30);
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5, 100);
        AssertCorners(rt, 345, 1015, 445, 1045);

        var s = UiTestScene.Rect("h", parent, new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(0, 20));
        // The anchors already span the parent's 400, so a width of 300 has to be stored as a size
        // delta of -100.
        s.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        Assert.Equal(-100f, s.sizeDelta.X, 4);
        Assert.Equal(300f, s.rect.width, 4);
    }

    [Fact]
    public void Pivot_change_keeps_anchored_position_and_local_position_drives_it()
    {
        var rt = UiTestScene.Rect("p", parent, new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10, 10), new(100, 100));
        // The anchored position is kept, so the rectangle moves instead: its top-right corner now
        // sits at (350, 870), where its bottom-left was.
        rt.pivot = new Vector2(1, 1);
        Assert.Equal(new Vector2(10, 10), rt.anchoredPosition);
        AssertCorners(rt, 250, 770, 350, 870);
        // Writing the local position must feed back into the anchored position, which is the local
        // position minus the anchor point: 0 - (-200) = 200.
        rt.localPosition = new Vector3(0, 0, 0);
        // The parent's bottom-left anchor is at (-200, -100) in the parent's space.
        Assert.Equal(new Vector2(200, 100), rt.anchoredPosition);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_apply()
    {
        var rt = UiTestScene.Rect("r", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50));
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rt.localScale = new Vector3(2, 2, 1);
        var c = new Vector3[4];
        // Corners keep their identity when turned: c[0] is still the rectangle's own bottom-left,
        // although it now lies at the lower right on screen.
        rt.GetWorldCorners(c);
        // Bottom-left (-50, -25) scaled to (-100, -50), turned a quarter counter-clockwise to (50, -100).
        Assert.Equal(540f + 50f, c[0].X, 3);
        Assert.Equal(960f - 100f, c[0].Y, 3);
    }

    [Fact]
    public void Instantiated_copy_keeps_the_layout_fields()
    {
        // Every field gets a different value per axis, so a copy that swaps or drops one is
        // noticed.
        var rt = UiTestScene.Rect("orig", parent, new(0.2f, 0.3f), new(0.6f, 0.9f), new(0.1f, 0.2f), new(5, 6), new(7, 8));
        var copy = (RectTransform)EngineObject.Instantiate(rt.gameObject, parent).transform;
        Assert.Equal(rt.anchorMin, copy.anchorMin);
        Assert.Equal(rt.anchorMax, copy.anchorMax);
        Assert.Equal(rt.pivot, copy.pivot);
        Assert.Equal(rt.sizeDelta, copy.sizeDelta);
        Assert.Equal(rt.anchoredPosition.X, copy.anchoredPosition.X, 4);
        Assert.Equal(rt.anchoredPosition.Y, copy.anchoredPosition.Y, 4);
    }

    [Fact]
    public void Add_component_of_a_graphic_turns_the_transform_into_a_rectangle()
    {
        var go = new GameObject("plain", scene.Root);
        Assert.IsNotType<RectTransform>(go.transform);
        go.AddComponent<Image>();
        // The transform is read from the object again, because adding the graphic replaces it; a
        // reference taken earlier would be the old one. The parent link has to survive the
        // exchange.
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(scene.Root, go.transform.parent);
    }
}

public class UiRectTransformGuardTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Non_finite_values_are_ignored_with_a_warning()
    {
        var warnings = new List<string>();
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting messages from later tests.
        Debug.LogCallback cb = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Debug.logMessageReceived += cb;
        try
        {
            var rt = UiTestScene.Rect("r", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 10), new(50, 50));
            // One bad component rejects the whole vector: the height stays 50 and does not become
            // the valid 3.
            rt.sizeDelta = new Vector2(float.NaN, 3);
            rt.anchoredPosition = new Vector2(float.PositiveInfinity, 0);
            Assert.Equal(new Vector2(50, 50), rt.sizeDelta);
            Assert.Equal(new Vector2(10, 10), rt.anchoredPosition);
            // Exactly one warning per rejected write, two in all.
            Assert.Equal(2, warnings.Count(w => w.Contains("not a finite value")));
        }
        finally { Debug.logMessageReceived -= cb; }
    }
}

public class UiReparentTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Reparenting_without_keeping_world_position_keeps_the_anchored_position()
    {
        // A parent whose pivot is its bottom-left corner: its centre is not at its local origin.
        var parent = UiTestScene.Rect("p", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(400, 200));
        var go = new GameObject("c", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // The object has no parent yet, so anchors and position are stored before there is a
        // rectangle to resolve them against.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(10, -10);
        rt.SetParent(parent, false);
        Assert.Equal(new Vector2(10, -10), rt.anchoredPosition);
        // The top-left anchor is at (0, 200) in the parent's space.
        Assert.Equal(new Vector3(10, 190, 0), rt.localPosition);

        // Keeping the world position changes the anchored position instead.
        var other = UiTestScene.Rect("o", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 0), new(100, 100));
        // Read before the move, as the world position is what SetParent with true has to preserve.
        var world = rt.position;
        rt.SetParent(other, true);
        Assert.Equal(world, rt.position);

        // A centred child made with a parent sits at the parent's centre.
        var made = new GameObject("m", typeof(RectTransform), parent);
        made.transform.GetComponent<RectTransform>();
        Assert.Equal(new Vector3(200, 100, 0), made.transform.localPosition);
    }

    [Fact]
    public void Copies_made_under_another_parent_keep_the_source_anchored_position()
    {
        var a = UiTestScene.Rect("a", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        // The pivot differs from that of a on purpose, so the same anchored position needs another
        // local position: (-180, 70) under a, but (20, 270) under b. Copying the local position as
        // it stands would fail here.
        var b = UiTestScene.Rect("b", scene.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(300, 300));
        var src = UiTestScene.Rect("s", a, new(0, 1), new(0, 1), new(0.5f, 0.5f), new(20, -30), new(10, 10));
        var child = UiTestScene.Rect("k", src, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2, -2));
        var copy = (RectTransform)EngineObject.Instantiate(src.gameObject, b).transform;
        Assert.Equal(new Vector2(20, -30), copy.anchoredPosition);
        var copiedChild = (RectTransform)copy.GetChild(0);
        Assert.Equal(child.anchoredPosition, copiedChild.anchoredPosition);
        // The copied child stretches over its 10 x 10 copied parent with a size delta of -2, hence
        // 8 x 8.
        Assert.Equal(new Vector2(8, 8), copiedChild.rect.size);
        var template = GameObject.CreateTemplate("t", typeof(RectTransform));
        var trt = (RectTransform)template.transform;
        // The template's layout is set while it has no parent, and has to hold once an instance is
        // placed under b.
        trt.anchorMin = trt.anchorMax = Vector2.One; trt.anchoredPosition = new Vector2(-5, -5);
        var inst = (RectTransform)EngineObject.Instantiate(template, b).transform;
        Assert.Equal(new Vector2(-5, -5), inst.anchoredPosition);
    }
}
