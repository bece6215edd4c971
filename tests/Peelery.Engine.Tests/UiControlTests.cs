/*
 * Drives UI controls with simulated pointer and keyboard input and checks their values, events and
 * layout. Controls come from DefaultControls, are parented under the root of a 1000 x 1000 scene,
 * and react when scene.Frame runs after the input is set. Pointer positions are in screen pixels
 * with y upwards, so (500, 500) is the middle of the screen. The tests in a class share helpers
 * and fields but not state, because xUnit creates and disposes a new instance for each test.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiControlTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000, withEvents: true);
    private readonly DefaultControls.Resources res = default;
    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Parents a control under the canvas root and offsets it from its anchors, so for centred
    /// anchors (0, 100) lands at screen (500, 600). Passing false to SetParent keeps the local
    /// values instead of preserving the world position. A null size keeps the size the control was
    /// created with.
    /// </summary>
    private GameObject Place(GameObject go, Vector2 centre, Vector2? size = null)
    {
        go.transform.SetParent(scene.Root, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = centre;
        if (size != null) rt.sizeDelta = size.Value;
        return go;
    }

    /// <summary>
    /// The pointer moves in a frame of its own before the button goes down, so the press starts at
    /// the new position and is not taken for a movement.
    /// </summary>
    private void Press(float x, float y) { scene.input.MoveTo(x, y); scene.Frame(); scene.input.Press(); scene.Frame(); }
    private void MoveTo(float x, float y) { scene.input.MoveTo(x, y); scene.Frame(); }
    private void Release() { scene.input.Release(); scene.Frame(); }
    /// <summary>
    /// Press and release happen at the same point, so this cannot turn into a drag.
    /// </summary>
    private void Click(float x, float y) { Press(x, y); Release(); }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_values()
    {
        var go = Place(DefaultControls.CreateSlider(res), Vector2.Zero, new Vector2(220, 20));
        var slider = go.GetComponent<Slider>()!;
        slider.minValue = -50; slider.maxValue = 50;
        var seen = new List<float>();
        // The listener is added after the range is set, so seen records only later changes.
        // Assigning 0 below must not add an entry, as the final list holds just the two pointer
        // values.
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 0;
        // The handle area is the slider less 10 on each side: 200 wide from x 400 to 600.
        Press(450, 500);
        // 450 is a quarter of the way from 400 to 600, and -50 + 0.25 * 100 = -25.
        Assert.Equal(-25f, slider.value, 3);
        // 700 is past the right end at 600, so the value stops at the maximum.
        MoveTo(700, 500);
        Assert.Equal(50f, slider.value, 3);
        Release();
        // Releasing the pointer changes no value and so reports nothing more.
        Assert.Equal(new[] { -25f, 50f }, seen);
        // The fill covers the value's share of the fill area.
        Assert.Equal(1f, slider.fillRect!.anchorMax.X, 4);
        slider.wholeNumbers = true;
        // Whole numbers round 10.6 to 11, and (11 + 50) / 100 = 0.61 is the share that places the
        // handle.
        slider.value = 10.6f;
        Assert.Equal(11f, slider.value);
        Assert.Equal(0.61f, slider.normalizedValue, 4);
        Assert.Equal(0.61f, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_and_groups_keep_one_on()
    {
        var groupGo = new GameObject("group", typeof(RectTransform), scene.Root);
        var group = groupGo.AddComponent<ToggleGroup>();
        var a = Place(DefaultControls.CreateToggle(res), new Vector2(0, 100)).GetComponent<Toggle>()!;
        var b = Place(DefaultControls.CreateToggle(res), new Vector2(0, -100)).GetComponent<Toggle>()!;
        a.group = group; b.group = group;
        // Joining the group must leave exactly one toggle on; the test does not depend on which.
        Assert.True(a.isOn ^ b.isOn);
        // Turning b on through code must switch a off, just as a click would.
        b.isOn = true;
        Assert.False(a.isOn);
        // Clicking the only toggle that is on does not switch it off.
        Click(500, 400);
        Assert.True(b.isOn);
        Click(500, 600);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
        // With this set, clicking the toggle that is on may leave the whole group off.
        group.allowSwitchOff = true;
        Click(500, 600);
        Assert.False(a.isOn);
    }

    [Fact]
    public void Scroll_view_drags_clamps_and_springs_back()
    {
        var go = Place(DefaultControls.CreateScrollView(res), Vector2.Zero, new Vector2(200, 200));
        var scroll = go.GetComponent<ScrollRect>()!;
        scroll.horizontal = false;
        // Without inertia the content stops where the drag leaves it, so the offsets below are
        // exact.
        scroll.inertia = false;
        var content = scroll.content!;
        // Content 600 high in a view 200 high leaves 400 to scroll, the divisor used below.
        content.sizeDelta = new Vector2(0, 600);
        scene.Frame();
        // The vertical position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Press(500, 500);
        // This short move only gets past the drag threshold; the next one does the measured
        // scrolling.
        MoveTo(500, 530);
        MoveTo(500, 600);
        Release();
        // The drag began at 530, once past the threshold: the content follows the pointer from there.
        Assert.Equal(70f, content.anchoredPosition.Y, 2);
        Assert.Equal(1f - 70f / 400f, scroll.verticalNormalizedPosition, 3);

        // Pulled past the top it goes less than the pointer and springs back to the limit.
        Press(500, 500);
        MoveTo(500, 480);
        MoveTo(500, 300);
        float pulled = content.anchoredPosition.Y;
        // The drag covers 180 from its start at 480. Without resistance the content would go from
        // 70 to -110, so a result between -100 and 0 shows that the pull was damped.
        Assert.True(pulled < 0 && pulled > -100, $"elastic offset {pulled}");
        Release();
        // The spring needs time, so frames are run until the content has settled at the limit. It
        // works even with inertia off.
        for (int i = 0; i < 120; i++) scene.Frame();
        Assert.Equal(0f, content.anchoredPosition.Y, 1);

        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Position 0 is the bottom, where the content is shifted by the whole hidden height, 600 -
        // 200 = 400.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
        // The wheel acts on what is under the pointer, so the pointer must be over the view first.
        scene.input.MoveTo(500, 500);
        // The content is already at the bottom, so scrolling further down must leave it at 400.
        scene.input.mouseScrollDelta = new Vector2(0, -50);
        scene.Frame();
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Button_inside_a_scroll_view_does_not_click_when_dragged()
    {
        var go = Place(DefaultControls.CreateScrollView(res), Vector2.Zero, new Vector2(200, 200));
        var scroll = go.GetComponent<ScrollRect>()!;
        scroll.content!.sizeDelta = new Vector2(0, 600);
        var button = DefaultControls.CreateButton(res);
        button.transform.SetParent(scroll.content, false);
        var brt = (RectTransform)button.transform;
        // Anchored to the top edge of the content and 100 below it, the button's centre is at
        // screen height 600 - 100 = 500, under the press.
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1);
        brt.anchoredPosition = new Vector2(0, -100);
        int clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        Press(500, 500);
        // The 40 pixel move passes the drag threshold, so the gesture belongs to the scroll view
        // and the release must not count as a click.
        MoveTo(500, 540);
        Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dropdown_opens_on_top_and_picks_an_option()
    {
        var go = Place(DefaultControls.CreateDropdown(res), Vector2.Zero);
        var dd = go.GetComponent<Dropdown>()!;
        // The created dropdown may bring options of its own; clearing them makes the row count and
        // indices below exact.
        dd.ClearOptions();
        dd.AddOptions(new List<string> { "Low", "Mid", "High" });
        // -1 is no valid option index, so it shows whether the listener ran.
        int picked = -1;
        dd.onValueChanged.AddListener(i => picked = i);
        scene.Frame();
        Assert.Equal("Low", dd.captionText!.text);
        Click(500, 500);
        Assert.True(dd.IsExpanded);
        var list = GameObject.Find("Dropdown List")!;
        // Inactive toggles are left out, so the count covers the rows on show.
        var items = list.GetComponentsInChildren<Toggle>().Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.Equal(3, items.Count);
        // Rows are 20 high from 4 below the list's top (the list hangs 2 below the dropdown at 485).
        var first = (RectTransform)items[0].transform;
        first.GetWorldCorners(out _, out var firstTop, out _, out _);
        Assert.Equal(487f - 4f, firstTop.Y, 2);
        var third = (RectTransform)items[2].transform;
        // The row's centre goes from local to world to screen space, so the click hits the row
        // whatever its pivot.
        var centre = RectTransformUtility.WorldToScreenPoint(null, third.TransformPoint(new Vector3(third.rect.center, 0)));
        Click(centre.X, centre.Y);
        Assert.Equal(2, picked);
        Assert.Equal("High", dd.captionText.text);
        Assert.False(dd.IsExpanded);
        // The list object exists only while the dropdown is open; looking it up by name must find
        // nothing once an option is picked.
        Assert.Null(GameObject.Find("Dropdown List"));

        // A click beside an open list lands on the blocker and only closes it.
        Click(500, 500);
        Assert.True(dd.IsExpanded);
        Click(50, 950);
        Assert.False(dd.IsExpanded);
        // Closing through the blocker keeps the earlier choice, index 2.
        Assert.Equal(2, dd.value);
    }

    [Fact]
    public void Input_field_edits_submits_cancels_and_filters()
    {
        var go = Place(DefaultControls.CreateInputField(res), Vector2.Zero, new Vector2(300, 40));
        var field = go.GetComponent<InputField>()!;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        Click(500, 500);
        Assert.True(field.isFocused);
        // Focus alone does not hide the placeholder; it goes once there is text.
        Assert.True(field.placeholder!.enabled);
        scene.input.inputString = "hello"; scene.Frame();
        // Each key gets its own frame so that the edits apply in order: "hello", then "hell", then
        // the caret moves before the last l, and X gives "helXl".
        scene.input.KeyDown(KeyCode.Backspace); scene.Frame();
        scene.input.KeyDown(KeyCode.LeftArrow); scene.Frame();
        scene.input.inputString = "X"; scene.Frame();
        Assert.Equal("helXl", field.text);
        Assert.Equal("helXl", field.textComponent!.text);
        Assert.False(field.placeholder.enabled);
        scene.input.KeyDown(KeyCode.Return); scene.Frame();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "helXl" }, ended);

        // Escape restores the text the edit started with.
        Click(500, 500);
        scene.input.inputString = "zz"; scene.Frame();
        scene.input.KeyDown(KeyCode.Escape); scene.Frame();
        Assert.Equal("helXl", field.text);
        Assert.Equal("helXl", ended[^1]);

        // Clicking elsewhere ends the edit too.
        field.contentType = InputField.ContentType.IntegerNumber;
        // Starting from empty text makes the result below depend on the typed characters alone.
        field.text = "";
        Click(500, 500);
        // A minus is accepted only at the start, so the a, the second minus and the point are
        // dropped and "-123" remains.
        scene.input.inputString = "-1a2-.3"; scene.Frame();
        Assert.Equal("-123", field.text);
        Click(50, 50);
        Assert.False(field.isFocused);
        Assert.Equal("-123", ended[^1]);
    }

    [Fact]
    public void Input_field_caret_is_drawn_while_editing()
    {
        var go = Place(DefaultControls.CreateInputField(res), Vector2.Zero, new Vector2(300, 40));
        var field = go.GetComponent<InputField>()!;
        // A blink rate of 0 keeps the caret visible, so the vertex count does not depend on when
        // the list is built.
        field.caretBlinkRate = 0;
        field.text = "ab";
        int before = UiSystem.For(scene.world)!.BuildDrawList().Vertices.Length;
        Click(500, 500);
        var list = UiSystem.For(scene.world)!.BuildDrawList();
        // The caret is one quad of four vertices. Text goes into text runs and adds no vertices.
        Assert.Equal(before + 4, list.Vertices.Length);
        var caret = field.CaretRect();
        var r = field.textComponent!.rectTransform.rect;
        // The click lands to the right of the short text, so the caret stands after "b": the left
        // edge plus the measured width of "ab" at size 14.
        Assert.Equal(r.xMin + ApproximateFontMetrics.Instance.MeasureWidth(null, "ab", 14, false), caret.xMin, 3);
    }
}

/// <summary>
/// Checks the link between a scroll view and its bars in both directions: the content sets the
/// bar's size and visibility, and the bar's value moves the content. A frame is run after each
/// change before the other side is read.
/// </summary>
public class UiScrollbarTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000, withEvents: true);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Vertical_bar_shows_the_visible_share_and_moves_the_content()
    {
        var go = DefaultControls.CreateScrollView(default);
        go.transform.SetParent(scene.Root, false);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(200, 200);
        var scroll = go.GetComponent<ScrollRect>()!;
        // With horizontal scrolling off its bar is hidden, so the view keeps its full height of
        // 200.
        scroll.horizontal = false;
        scroll.content!.sizeDelta = new System.Numerics.Vector2(0, 800);
        scene.Frame();
        var bar = scroll.verticalScrollbar!;
        Assert.True(bar.gameObject.activeSelf);
        Assert.False(scroll.horizontalScrollbar!.gameObject.activeSelf);
        // The bar's size is the visible share, 200 / 800.
        Assert.Equal(0.25f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0f;
        scene.Frame();
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // The far end is 800 - 200 = 600.
        Assert.Equal(600f, scroll.content.anchoredPosition.Y, 2);
        // Content that fits hides the auto-hiding bar.
        scroll.content.sizeDelta = new System.Numerics.Vector2(0, 100);
        scene.Frame();
        Assert.False(bar.gameObject.activeSelf);
    }
}

/// <summary>
/// Checks that setting a scroll position takes account of layout changes made just before it. It
/// needs no pointer input, so the scene is made without events.
/// </summary>
public class UiScrollToEndTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Scrolling_to_the_bottom_right_after_adding_rows_uses_the_new_content_size()
    {
        var go = DefaultControls.CreateScrollView(default);
        go.transform.SetParent(scene.Root, false);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(300, 200);
        var scroll = go.GetComponent<ScrollRect>()!;
        var content = scroll.content!;
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep their preferred 50 instead of being stretched to fill the content.
        v.childForceExpandHeight = false;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // This update settles the layout while there are no rows, so the content has an outdated
        // size when the rows are added.
        Canvas.ForceUpdateCanvases();
        for (int i = 0; i < 10; i++)
        {
            var row = new GameObject("row" + i, typeof(RectTransform), content);
            row.AddComponent<LayoutElement>().preferredHeight = 50;
        }
        // No update is forced after adding the rows, so the setter has to bring the layout up to
        // date itself. An old content height would give a wrong offset.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(500f, content.rect.height, 2);
        // Ten rows of 50 make 500, less the 200 high view.
        Assert.Equal(300f, content.anchoredPosition.Y, 2);
    }
}

/// <summary>
/// Checks that a click is mapped to a caret index through the same font metrics that place the
/// text.
/// </summary>
public class UiInputCaretTests : IDisposable
{
    private readonly UiTestScene scene = new(1000, 1000, withEvents: true);
    public void Dispose() => scene.Dispose();

    [Fact]
    public void Clicking_in_the_text_puts_the_caret_there_and_typing_inserts_there()
    {
        var go = DefaultControls.CreateInputField(default);
        go.transform.SetParent(scene.Root, false);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(300, 40);
        var field = go.GetComponent<InputField>()!;
        field.text = "abcdef";
        var textRt = field.textComponent!.rectTransform;
        // Between "abc" and "def": the text starts at the rectangle's left edge.
        float x = ApproximateFontMetrics.Instance.MeasureWidth(null, "abc", 14, false) + 1;
        // Eight units below the top edge is within the first line.
        var local = new System.Numerics.Vector3(textRt.rect.xMin + x, textRt.rect.yMax - 8, 0);
        var screen = RectTransformUtility.WorldToScreenPoint(null, textRt.TransformPoint(local));
        scene.input.MoveTo(screen.X, screen.Y); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.Release(); scene.Frame();
        Assert.True(field.isFocused);
        Assert.Equal(3, field.caretPosition);
        // Typing must insert at index 3 and not at the end of the text.
        scene.input.inputString = "X"; scene.Frame();
        Assert.Equal("abcXdef", field.text);
    }
}
