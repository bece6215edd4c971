/*
 * Checks the immediate-mode GUI by running whole frames and comparing the outcome with worked
 * numbers. A test puts its controls in a probe's draw delegate, sets pointer or keys on a scripted
 * input and runs a frame; the world calls the backend's Render, which runs OnGUI and so the
 * delegate, once per GUI event. Results come back through captured locals and the world's draw
 * list. The input source is static, so the constructors install it and Dispose clears it. Scripted
 * pointer positions count y up from the bottom of the 600 pixel screen, while GUI rectangles count
 * down from the top.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class GuiTests : IDisposable
{
    private sealed class GuiBackend : IPlatformBackend
    {
        public void PollInput(InputState input) { }
        /// <summary>
        /// OnGUI is reached by this call alone: a backend whose Render did nothing would leave the
        /// probe's delegate uncalled. PollInput can stay empty because the GUI takes its input from
        /// UiInput.Source.
        /// </summary>
        public void Render(World world) => world.RunOnGui();
    }

    private sealed class GuiProbe : Behaviour
    {
        /// <summary>
        /// Set by each test after construction; while it is null, OnGUI does nothing.
        /// </summary>
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    private readonly World world = new();
    private readonly ScriptedUiInput input = new();
    private readonly GuiProbe probe;

    public GuiTests()
    {
        world.screenWidth = 800;
        world.screenHeight = 600;
        world.Backend = new GuiBackend();
        UiInput.Source = input;
        // The object is created without naming a world, so the world field has to exist by now,
        // which its initializer ensures.
        probe = new GameObject("gui").AddComponent<GuiProbe>();
    }

    /// <summary>
    /// The static source would otherwise outlive the test and hand its scripted input to whatever
    /// GUI code runs next.
    /// </summary>
    public void Dispose() { world.Dispose(); UiInput.Source = null!; }

    private UiDrawList Draws => ImmediateGui.For(world).DrawList;

    /// <summary>Moves the mouse to a GUI point (top-left origin) and runs a frame.</summary>
    private void MoveGui(float x, float y) { input.MoveTo(x, 600 - y); Frame(); }
    /// <summary>
    /// The world has to read the input before NextFrame moves it on; in the other order a press or
    /// typed text set by the test could be gone before OnGUI sees it.
    /// </summary>
    private void Frame() { world.Frame(1f / 60f); input.NextFrame(); }
    /// <summary>
    /// Takes three frames: the pointer arrives, the button goes down, the button comes up. Controls
    /// thus see press and release as separate events at the same point.
    /// </summary>
    private void ClickGui(float x, float y) { MoveGui(x, y); input.Press(); Frame(); input.Release(); Frame(); }

    [Fact]
    public void Button_clicks_once_on_release_over_it_and_draws()
    {
        int clicks = 0;
        probe.draw = () => { if (GUI.Button(new Rect(10, 20, 100, 30), "Go")) clicks++; };
        ClickGui(50, 30);
        Assert.Equal(1, clicks);
        // Released elsewhere: no click.
        MoveGui(50, 30); input.Press(); Frame(); MoveGui(300, 300); input.Release(); Frame();
        Assert.Equal(1, clicks);

        // The draw list holds the last frame. Corner 0 of the button is bottom left, (10, 20 +
        // 30), and corner 2 is top right, (10 + 100, 20), because y grows downwards.
        var v = Draws.Vertices;
        Assert.Equal(new Vector2(10, 50), v[0].position);
        Assert.Equal(new Vector2(110, 20), v[2].position);
        // OnGUI ran for several events in that frame, yet the label is there once, so the other
        // passes must not add to the list.
        var run = Assert.Single(Draws.TextRuns.ToArray());
        Assert.Equal("Go", run.text);
        Assert.Equal(GUISkin.DefaultFontSize, run.fontSize, 3);
    }

    [Fact]
    public void On_gui_runs_once_per_event_of_the_frame()
    {
        var seen = new List<EventType>();
        probe.draw = () => seen.Add(Event.current!.type);
        MoveGui(10, 10);
        // Drops the events of the positioning frame, leaving those of the next frame to compare.
        seen.Clear();
        input.Press(); input.inputString = "a"; Frame();
        // The order matters: Layout comes first so that positions are known when input arrives,
        // and Repaint last so that it draws the state the input left behind.
        Assert.Equal(new[] { EventType.Layout, EventType.MouseDown, EventType.KeyDown, EventType.Repaint }, seen);
    }

    [Fact]
    public void Matrix_scales_drawing_and_pointer()
    {
        int clicks = 0;
        probe.draw = () =>
        {
            // Set anew on every pass, before the controls it should affect.
            GUI.matrix = Matrix4x4.CreateScale(2f, 2f, 1f);
            GUI.Label(new Rect(10, 10, 100, 20), "Hi");
            if (GUI.Button(new Rect(100, 100, 50, 20), "B")) clicks++;
        };
        // The button covers 100 to 150 by 100 to 120 in its own units, so 200 to 300 by 200 to 240
        // on screen. The point (250, 220) hits it only if the pointer is scaled back to (125,
        // 110).
        ClickGui(250, 220);
        Assert.Equal(1, clicks);
        var runs = Draws.TextRuns.ToArray();
        Assert.Equal(2 * GUISkin.DefaultFontSize, runs[0].fontSize, 3);
        // The text starts 3 units inside the label's left edge at 10, and the inset is scaled
        // together with the position: 2 * 13 = 26.
        Assert.Equal(2 * (10 + 3), runs[0].position.X, 3);
    }

    [Fact]
    public void Layout_stacks_vertically_and_side_by_side_in_horizontal_groups()
    {
        // Overwritten on every pass, so after a frame it holds the rectangles of the Repaint pass,
        // the last one.
        var rects = new Rect[4];
        int clicked = -1;
        probe.draw = () =>
        {
            GUILayout.BeginArea(new Rect(100, 100, 300, 400));
            if (GUILayout.Button("one")) clicked = 0;
            rects[0] = GUILayoutUtility.GetLastRect();
            GUILayout.Space(10);
            GUILayout.BeginHorizontal();
            if (GUILayout.Button("two", GUILayout.Width(80))) clicked = 1;
            rects[1] = GUILayoutUtility.GetLastRect();
            GUILayout.FlexibleSpace();
            if (GUILayout.Button("three", GUILayout.Width(60))) clicked = 2;
            rects[2] = GUILayoutUtility.GetLastRect();
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        };
        Frame();
        var b = GUI.skin.button;
        float h = b.CalcSize(new GUIContent("one")).Y;
        // Rectangles are relative to the area, not the screen. The button fills the width of 300
        // less a margin of 4 on either side, giving 292.
        Assert.Equal(new Rect(4, 4, 300 - 8, h), rects[0]);
        // From the top: margin 4, first button h, its lower margin 4, the space of 10, then the
        // second button's upper margin 4. Neighbouring margins add up and do not overlap.
        Assert.Equal(4 + h + 4 + 10 + 4, rects[1].y, 3);
        Assert.Equal(4f, rects[1].x, 3);
        Assert.Equal(80f, rects[1].width, 3);
        // The flexible space pushes the last button to the right edge.
        Assert.Equal(300f - 4 - 60, rects[2].x, 3);
        // Adding the area's origin of 100 turns the local centre into a screen point. With x at
        // 236 and width 60, the click lands at 100 + 266 = 366.
        ClickGui(100 + rects[2].center.X, 100 + rects[2].center.Y);
        Assert.Equal(2, clicked);
    }

    [Fact]
    public void Text_field_takes_the_keyboard_on_click_and_edits()
    {
        string text = "";
        // The field keeps no text of its own for the caller: the returned string has to be stored
        // and passed in again on the next pass. The last argument caps the length at 5.
        probe.draw = () => text = GUI.TextField(new Rect(10, 10, 200, 24), text, 5);
        // Typed before any click, so the field has no keyboard focus and the letter must be
        // ignored.
        input.inputString = "x"; Frame();
        Assert.Equal("", text);
        ClickGui(20, 20);
        // Seven letters arrive in one frame; the first five are kept and the rest cut off, rather
        // than the whole input being refused.
        input.inputString = "abcdefg"; Frame();
        Assert.Equal("abcde", text);
        input.KeyDown(KeyCode.Backspace); Frame();
        Assert.Equal("abcd", text);
        // Return ends the editing without changing the text, so the z typed afterwards is dropped
        // although the field still has room for it.
        input.KeyDown(KeyCode.Return); Frame();
        input.inputString = "z"; Frame();
        Assert.Equal("abcd", text);
    }

    [Fact]
    public void Slider_follows_the_drag_and_toggle_flips()
    {
        float value = 0;
        bool on = false;
        probe.draw = () =>
        {
            value = GUI.HorizontalSlider(new Rect(0, 0, 112, 12), value, 0, 10);
            on = GUI.Toggle(new Rect(0, 50, 100, 20), on, "t");
        };
        // The 12 wide thumb travels 100 pixels: x 6 is 0 and x 106 is 10.
        MoveGui(56, 6); input.Press(); Frame();
        Assert.Equal(5f, value, 3);
        // The pointer is now far right of the 112 wide slider. The drag goes on because the slider
        // holds the pointer since the press, and the value stops at the end of its range.
        MoveGui(200, 6);
        Assert.Equal(10f, value, 3);
        input.Release(); Frame();
        ClickGui(10, 60);
        Assert.True(on);
        ClickGui(10, 60);
        Assert.False(on);
    }

    [Fact]
    public void Windows_move_when_dragged_and_scroll_views_scroll()
    {
        var window = new Rect(100, 100, 200, 150);
        var scroll = Vector2.Zero;
        probe.draw = () =>
        {
            // The drag strip is in window coordinates, 20 high and wider than any window here. The
            // new position is returned, so it must be stored or the window would stay where it
            // was.
            window = GUI.Window(7, window, id => GUI.DragWindow(new Rect(0, 0, 10000, 20)), "Tools");
            scroll = GUI.BeginScrollView(new Rect(400, 100, 200, 200), scroll, new Rect(0, 0, 180, 1000));
            GUI.Label(new Rect(0, 0, 100, 20), "row");
            GUI.EndScrollView();
        };
        // In the window this point is (50, 10), inside the drag strip. Moving by (30, 30) then
        // takes the window from (100, 100) to (130, 130).
        MoveGui(150, 110); input.Press(); Frame();
        MoveGui(180, 140);
        input.Release(); Frame();
        Assert.Equal(new Vector2(130, 130), window.position);

        // The pointer has to be over the view, which spans 400 to 600 by 100 to 300, for the wheel
        // to reach it. Two notches down give 2 * 20 = 40, well inside the 800 pixels of travel.
        input.MoveTo(500, 600 - 200);
        input.mouseScrollDelta = new Vector2(0, -2);
        Frame();
        Assert.Equal(40f, scroll.Y, 3);
        // The label moved up with the content and is clipped to the view.
        var run = Draws.TextRuns.ToArray().Single(r => r.text == "row");
        // View top 100 plus text inset 3 less the scrolled 40 is 63, which lies above the view.
        // The run stays in the list, so hiding it is left to the clip on its draw command.
        Assert.Equal(100 + 3 - 40, run.position.Y, 3);
        var cmd = Draws.Commands.ToArray().Single(c => c.kind == UiDrawKind.Text && Draws.TextRuns[c.textRun].text == "row");
        Assert.True(cmd.clipped);
    }

    [Fact]
    public void Controls_outside_on_gui_do_nothing()
    {
        // No frame has run, so there is no current event. Controls then report no click and hand
        // back the value they were given, instead of throwing.
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "x"));
        Assert.Equal("keep", GUI.TextField(new Rect(0, 0, 10, 10), "keep"));
        Assert.Equal(3f, GUI.HorizontalSlider(new Rect(0, 0, 10, 10), 3f, 0, 10));
    }
}

public class GuiLayoutWrapTests : IDisposable
{
    private sealed class Backend : IPlatformBackend
    {
        public void PollInput(InputState input) { }
        public void Render(World world) => world.RunOnGui();
    }

    private sealed class Probe : Behaviour
    {
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    private readonly World world = new() { screenWidth = 800, screenHeight = 600 };
    public GuiLayoutWrapTests() { world.Backend = new Backend(); UiInput.Source = new ScriptedUiInput(); }
    public void Dispose() { world.Dispose(); UiInput.Source = null!; }

    [Fact]
    public void Wrapped_labels_take_the_height_of_their_width_and_push_later_elements_down()
    {
        var rects = new Rect[2];
        var probe = new GameObject("p").AddComponent<Probe>();
        // Forty words cannot fit on one line of a 200 wide area, which forces the label to wrap.
        string longText = string.Join(" ", Enumerable.Repeat("word", 40));
        probe.draw = () =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 200, 600));
            GUILayout.Label(longText);
            rects[0] = GUILayoutUtility.GetLastRect();
            GUILayout.Label("after");
            rects[1] = GUILayoutUtility.GetLastRect();
            GUILayout.EndArea();
        };
        world.Frame(0.016f);
        var label = GUI.skin.label;
        // Measured at the width the layout really gave the label, so the test does not depend on
        // the margins.
        float expected = label.CalcHeight(new GUIContent(longText), rects[0].width);
        // Guards the comparison below: with a label of one line it would hold even if wrapping did
        // not work.
        Assert.True(expected > 3 * label.lineHeight);
        Assert.Equal(expected, rects[0].height, 2);
        Assert.Equal(rects[0].yMax + label.margin.bottom + label.margin.top, rects[1].y, 2);
        // The current event must be cleared once the GUI pass is over, or controls called between
        // frames would act on a stale one.
        Assert.Null(Event.current);
    }
}

public class GuiLayoutScrollTests : IDisposable
{
    private sealed class Backend : IPlatformBackend
    {
        public void PollInput(InputState input) { }
        public void Render(World world) => world.RunOnGui();
    }

    private sealed class Probe : Behaviour
    {
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    private readonly World world = new() { screenWidth = 800, screenHeight = 600 };
    private readonly ScriptedUiInput input = new();
    public GuiLayoutScrollTests() { world.Backend = new Backend(); UiInput.Source = input; }
    public void Dispose() { world.Dispose(); UiInput.Source = null!; }

    [Fact]
    public void Layout_scroll_view_fills_its_area_scrolls_and_clips_its_rows()
    {
        var scroll = Vector2.Zero;
        int clickedRow = -1;
        var row4 = default(Rect);
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.draw = () =>
        {
            GUILayout.BeginArea(new Rect(100, 100, 200, 150));
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < 20; i++)
            {
                if (GUILayout.Button("row " + i)) clickedRow = i;
                // Records the row during Repaint only, when the layout is settled; a Layout pass
                // may not know positions yet.
                if (i == 4 && Event.current!.type == EventType.Repaint) row4 = GUILayoutUtility.GetLastRect();
            }
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        };
        // This unscrolled frame gives the position against which the movement of row 0 is
        // measured.
        world.Frame(0.016f); input.NextFrame();
        var rowText = ImmediateGui.For(world).DrawList.TextRuns.ToArray().Single(r => r.text == "row 0");
        // The wheel scrolls by 20 pixels a notch.
        input.MoveTo(150, 600 - 150);
        input.mouseScrollDelta = new Vector2(0, -3);
        world.Frame(0.016f); input.NextFrame();
        Assert.Equal(60f, scroll.Y, 3);
        var moved = ImmediateGui.For(world).DrawList.TextRuns.ToArray().Single(r => r.text == "row 0");
        Assert.Equal(rowText.position.Y - 60f, moved.position.Y, 3);
        var cmd = ImmediateGui.For(world).DrawList.Commands.ToArray().First(c => c.kind == UiDrawKind.Text);
        Assert.True(cmd.clipped);
        // The clip starts at the top of the area, 100, and does not move with the content.
        Assert.Equal(100f, cmd.clipRect.y, 3);
        // Rows stack with their margins; a click hits the row scrolled under the pointer.
        var step = GUI.skin.button.CalcSize(new GUIContent("row 4")).Y + GUI.skin.button.margin.vertical;
        // Row rectangles are in content coordinates, so the scrolled 60 does not appear here: a
        // first margin of 4 plus four full steps.
        Assert.Equal(4 + 4 * step, row4.y, 3);
        // From content to screen: add the area's top, 100, and take away the scrolled 60.
        float y = 100 + row4.center.Y - 60;
        input.MoveTo(150, 600 - y); world.Frame(0.016f); input.NextFrame();
        input.Press(); world.Frame(0.016f); input.NextFrame();
        input.Release(); world.Frame(0.016f); input.NextFrame();
        Assert.Equal(4, clickedRow);
    }
}

public class GuiWindowLayoutTests : IDisposable
{
    private sealed class Backend : IPlatformBackend
    {
        public void PollInput(InputState input) { }
        public void Render(World world) => world.RunOnGui();
    }

    private sealed class Probe : Behaviour
    {
        public Action? draw;
        protected internal override void OnGUI() => draw?.Invoke();
    }

    private readonly World world = new() { screenWidth = 800, screenHeight = 600 };
    public GuiWindowLayoutTests() { world.Backend = new Backend(); UiInput.Source = new ScriptedUiInput(); }
    public void Dispose() { world.Dispose(); UiInput.Source = null!; }

    [Fact]
    public void Layout_inside_a_window_starts_below_the_title_and_spans_the_window()
    {
        var r = default(Rect);
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.draw = () => GUI.Window(1, new Rect(50, 60, 300, 200), _ => { GUILayout.Button("inside"); r = GUILayoutUtility.GetLastRect(); }, "W");
        world.Frame(0.016f);
        var w = GUI.skin.window;
        var b = GUI.skin.button;
        // The window stands at (50, 60), yet neither number appears: layout inside it counts from
        // the window's own corner, then adds the window's padding and the button's margin.
        Assert.Equal(w.padding.left + b.margin.left, r.x, 3);
        Assert.Equal(w.padding.top + b.margin.top, r.y, 3);
        Assert.Equal(300 - w.padding.horizontal - b.margin.horizontal, r.width, 3);
    }
}
