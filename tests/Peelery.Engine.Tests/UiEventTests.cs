/*
 * Checks how pointer input turns into interface events: which element is hit, when a press becomes
 * a click or a drag, and how buttons and the selection react. The first class scripts the input of
 * a small test scene, mostly one change followed by scene.Frame(), because events are sent while a
 * frame runs. The second class drives a whole World through a platform backend whose poll callback
 * sets the input, and also measures what settled frames allocate. Elements are placed by offset
 * from the centre of a 1000 by 1000 screen, so offset (0, 0) is pixel (500, 500).
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class UiEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no scene is shared and Dispose
    /// ends it after its test. The tests use scene.events without a null check, which is why the
    /// scene is asked for events here.
    /// </summary>
    private readonly UiTestScene scene = new(1000, 1000, withEvents: true);
    public void Dispose() => scene.Dispose();

    /// <summary>Records the events it gets, in order.</summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Tests compare this as an exact sequence or look at log[^1], so a handler that added a
        /// second entry would break them.
        /// </summary>
        public readonly List<string> log = new();
        public bool acceptsDrag = true;
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        /// <summary>
        /// The count is part of the entry, so a repeated click at one spot reads "click2" and can
        /// be told from the first.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => log.Add($"click{e.clickCount}");
        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        /// <summary>
        /// Holds only the horizontal movement: going from x 506 to 511 logs "drag5". The tests move
        /// by whole pixels, which keeps a culture's decimal separator out of the text.
        /// </summary>
        public void OnDrag(PointerEventData e) => log.Add($"drag{e.delta.X}");
        public void OnEndDrag(PointerEventData e) => log.Add("end");
        public void OnScroll(PointerEventData e) => log.Add($"scroll{e.scrollDelta.Y}");
    }

    /// <summary>
    /// The Image gives the button an area to hit and a graphic to tint; the tint test reads
    /// targetGraphic without assigning it. The name doubles as the click record, so the shared list
    /// shows which button fired and in what order.
    /// </summary>
    private Button MakeButton(string name, Transform parent, Vector2 centre, Vector2 size, List<string> clicks)
    {
        var img = scene.Add<Image>(name, parent, centre, size);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Takes screen pixels, unlike MakeButton, which takes an offset from the parent's centre.
    /// Moving, pressing and releasing get a frame each, so the press is processed before the
    /// release replaces it.
    /// </summary>
    private void Click(float x, float y)
    {
        scene.input.MoveTo(x, y); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.Release(); scene.Frame();
    }

    [Fact]
    public void Topmost_target_wins_and_blocks_raycasts_false_lets_clicks_through()
    {
        var clicks = new List<string>();
        // This button spans 400 to 600 on both axes and the later sibling "top" spans 450 to 550.
        // Pixel (500, 500) is therefore inside both, while (580, 500) is inside the lower one
        // alone.
        MakeButton("bottom", scene.Root, Vector2.Zero, new Vector2(200, 200), clicks);
        var top = MakeButton("top", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        Click(500, 500);
        Assert.Equal(new[] { "top" }, clicks);
        Click(580, 500);
        Assert.Equal(new[] { "top", "bottom" }, clicks);

        var group = top.gameObject.AddComponent<CanvasGroup>();
        // The button itself stays enabled; the group only takes it out of hit testing, so the same
        // pixel now reaches the one underneath.
        group.blocksRaycasts = false;
        Click(500, 500);
        Assert.Equal(new[] { "top", "bottom", "bottom" }, clicks);
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_hit_first()
    {
        var clicks = new List<string>();
        var popupGo = new GameObject("Popup", typeof(RectTransform));
        var popup = popupGo.AddComponent<Canvas>();
        MakeButton("popup", popupGo.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        // Both buttons cover the same pixels, so the two clicks differ only in the popup's sorting
        // order, first 1 and then -1.
        MakeButton("hud", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        popup.sortingOrder = 1;
        Click(500, 500);
        popup.sortingOrder = -1;
        Click(500, 500);
        Assert.Equal(new[] { "popup", "hud" }, clicks);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_element()
    {
        var clicks = new List<string>();
        // With these offsets "a" spans x 250 to 350 and "b" spans 650 to 750, so the pointer is
        // pressed at 300 on one and released at 700 on the other.
        MakeButton("a", scene.Root, new Vector2(-200, 0), new Vector2(100, 100), clicks);
        MakeButton("b", scene.Root, new Vector2(200, 0), new Vector2(100, 100), clicks);
        scene.input.MoveTo(300, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.MoveTo(700, 500); scene.Frame();
        scene.input.Release(); scene.Frame();
        Assert.Empty(clicks);
        // Leaving and coming back before the release still clicks (no drag handler in the way).
        scene.input.MoveTo(300, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.MoveTo(900, 900); scene.Frame();
        // Pixel 310 is not where the press happened but is still inside "a": the element has to
        // match, not the point.
        scene.input.MoveTo(310, 500); scene.Frame();
        scene.input.Release(); scene.Frame();
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void Drag_starts_after_the_threshold_and_cancels_the_click_of_a_pressed_child()
    {
        // The area spans 300 to 700 and the button inside it 450 to 550. A press at the centre
        // lands on the button, which takes no part in dragging, so the drag goes to the probe on
        // its parent.
        var area = scene.Add<Image>("area", scene.Root, Vector2.Zero, new Vector2(400, 400));
        var probe = area.gameObject.AddComponent<Probe>();
        var clicks = new List<string>();
        MakeButton("child", area.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        // Set explicitly because the distances below are chosen around it: 506 is 6 pixels from
        // the press and 511 is 11.
        scene.events!.pixelDragThreshold = 10;

        scene.input.MoveTo(500, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.MoveTo(506, 500); scene.Frame();
        Assert.DoesNotContain("begin", probe.log);
        // The threshold is measured from the press (511 - 500 = 11, past 10), but the delta from
        // the previous frame (511 - 506 = 5). Begin and the first drag both arrive in this frame.
        scene.input.MoveTo(511, 500); scene.Frame();
        Assert.Contains("begin", probe.log);
        Assert.Contains("drag5", probe.log);
        scene.input.MoveTo(520, 500); scene.Frame();
        Assert.Contains("drag9", probe.log);
        // Pixel 520 is still over the button, so the missing click comes from the drag and not
        // from leaving the element.
        scene.input.Release(); scene.Frame();
        Assert.Equal("end", probe.log[^1]);
        Assert.Empty(clicks);
        // The probe is the drag handler, not the press handler: the button took the down.
        Assert.DoesNotContain("down", probe.log);
    }

    [Fact]
    public void Short_move_below_the_threshold_still_clicks()
    {
        var area = scene.Add<Image>("area", scene.Root, Vector2.Zero, new Vector2(400, 400));
        var probe = area.gameObject.AddComponent<Probe>();
        var clicks = new List<string>();
        MakeButton("child", area.transform, Vector2.Zero, new Vector2(100, 100), clicks);
        scene.input.MoveTo(500, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        // The move is 4 across and 3 up, a distance of 5. The threshold is not set in this test,
        // so it relies on the default being large enough for that.
        scene.input.MoveTo(504, 503); scene.Frame();
        scene.input.Release(); scene.Frame();
        Assert.Equal(new[] { "child" }, clicks);
        Assert.DoesNotContain("begin", probe.log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_enter_exit_walk_the_hierarchy()
    {
        var parent = scene.Add<Image>("parent", scene.Root, Vector2.Zero, new Vector2(400, 400));
        var probe = parent.gameObject.AddComponent<Probe>();
        // The child has no handlers of its own. It is what the pointer hits, and the probe on its
        // parent receives the events.
        scene.Add<Image>("child", parent.transform, Vector2.Zero, new Vector2(100, 100));
        scene.input.MoveTo(500, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        scene.input.Release(); scene.Frame();
        // An exact match, so it also proves that the parent is entered once although the pointer
        // is over its child, and that a pointer held still starts no drag.
        Assert.Equal(new[] { "enter", "down", "up", "click1" }, probe.log);
        // Pressing again without moving continues the click series, which raises the count to 2.
        scene.input.Press(); scene.Frame();
        scene.input.Release(); scene.Frame();
        Assert.Equal("click2", probe.log[^1]);
        scene.input.mouseScrollDelta = new Vector2(0, 3); scene.Frame();
        Assert.Equal("scroll3", probe.log[^1]);
        scene.input.MoveTo(10, 10); scene.Frame();
        Assert.Equal("exit", probe.log[^1]);
    }

    [Fact]
    public void Not_interactable_buttons_ignore_clicks()
    {
        var clicks = new List<string>();
        var b = MakeButton("b", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        // The two switches are tried one at a time. The button's own flag is turned back on before
        // the group's is turned off, so the second ignored click can only be due to the group.
        b.interactable = false;
        Click(500, 500);
        b.interactable = true;
        var g = b.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        Click(500, 500);
        Assert.Empty(clicks);
        g.interactable = true;
        Click(500, 500);
        // One entry after three clicks: the two ignored ones were dropped, not held until the
        // button became interactable.
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Masks_clip_hits_and_is_pointer_over_game_object_answers_at_once()
    {
        var mask = scene.Add<RectMask2D>("mask", scene.Root, Vector2.Zero, new Vector2(100, 100));
        var clicks = new List<string>();
        // The button spans 300 to 700 but the mask shows only 450 to 550. Pixel 640 is on the
        // button and outside the mask, so it must miss; 540 is inside both.
        MakeButton("big", mask.transform, Vector2.Zero, new Vector2(400, 400), clicks);
        Click(640, 500);
        Assert.Empty(clicks);
        Click(540, 500);
        Assert.Equal(new[] { "big" }, clicks);

        // No frame runs between the move and the question, so the answer has to come from the
        // present pointer position and not from the last frame's hit.
        scene.input.MoveTo(540, 500);
        Assert.True(scene.events!.IsPointerOverGameObject());
        scene.input.MoveTo(700, 500);
        Assert.False(scene.events.IsPointerOverGameObject());
    }

    [Fact]
    public void Touches_press_and_release_like_the_mouse()
    {
        // With the mouse absent, the click can only come from the touch.
        scene.input.mousePresent = false;
        var clicks = new List<string>();
        MakeButton("b", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        // The finger id ties the steps together: the query names it, and the ended touch must
        // carry the same id to complete this press.
        scene.input.SetTouches(new Touch { fingerId = 3, position = new Vector2(500, 500), phase = TouchPhase.Began });
        Assert.True(scene.events!.IsPointerOverGameObject(3));
        scene.Frame();
        scene.input.SetTouches(new Touch { fingerId = 3, position = new Vector2(500, 500), phase = TouchPhase.Ended });
        scene.Frame();
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_elsewhere_deselects()
    {
        var clicks = new List<string>();
        var b = MakeButton("b", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        Click(500, 500);
        Assert.Same(b.gameObject, scene.events!.currentSelectedGameObject);
        // Nothing lies at (900, 900), so this press hits empty space and clears the selection.
        Click(900, 900);
        Assert.Null(scene.events.currentSelectedGameObject);
    }

    [Fact]
    public void Colour_tint_follows_pointer_state()
    {
        var clicks = new List<string>();
        var b = MakeButton("b", scene.Root, Vector2.Zero, new Vector2(100, 100), clicks);
        // A zero fade duration makes each tint apply at once instead of over several frames.
        // Normal, highlighted and selected are all white, so the check after the release holds
        // whichever of those states the button is in.
        b.colors = new ColorBlock { normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.gray, selectedColor = Color.white, disabledColor = Color.clear, colorMultiplier = 1, fadeDuration = 0 };
        scene.input.MoveTo(500, 500); scene.Frame();
        scene.input.Press(); scene.Frame();
        Assert.Equal(Color.gray, b.targetGraphic!.CurrentFadeColor());
        scene.input.Release(); scene.Frame();
        Assert.Equal(Color.white, b.targetGraphic.CurrentFadeColor());
        b.interactable = false;
        // No frame has run since the flag changed, so setting interactable has to apply the
        // disabled colour itself.
        Assert.Equal(Color.clear, b.targetGraphic.CurrentFadeColor());
    }
}

public class UiEngineInputTests : IDisposable
{
    private readonly World world = new();
    public void Dispose() => world.Dispose();

    private sealed class Backend : IPlatformBackend
    {
        /// <summary>
        /// Replaced between frames to script the next one. While it is null, polling leaves the
        /// input state untouched.
        /// </summary>
        public Action<InputState>? poll;
        public void PollInput(InputState input) => poll?.Invoke(input);
        public void Render(World world) { }
    }

    [Fact]
    public void Engine_mouse_drives_buttons_and_the_stand_in_touch_counts_as_over_the_interface()
    {
        world.screenWidth = 1000; world.screenHeight = 1000;
        var backend = new Backend();
        world.Backend = backend;
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject("b", typeof(RectTransform), canvasGo.transform);
        ((RectTransform)go.transform).sizeDelta = new System.Numerics.Vector2(100, 100);
        go.AddComponent<Image>();
        int clicks = 0;
        go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        new GameObject("Event System").AddComponent<EventSystem>();

        // Position and press arrive in the same poll, so one frame has to both find the button and
        // press it.
        backend.poll = i => { i.SetPointerPosition(new System.Numerics.Vector2(500, 500)); i.SetMouseButton(0, true); };
        world.Frame(0.016f);
        // The mouse appears as touch 0 to game code; that touch is over the button.
        Assert.Equal(1, Input.touchCount);
        Assert.True(EventSystem.current!.IsPointerOverGameObject(Input.GetTouch(0).fingerId));
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        // Only the mouse button changes here; the click depends on the pointer staying at (500,
        // 500) from the poll before.
        backend.poll = i => i.SetMouseButton(0, false);
        world.Frame(0.016f);
        Assert.Equal(1, clicks);
        backend.poll = i => i.SetPointerPosition(new System.Numerics.Vector2(900, 900));
        world.Frame(0.016f);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Steady_interface_frames_allocate_nothing()
    {
        world.screenWidth = 1000; world.screenHeight = 1000;
        var backend = new Backend();
        world.Backend = backend;
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        for (int i = 0; i < 10; i++)
        {
            var b = DefaultControls.CreateButton(default);
            b.transform.SetParent(canvasGo.transform, false);
            ((RectTransform)b.transform).anchoredPosition = new System.Numerics.Vector2(0, i * 40 - 200);
        }
        var scroll = DefaultControls.CreateScrollView(default);
        scroll.transform.SetParent(canvasGo.transform, false);
        var t = new GameObject("t", typeof(RectTransform), canvasGo.transform).AddComponent<Text>();
        t.text = "<b>Level</b> <color=#FF0000>12</color>";
        new GameObject("Event System").AddComponent<EventSystem>();
        float x = 0;
        // The pointer moves 7 pixels a frame and wraps at 1000, so one sweep takes about 143
        // frames. Hover changes are thus part of the measurement, not just an idle screen.
        backend.poll = i => { x = (x + 7) % 1000; i.SetPointerPosition(new System.Numerics.Vector2(x, 500)); };
        var ui = UiSystem.For(world)!;
        // Warm-up: 200 frames cover more than a full sweep, so buffers and caches that grow on
        // first use have done so before counting starts.
        for (int i = 0; i < 200; i++) { world.Frame(0.016f); ui.BuildDrawList(); world.RunOnGui(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { world.Frame(0.016f); ui.BuildDrawList(); world.RunOnGui(); }
        // The counter covers this thread only, and it is read before Assert.Equal runs, so the
        // assertion's own allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
