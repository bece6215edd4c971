/*
 * Checks the sizes and positions that layout groups, a custom grid and the content size fitter
 * give their elements. A test builds a small tree with Child, sets the layout properties and calls
 * Canvas.ForceUpdateCanvases, which runs the layout at once without a frame. Only after that call
 * are the rects read, usually through TopLeft, which turns world corners into offsets from the
 * parent's top-left corner.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiLayoutTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Anchors and pivot are all at the centre, so the size given is the rect's real size and the
    /// child starts out in the middle of its parent until a layout moves it.
    /// </summary>
    private RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var rt = UiTestScene.Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }

    /// <summary>Left and top edges of a child relative to its parent's top-left corner (y downwards).</summary>
    private static Vector2 TopLeft(RectTransform child)
    {
        var parent = (RectTransform)child.parent!;
        child.GetWorldCorners(out _, out var tl, out _, out _);
        parent.GetWorldCorners(out _, out var ptl, out _, out _);
        // World y grows upwards, so the child's top is subtracted from the parent's to get a
        // distance that grows downwards. A child 10 below the top edge gives Y = 10.
        return new Vector2(tl.X - ptl.X, ptl.Y - tl.Y);
    }

    /// <summary>The grid that sizes its cells to fit, written the way a game derives its own grids.</summary>
    private sealed class FitGrid : LayoutGroup
    {
        public int rows, columns;
        public Vector2 spacing, cellSize;

        /// <summary>
        /// Does the whole layout, both axes, in this one pass; the other three overrides are empty
        /// so that nothing places the children again. The base call comes first because
        /// rectChildren is read right after it.
        /// </summary>
        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            int n = rectChildren.Count;
            // The smallest square that holds all children: 5 gives a root of about 2.24, rounded
            // up to 3 rows and 3 columns.
            rows = columns = (int)MathF.Ceiling(MathF.Sqrt(n));
            // Without children there are zero columns, so this must return before the divisions
            // below.
            if (n == 0) { cellSize = Vector2.Zero; return; }
            float w = rectTransform.rect.width, h = rectTransform.rect.height;
            // Solved so that cells, gaps and padding add up to the full width: 300 / 3 - 10 / 3 *
            // 2 = 93.33, and 3 * 93.33 + 2 * 10 = 300. The casts keep the padding from being
            // divided as whole numbers.
            cellSize.X = w / columns - spacing.X / columns * (columns - 1) - padding.left / (float)columns - padding.right / (float)columns;
            cellSize.Y = h / rows - spacing.Y / rows * (rows - 1) - padding.top / (float)rows - padding.bottom / (float)rows;
            for (int i = 0; i < n; i++)
            {
                // Fills row by row: with three columns, child 4 gets row 1 and column 1, so it
                // starts at 93.33 + 10 = 103.33 on both axes.
                int row = i / columns, col = i % columns;
                SetChildAlongAxis(rectChildren[i], 0, padding.left + col * (cellSize.X + spacing.X), cellSize.X);
                SetChildAlongAxis(rectChildren[i], 1, padding.top + row * (cellSize.Y + spacing.Y), cellSize.Y);
            }
        }
        public override void CalculateLayoutInputVertical() { }
        public override void SetLayoutHorizontal() { }
        public override void SetLayoutVertical() { }
    }

    [Fact]
    public void Derived_grid_places_cells_from_the_top_left()
    {
        var root = Child(scene.Root, "grid", new Vector2(300, 300));
        var grid = root.gameObject.AddComponent<FitGrid>();
        grid.spacing = new Vector2(10, 10);
        var kids = Enumerable.Range(0, 5).Select(i => Child(root, "c" + i, new Vector2(5, 5))).ToList();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(3, grid.columns);
        Assert.Equal(300f / 3 - 10f / 3 * 2, grid.cellSize.X, 3);
        Assert.Equal(0f, TopLeft(kids[0]).X, 2);
        Assert.Equal(103.33f, TopLeft(kids[1]).X, 2);
        Assert.Equal(206.67f, TopLeft(kids[2]).X, 2);
        Assert.Equal(103.33f, TopLeft(kids[3]).Y, 2);
        Assert.Equal(93.33f, kids[4].rect.width, 2);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_spacing_padding_and_preferred_sizes()
    {
        var root = Child(scene.Root, "v", new Vector2(200, 400));
        var v = root.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(5, 5, 10, 0);
        v.spacing = 4;
        // Otherwise the children would share the spare height (400 - 94 = 306) instead of keeping
        // their preferred 30 and 50.
        v.childForceExpandHeight = false;
        var a = Child(root, "a", new Vector2(10, 10));
        a.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        var b = Child(root, "b", new Vector2(10, 10));
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        var hidden = Child(root, "hidden", new Vector2(10, 10));
        hidden.gameObject.SetActive(false);
        var ignored = Child(root, "ignored", new Vector2(10, 10));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(5, 10), TopLeft(a));
        // The width is the root's 200 less 5 of padding on each side, although the child was
        // created 10 wide.
        Assert.Equal(new Vector2(190, 30), a.rect.size);
        // 44 is the top padding 10, plus the height 30 of the first child, plus the spacing 4.
        Assert.Equal(new Vector2(5, 44), TopLeft(b));
        Assert.Equal(50f, b.rect.height, 3);
        Assert.Equal(10 + 30 + 4 + 50, v.preferredHeight, 3);
        // A child that ignores layout keeps its own size, and the preferred height above has no
        // share for it or for the inactive one.
        Assert.Equal(new Vector2(10, 10), ignored.rect.size);
    }

    [Fact]
    public void Horizontal_group_shares_surplus_by_flexible_width_and_aligns()
    {
        var root = Child(scene.Root, "h", new Vector2(300, 50));
        var h = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        var a = Child(root, "a", Vector2.Zero);
        var ea = a.gameObject.AddComponent<LayoutElement>(); ea.preferredWidth = 50; ea.flexibleWidth = 1;
        var b = Child(root, "b", Vector2.Zero);
        var eb = b.gameObject.AddComponent<LayoutElement>(); eb.preferredWidth = 50; eb.flexibleWidth = 3;
        Canvas.ForceUpdateCanvases();
        // The preferred widths use 100 of the 300, leaving 200 to split 1 to 3: 50 + 50 = 100 for
        // "a" and 50 + 150 = 200 for "b".
        Assert.Equal(100f, a.rect.width, 3);
        Assert.Equal(200f, b.rect.width, 3);
        Assert.Equal(100f, TopLeft(b).X, 3);

        // With no flexible width the surplus stays empty. The children take 100 in total, so
        // aligning right starts them at 300 - 100 = 200.
        ea.flexibleWidth = 0; eb.flexibleWidth = 0;
        h.childAlignment = TextAnchor.MiddleRight;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(200f, TopLeft(a).X, 3);
        Assert.Equal(250f, TopLeft(b).X, 3);
    }

    /// <summary>
    /// Steps between cells are 110, the cell size plus the spacing. Child 4 is in row 2, column 0
    /// with two columns, giving (0, 220), and in row 1, column 1 with three, giving (110, 110).
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 4, 0f, 220f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 4, 110f, 110f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, 0, 110f, 220f)]
    public void Grid_places_cells_by_constraint_and_corner(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        int index, float expectX, float expectY)
    {
        var root = Child(scene.Root, "g", new Vector2(330, 400));
        var g = root.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100);
        g.spacing = new Vector2(10, 10);
        g.constraint = constraint;
        // The flexible case passes 0, which means no count is set.
        if (count > 0) g.constraintCount = count;
        g.startCorner = corner;
        var kids = Enumerable.Range(0, 5).Select(i => Child(root, "c" + i, Vector2.Zero)).ToList();
        Canvas.ForceUpdateCanvases();
        // Five cells: two columns make three rows (the lower-right corner starts at column 1, row 2); the
        // flexible grid fits three columns in 330.
        Assert.Equal(new Vector2(expectX, expectY), TopLeft(kids[index]));
        Assert.Equal(new Vector2(100, 100), kids[index].rect.size);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_text_to_its_preferred_size()
    {
        var t = scene.Add<Text>("t", scene.Root, Vector2.Zero, new Vector2(100, 10));
        t.fontSize = 20;
        t.text = "aaaa aaaa aaaa";
        var f = t.gameObject.AddComponent<ContentSizeFitter>();
        f.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        // At 100 wide the text wraps into two lines of 23 each.
        Assert.Equal(46f, t.rectTransform.rect.height, 3);
        f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(ApproximateFontMetrics.Instance.MeasureWidth(null, "aaaa aaaa aaaa", 20, false), t.rectTransform.rect.width, 3);
        // The text now fits on one line, so the height halves. This shows that the width is
        // settled before the height is worked out within the same update.
        Assert.Equal(23f, t.rectTransform.rect.height, 3);
    }
}
