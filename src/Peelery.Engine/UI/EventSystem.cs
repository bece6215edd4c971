/*
 * Turns mouse, touch and key state into event calls on game objects, and holds which object is
 * selected. Update of the world's current event system hands the frame to the input module's
 * Process. That informs the selected object first, then handles touches or else the mouse, then
 * submit and cancel. Each pointer has one PointerEventData that lives across frames; the press,
 * drag and hover steps read and rewrite it, so their order matters. Selection changes pass through
 * SetSelectedGameObject, which refuses to be entered again from its own handlers.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Routes the pointer to the interface: each Update its input module raycasts every pointer against
/// the raycast targets of all canvases (top-most first) and sends enter, exit, down, up, click, drag and
/// scroll events to the nearest handler at or above the object hit. It also keeps the selected object.
/// The first enabled event system of a world is <see cref="current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>
    /// Gates submit and cancel; the per-frame update of the selected object is sent regardless.
    /// </summary>
    public bool sendNavigationEvents = true;
    /// <summary>
    /// Applied in Start, and then only if nothing has been selected by that time.
    /// </summary>
    public GameObject? firstSelectedGameObject;

    [NonCloned] private GameObject? selected;
    /// <summary>
    /// True while select and deselect handlers run, so a nested selection change can be detected.
    /// </summary>
    [NonCloned] private bool selecting;
    /// <summary>
    /// One reusable object for selection changes that come without pointer data, built on first
    /// use.
    /// </summary>
    [NonCloned] private BaseEventData? dummyData;
    [NonCloned] private readonly List<RaycastResult> overResults = new();

    /// <summary>The current world's event system.</summary>
    public static EventSystem? current
    {
        get
        {
            var ui = UiSystem.Current;
            if (ui == null) return null;
            var c = ui.currentEventSystem;
            // An inactive system is reported as null even while it is still stored as the world's
            // current one.
            return c != null && c.isActiveAndEnabled ? c : null;
        }
        set { var ui = UiSystem.Current; if (ui != null) ui.currentEventSystem = value; }
    }

    public GameObject? currentSelectedGameObject => selected != null ? selected : null;
    public bool alreadySelecting => selecting;

    protected internal override void OnEnable()
    {
        var ui = UiSystem.For(world);
        if (ui == null) return;
        if (!ui.eventSystems.Contains(this)) ui.eventSystems.Add(this);
        // Takes over only when the stored system is missing or inactive, so enabling a second one
        // does not displace a working first.
        if (ui.currentEventSystem == null || !ui.currentEventSystem.isActiveAndEnabled) ui.currentEventSystem = this;
    }

    protected internal override void OnDisable()
    {
        var ui = UiSystem.For(world);
        if (ui == null) return;
        // Removed before the search for a successor below, so this system cannot be chosen again.
        // The successor is the earliest registered one still enabled.
        ui.eventSystems.Remove(this);
        if (ui.currentEventSystem == this)
        {
            ui.currentEventSystem = null;
            foreach (var e in ui.eventSystems) if (e.isActiveAndEnabled) { ui.currentEventSystem = e; break; }
        }
        // Lets hovered objects and running drags get their closing events, since no further
        // Process call will come from this system.
        GetComponent<StandaloneInputModule>()?.DeactivateModule();
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject != null && selected == null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        // With several event systems in a world, this keeps the same input from being handled more
        // than once per frame.
        if (current != this) return;
        // An event system without a module gets one on its first Update, so adding the event
        // system alone is enough.
        var module = GetComponent<StandaloneInputModule>() ?? gameObject.AddComponent<StandaloneInputModule>();
        if (!module.isActiveAndEnabled) return;
        module.Process();
    }

    private BaseEventData BaseData => dummyData ??= new BaseEventData(this);

    public void SetSelectedGameObject(GameObject? selection) => SetSelectedGameObject(selection, BaseData);

    public void SetSelectedGameObject(GameObject? selection, BaseEventData? pointer)
    {
        // A select or deselect handler that tries to change the selection lands here: the request
        // is logged and dropped, and the outer change completes.
        if (selecting)
        {
            Debug.LogError($"Attempting to select {selection?.name ?? "nothing"} while already selecting an object");
            return;
        }
        var data = pointer ?? BaseData;
        selecting = true;
        // The finally block also covers the early return and a throwing handler; otherwise the
        // flag would stay set and block later selection changes.
        try
        {
            if (selection == selected) return;
            var old = selected;
            // Changed before either handler runs, so the deselect handler of the old object
            // already sees the new selection.
            selected = selection;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (selection != null) ExecuteEvents.Execute(selection, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>Every raycast target under the pointer, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UiSystem.For(world ?? World.Current)?.Raycast(eventData.position, raycastResults);
    }

    /// <summary>
    /// Whether the mouse (pointer id -1, -2, -3) or the touch with this finger id is over an interface
    /// element right now. The answer is computed from the current pointer position, so it is right even
    /// when asked before this frame's event processing.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // Uses the module's source, including its override, so the answer matches the input that
        // Process works with.
        var input = GetComponent<StandaloneInputModule>()?.input ?? UiInput.Source;
        Vector2 pos;
        if (pointerId < 0)
        {
            // Negative ids share one position. With no mouse the first touch stands in for it, and
            // with neither there is nothing to be over.
            if (!input.mousePresent && input.touchCount == 0) return false;
            if (input.touchCount > 0 && !input.mousePresent) pos = input.GetTouch(0).position;
            else pos = input.mousePosition;
        }
        else
        {
            bool found = false; pos = default;
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.fingerId == pointerId) { pos = t.position; found = true; break; }
            }
            // A touch id with no real touch behind it is the mouse standing in for a finger.
            if (!found)
            {
                if (!input.mousePresent) return false;
                pos = input.mousePosition;
            }
        }
        overResults.Clear();
        UiSystem.For(world ?? World.Current)?.Raycast(pos, overResults);
        return overResults.Count > 0;
    }

    public override string ToString()
    {
        var m = GetComponent<StandaloneInputModule>();
        return $"Selected: {(selected != null ? selected.name : "none")}\n{m?.Describe() ?? "no input module"}";
    }
}

/// <summary>
/// The pointer and keyboard module of an event system: mouse buttons as pointers -1 (left), -2 (right),
/// -3 (middle), touches by finger id. A click needs the press and the release on the same handler; a
/// drag begins once the pointer has moved <see cref="EventSystem.pixelDragThreshold"/> pixels from where
/// it was pressed, and a press that turns into a drag of another object gets its release at once and no
/// click. Submit (Return) and cancel (Escape) go to the selected object.
/// </summary>
public sealed class StandaloneInputModule : Behaviour
{
    /// <summary>Reads this source instead of <see cref="UiInput.Source"/> when set.</summary>
    [NonCloned] public IUiInput? inputOverride;

    public IUiInput input => inputOverride ?? UiInput.Source;

    /// <summary>
    /// Entries persist between frames to carry press, drag, hover and click history. A finger's
    /// entry goes when its touch ends, so a reused finger id starts afresh.
    /// </summary>
    [NonCloned] private readonly Dictionary<int, PointerEventData> pointers = new();
    [NonCloned] private readonly List<RaycastResult> results = new();
    /// <summary>
    /// Ids are gathered here and removed after the loop, so the data of an ended touch can still be
    /// looked up while the frame's other touches are handled.
    /// </summary>
    [NonCloned] private readonly List<int> endedTouches = new();
    /// <summary>
    /// Shared by the update, submit and cancel events, and reset before each of those steps.
    /// </summary>
    [NonCloned] private BaseEventData? baseData;

    private EventSystem? System => GetComponent<EventSystem>();

    internal string Describe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in pointers.Values) sb.AppendLine(p.ToString());
        return sb.ToString();
    }

    /// <summary>The pointer data of a pointer seen so far (mouse -1..-3, or a finger id).</summary>
    public bool GetPointerData(int id, out PointerEventData? data)
    {
        // A plain lookup that creates nothing; data is null when the pointer has not been seen.
        bool ok = pointers.TryGetValue(id, out var d);
        data = d;
        return ok;
    }

    /// <summary>
    /// The created flag tells the caller to seed the position, since a new pointer has no earlier
    /// one to measure movement from.
    /// </summary>
    private PointerEventData Pointer(int id, out bool created)
    {
        if (pointers.TryGetValue(id, out var d)) { created = false; return d; }
        d = new PointerEventData(System) { pointerId = id };
        pointers[id] = d;
        created = true;
        return d;
    }

    internal void DeactivateModule()
    {
        foreach (var p in pointers.Values)
        {
            HandlePointerExitAndEnter(p, null);
            // Only a drag that has really begun gets an end; a press that never became a drag is
            // dropped without an up or a click.
            if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        }
        pointers.Clear();
    }

    public void Process()
    {
        var es = System;
        if (es == null) return;
        var ui = UiSystem.For(world ?? World.Current);
        ui?.EnsurePrepared();
        var src = input;
        // If the selected object's update handler marks the data as used, submit and cancel are
        // withheld this frame, so a key it consumed does not act twice.
        bool usedSelection = SendUpdateToSelected(es);
        bool touched = ProcessTouches(es, src);
        // The mouse is skipped in any frame with touches, so a finger that also moves the mouse
        // position does not press twice.
        if (!touched && src.mousePresent) ProcessMouse(es, src);
        else if (!src.mousePresent) ReleaseMouseIfGone();
        if (es.sendNavigationEvents && !usedSelection) SendSubmitCancel(es, src);
    }

    private bool SendUpdateToSelected(EventSystem es)
    {
        var sel = es.currentSelectedGameObject;
        if (sel == null) return false;
        var d = baseData ??= new BaseEventData(es);
        d.Reset();
        ExecuteEvents.Execute(sel, d, ExecuteEvents.updateSelectedHandler);
        return d.used;
    }

    private void SendSubmitCancel(EventSystem es, IUiInput src)
    {
        var sel = es.currentSelectedGameObject;
        if (sel == null) return;
        var d = baseData ??= new BaseEventData(es);
        // Clears what the last event left behind, so the used flag returned below belongs to this
        // call alone.
        d.Reset();
        // Return and keypad Enter together still give one submit. The target was read once, so
        // cancel goes to the same object even if the submit handler moved the selection.
        if (src.GetKeyDown(KeyCode.Return) || src.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(sel, d, ExecuteEvents.submitHandler);
        if (src.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(sel, d, ExecuteEvents.cancelHandler);
    }

    private void Raycast(PointerEventData d)
    {
        results.Clear();
        UiSystem.For(world ?? World.Current)?.Raycast(d.position, results);
        // Results come top-most first, so the first entry is what the pointer is over; with no hit
        // the default result replaces last frame's.
        d.pointerCurrentRaycast = results.Count > 0 ? results[0] : default;
    }

    private void ReleaseMouseIfGone()
    {
        // Covers the three mouse ids, -1 to -3. Removing the entries makes a returning mouse start
        // with new data.
        for (int id = -1; id >= -3; id--)
            if (pointers.TryGetValue(id, out var d))
            {
                HandlePointerExitAndEnter(d, null);
                pointers.Remove(id);
            }
    }

    // ----- mouse -----

    private void ProcessMouse(EventSystem es, IUiInput src)
    {
        var pos = src.mousePosition;
        PointerEventData? left = null;
        // Button 0 has to come first: the other two reuse its raycast, which saves two raycasts at
        // the same position.
        for (int b = 0; b < 3; b++)
        {
            var d = Pointer(-1 - b, out bool created);
            d.Reset();
            // Without this the first delta would be the distance from the default position to the
            // mouse.
            if (created) d.position = pos;
            d.delta = pos - d.position;
            d.position = pos;
            // The wheel is reported on the left pointer, and the scroll step after the loop reads
            // it from there.
            d.scrollDelta = b == 0 ? src.mouseScrollDelta : Vector2.Zero;
            d.button = (PointerEventData.InputButton)b;
            if (b == 0) { Raycast(d); left = d; }
            else { d.pointerCurrentRaycast = left!.pointerCurrentRaycast; }
            bool pressed = src.GetMouseButtonDown(b), released = src.GetMouseButtonUp(b);
            ProcessPress(es, d, pressed, released, isTouch: false);
            // The left pointer carries the per-frame hover update, so moving the mouse does not
            // send one set of enters for each button.
            if (b == 0) HandlePointerExitAndEnter(d, d.pointerCurrentRaycast.gameObject);
            // A release has already cleared pointerDrag in ProcessPress, so no drag event follows
            // the end of a drag.
            if (src.GetMouseButton(b) || d.pointerDrag != null) ProcessDrag(es, d);
        }
        if (left != null && left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.scrollHandler);
        }
    }

    // ----- touches -----

    private bool ProcessTouches(EventSystem es, IUiInput src)
    {
        int n = src.touchCount;
        endedTouches.Clear();
        for (int i = 0; i < n; i++)
        {
            var t = src.GetTouch(i);
            var d = Pointer(t.fingerId, out bool created);
            d.Reset();
            if (created) d.position = t.position;
            d.delta = created ? Vector2.Zero : t.position - d.position;
            d.position = t.position;
            d.button = PointerEventData.InputButton.Left;
            d.scrollDelta = Vector2.Zero;
            Raycast(d);
            bool pressed = t.phase == TouchPhase.Began;
            bool released = t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled;
            // A new finger has not hovered before, so the enter events are sent ahead of pointer
            // down.
            if (pressed) HandlePointerExitAndEnter(d, d.pointerCurrentRaycast.gameObject);
            ProcessPress(es, d, pressed, released, isTouch: true);
            // A lifted finger skips this: ProcessPress has already ended its drag and sent its
            // exits, and a hover update would enter the object again.
            if (!released)
            {
                HandlePointerExitAndEnter(d, d.pointerCurrentRaycast.gameObject);
                ProcessDrag(es, d);
            }
            else endedTouches.Add(t.fingerId);
        }
        foreach (var id in endedTouches) pointers.Remove(id);
        // Still true in the frame where the last finger lifts, which keeps the mouse out of that
        // frame too.
        return n > 0;
    }

    // ----- shared -----

    private void ProcessPress(EventSystem es, PointerEventData d, bool pressed, bool released, bool isTouch)
    {
        var over = d.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            d.eligibleForClick = true;
            d.delta = Vector2.Zero;
            d.dragging = false;
            d.useDragThreshold = true;
            d.pressPosition = d.position;
            d.pointerPressRaycast = d.pointerCurrentRaycast;
            // Pressing elsewhere drops the selection (a selectable that is pressed selects itself).
            var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            // Runs before pointer down, so an object that selects itself in its down handler is
            // not cleared again. Pressing within the selected object leaves the selection alone.
            if (selectTarget != es.currentSelectedGameObject) es.SetSelectedGameObject(null, d);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // When nothing handles pointer down, the click handler stands in, so it receives the
            // up event and counts for repeated clicks.
            newPressed ??= newClick;
            float now = Now();
            if (newPressed != null && newPressed == d.lastPress)
            {
                // Time is measured from press to press on the same object: presses at 1.0, 1.2 and
                // 1.6 seconds count 1, 2 and 1, because the last gap is 0.4.
                d.clickCount = now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
            }
            else d.clickCount = 1;
            d.clickTime = now;
            d.pointerPress = newPressed;
            d.rawPointerPress = over;
            d.pointerClick = newClick;
            d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            // Tells the possible drag target at press time, before any movement has been tested
            // against the threshold.
            if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            // Handlers are compared, not the objects hit, so pressing on a button's label and
            // releasing on its background still clicks the button.
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.pointerClick != null && d.pointerClick == clickTarget && d.eligibleForClick)
                ExecuteEvents.Execute(d.pointerClick, d, ExecuteEvents.pointerClickHandler);
            // Drop comes before end drag and needs the dragging flag, so the state is cleared only
            // after both have been sent.
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
            d.eligibleForClick = false;
            // Kept when a drag has already taken the press away, so the click history then still
            // names the earlier object.
            if (d.pointerPress != null) d.lastPress = d.pointerPress;
            d.pointerPress = null;
            d.rawPointerPress = null;
            d.pointerClick = null;
            if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            d.dragging = false;
            d.pointerDrag = null;
            // A lifted finger is over nothing, so it leaves everything. A mouse stays where it is,
            // so its hover is rebuilt for the object now under it.
            if (isTouch) HandlePointerExitAndEnter(d, null);
            else if (over != d.pointerEnter) { HandlePointerExitAndEnter(d, null); HandlePointerExitAndEnter(d, over); }
        }
    }

    private float Now()
    {
        var w = world ?? World.Current;
        // Unscaled time keeps the repeat-click window the same when the game is slowed or paused.
        return w == null ? 0f : (float)w.Clock.unscaledTime;
    }

    private void ProcessDrag(EventSystem es, PointerEventData d)
    {
        // A held pointer that does not move gets no drag events, even in the middle of a drag.
        if (d.pointerDrag == null || !d.IsPointerMoving()) return;
        if (!d.dragging)
        {
            float threshold = es.pixelDragThreshold;
            // Compares squares to avoid a root: with a threshold of 10, a move of 6 by 8 gives 100
            // against 100 and begins the drag.
            if (!d.useDragThreshold || (d.pressPosition - d.position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
                d.dragging = true;
            }
        }
        if (!d.dragging) return;
        // A button inside a scrolling area is the usual case: the area drags, so the button gets
        // its up event and loses the click. If one object is both pressed and dragged, its press
        // stays and the release can still click.
        if (d.pointerPress != d.pointerDrag)
        {
            if (d.pointerPress != null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        // Follows begin drag in the same frame, so the movement that crossed the threshold is
        // delivered too. The handlers above receive this data and could clear the target, hence
        // the check.
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Finds the nearest object that holds both, counting a and b themselves: Panel/A and Panel/B
    /// give Panel. Null when either is null or they share no ancestor.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transformField; t != null; t = t.parentField)
            for (var u = b.transformField; u != null; u = u.parentField)
                if (t == u) return t.gameObject;
        return null;
    }

    private void HandlePointerExitAndEnter(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter == null || d.pointerEnter == null)
        {
            // Exits follow the recorded list rather than the hierarchy, so an object moved to
            // another parent since it was entered still gets its exit.
            for (int i = d.hovered.Count - 1; i >= 0; i--)
                if (d.hovered[i] != null) ExecuteEvents.Execute(d.hovered[i], d, ExecuteEvents.pointerExitHandler);
            d.hovered.Clear();
            if (newEnter == null) { d.pointerEnter = null; return; }
        }
        // Resting on the same object sends nothing, which makes it cheap to call this each frame.
        if (d.pointerEnter == newEnter) return;
        var common = CommonRoot(d.pointerEnter, newEnter);
        if (d.pointerEnter != null)
        {
            for (var t = d.pointerEnter.transformField; t != null; t = t.parentField)
            {
                // Stops below the shared ancestor: going from Panel/A to Panel/B exits A and
                // enters B, while Panel stays entered and hears nothing.
                if (common != null && common.transformField == t) break;
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.gameObject);
            }
        }
        // Set before the enter events go out, so their handlers see the new object as the hovered
        // one.
        d.pointerEnter = newEnter;
        for (var t = newEnter.transformField; t != null; t = t.parentField)
        {
            if (common != null && t.gameObject == common) break;
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            // Objects are recorded once each, since a duplicate would receive two exits when the
            // pointer leaves.
            if (!d.hovered.Contains(t.gameObject)) d.hovered.Add(t.gameObject);
        }
    }
}
