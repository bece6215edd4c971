/*
 * Checks the widgets and settings around the game: a grid layout, a button that shrinks when
 * pressed, the fit to tall screens, the copy table, percent text and the content server paths. The
 * widget and copy tests open a HeadlessHost first, build their objects under a main canvas, call
 * the code directly and read the resulting fields. The grid tests get their grid and cells from
 * one shared helper, and the press test runs host frames so that its scaling can finish. The
 * percent and path tests need no host, as they look only at returned strings and constants.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.Tests;

public class ShellWidgetTests
{
    /// <summary>
    /// Call this after a HeadlessHost exists, since it creates a canvas and game objects. It
    /// returns the cells in the order they were added, which lets a test match kids[0], kids[1] and
    /// so on to grid positions. No layout is calculated here: the test sets the grid's fields first
    /// and then calls CalculateLayoutInputHorizontal itself.
    /// </summary>
    private static (KVRAssetSerializer_FlexibleGridLayout grid, List<RectTransform> kids) Grid(int children, float width, float height)
    {
        var canvas = UIFactory.CreateMainCanvas("c");
        var go = UIFactory.CreateBox("grid", canvas.transform, new Vector2(width, height), Vector2.Zero);
        var grid = go.AddComponent<KVRAssetSerializer_FlexibleGridLayout>();
        var kids = new List<RectTransform>();
        for (int i = 0; i < children; i++) kids.Add((RectTransform)new GameObject("cell" + i, typeof(RectTransform), go.transform).transform);
        return (grid, kids);
    }

    /// <summary>
    /// The uniform fit makes a square grid. The square root of 5 is about 2.24, which rounds up to
    /// 3, so five cells get a 3 by 3 grid even though two rows would hold them. Each cell is then
    /// 300 / 3 = 100 wide and high.
    /// </summary>
    [Fact]
    public void Uniform_fit_with_five_children_makes_three_by_three()
    {
        using var host = new HeadlessHost();
        var (grid, _) = Grid(5, 300, 300);
        grid.fitType = FitType.Uniform;
        grid.CalculateLayoutInputHorizontal();
        Assert.Equal((3, 3), (grid.rows, grid.columns));
        Assert.Equal(100f, grid.cellSize.X, 3);
        Assert.Equal(100f, grid.cellSize.Y, 3);
    }

    /// <summary>
    /// With the column count fixed, the row count is the number of children divided by it and
    /// rounded up: 5 / 2 = 2.5 becomes 3, the last row being half full.
    /// </summary>
    [Fact]
    public void Fixed_columns_of_two_with_five_children_makes_three_rows()
    {
        using var host = new HeadlessHost();
        var (grid, _) = Grid(5, 300, 300);
        grid.fitType = FitType.FixedColumns;
        grid.columns = 2;
        grid.cellSize = new Vector2(40, 40);
        grid.CalculateLayoutInputHorizontal();
        Assert.Equal(3, grid.rows);
        Assert.Equal(new Vector2(40, 40), grid.cellSize); // no fit: the set size stays
    }

    /// <summary>
    /// The gaps are taken off before the width is shared out: three columns have two gaps of 10, so
    /// a cell is (300 - 20) / 3 = 93.333 wide. Cells then start one width plus one gap apart, at 0,
    /// 103.333 and 206.667.
    /// </summary>
    [Fact]
    public void Fixed_rows_fit_columns_and_fitted_cells_account_for_spacing()
    {
        using var host = new HeadlessHost();
        var (grid, kids) = Grid(3, 300, 100);
        grid.fitType = FitType.FixedRows;
        grid.rows = 1;
        grid.fitX = true;
        grid.spacing = new Vector2(10, 0);
        grid.CalculateLayoutInputHorizontal();
        Assert.Equal(3, grid.columns);
        Assert.Equal(93.333f, grid.cellSize.X, 2);
        // Takes the pivot's share of the width off the position to get the left edge, so the
        // expected values hold whatever pivot the cells have.
        var xs = kids.Select(k => k.anchoredPosition.X - k.pivot.X * k.sizeDelta.X).ToArray();
        Assert.Equal(0f, xs[0], 2);
        Assert.Equal(103.333f, xs[1], 2);
        Assert.Equal(206.667f, xs[2], 2);
        Assert.All(kids, k => Assert.Equal(93.333f, k.sizeDelta.X, 2));
    }

    /// <summary>
    /// The size of 5 by 5 set beforehand shows that the calculation writes zero itself, with no
    /// division by an empty row or column count getting through.
    /// </summary>
    [Fact]
    public void A_grid_without_children_has_empty_cells()
    {
        using var host = new HeadlessHost();
        var (grid, _) = Grid(0, 300, 300);
        grid.cellSize = new Vector2(5, 5);
        grid.CalculateLayoutInputHorizontal();
        Assert.Equal(Vector2.Zero, grid.cellSize);
    }

    [Fact]
    public void Press_shrink_scales_down_while_pressed_and_back_on_release()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateMainCanvas("c");
        var button = UIFactory.CreateButton("b", canvas.transform, "OK", new Vector2(200, 100), Vector2.Zero);
        var shrink = button.GetComponent<KVRAssetSerializer_ButtonPressShrink>()!;
        var data = new PointerEventData(null);
        shrink.OnPointerDown(data);
        Assert.True(shrink.isPressed);
        host.RunFrames(20);
        Assert.Equal(0.9f, button.transform.localScale.X, 3);
        Assert.Equal(1f, button.transform.localScale.Z, 3);
        shrink.OnPointerUp(data);
        host.RunFrames(20);
        Assert.Equal(1f, button.transform.localScale.X, 3);
        shrink.OnPointerExit(data);
        Assert.False(shrink.isPressed);

        // A button that is not interactable ignores the press, so its scale stays at 1 even after
        // the frames that were enough to shrink it before.
        button.interactable = false;
        shrink.OnPointerDown(data);
        host.RunFrames(20);
        Assert.Equal(1f, button.transform.localScale.X, 3);

        button.interactable = true;
        shrink.OnPointerDown(data);
        // Three frames leave the press unreleased, and no frame runs between the disabling and the
        // check. The scale therefore has to be reset in the disable step itself, as an inactive
        // button gets no more updates to grow back.
        host.RunFrames(3);
        button.gameObject.SetActive(false); // auto reset on disable
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    [Fact]
    public void Tall_screens_match_width_and_inset_the_content()
    {
        using var host = new HeadlessHost(1080, 2340);
        var canvas = UIFactory.CreateMainCanvas("c");
        var content = UIFactory.CreateStretchedPanel("content", canvas.transform);
        var main = new GameObject("m").AddComponent<Main>();
        main.mainCanvas = canvas;
        main.contentContainer = content.transform;
        // The tall flag decides the result: with it the scaler matches width (0) and the content
        // is moved in by 70 at the top and 30 at the bottom. The later call with false changes the
        // match to height (1) although the host's screen is the same.
        UIFactory.ApplyScreenFit(main.mainCanvas, main.contentContainer, Main.IsTallScreen(1080, 2340));
        Assert.Equal(0f, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
        var r = (RectTransform)content.transform;
        Assert.Equal(-70f, r.offsetMax.Y);
        Assert.Equal(30f, r.offsetMin.Y);
        UIFactory.ApplyScreenFit(main.mainCanvas, main.contentContainer, false);
        Assert.Equal(1f, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }
}

public class ShellCopyTests
{
    private sealed class Screen : KVRUI { }

    [Fact]
    public void Screens_gather_their_texts_and_refresh_them_from_the_copy_table()
    {
        // Builds a tab-separated table with a header and the rows K0 to K7. The doubled backslash
        // puts a literal backslash and n in the cell, which the copy code must turn into a real
        // line break, as the expected texts show.
        var rows = string.Join("\r\n", new[] { "KEY\tEN\tID" }.Concat(Enumerable.Range(0, 8).Select(i => $"K{i}\ttext {i}\\nline\tteks {i}")));
        // The host's world owns the framework object, so disposing it drops this copy manager too.
        using var host = new HeadlessHost();
        AppManager.Instance.copyManager = new CopyManager();
        KVR.Copy.Init(() => rows);
        var canvas = UIFactory.CreateMainCanvas("c");
        var root = UIFactory.CreateStretchedPanel("screen", canvas.transform);
        var screen = root.AddComponent<Screen>();
        var a = UIFactory.AddText(root, "A", "", 20, Color.white);
        var b = UIFactory.AddText(root, "B", "", 20, Color.white);
        // An inactive text must be gathered too, so the list is expected to hold two entries.
        b.gameObject.SetActive(false);
        screen.GatherTextMeshPro();
        Assert.Equal(2, screen.copyList.Count);
        // A gathered entry starts with copy value 5, which picks the row K5. Giving the second
        // entry the value 2 makes it read K2 instead, while the first keeps "text 5".
        Assert.All(screen.copyList, e => Assert.Equal((CopyEnum)5, e.copyEnum));
        screen.copyList[1].copyEnum = (CopyEnum)2;
        screen.RefreshCopy();
        Assert.Equal("text 5\nline", a.text);
        Assert.Equal("text 2\nline", b.text);
        screen.language = LangSupport.ID;
        screen.RefreshCopy();
        Assert.Equal("teks 5", a.text);
    }

    /// <summary>
    /// The value is multiplied by 100 and rounded to two places: 0.123456 becomes 12.3456 and then
    /// 12.35.
    /// </summary>
    [Fact]
    public void Percent_uses_two_decimals()
    {
        Assert.Contains("50.00", Util.Percent(0.5));
        Assert.Contains("12.35", Util.Percent(0.123456));
    }

    /// <summary>
    /// The paths are built by plain joining, so each one has to end in a slash for the next folder
    /// name to follow it directly.
    /// </summary>
    [Fact]
    public void Content_server_paths_follow_the_version()
    {
        Assert.EndsWith("kvrframework/", Parameter.S3_BASE_URL);
        Assert.Equal(Parameter.S3_BASE_URL + "android/live/" + AppVersion.VersionName + "/", Parameter.S3_ROOT_PATH);
        Assert.Equal(Parameter.S3_ROOT_PATH + "bundle/", Parameter.S3_BUNDLE_PATH);
        Assert.Equal(Parameter.S3_ROOT_PATH + "config/", Parameter.S3_CONFIG_PATH);
    }
}
