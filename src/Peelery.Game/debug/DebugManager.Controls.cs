/*
 * Builds the menu's canvas, side panel and controls, and wires those controls to the callbacks
 * given at registration. BuildMenu has to run first: it sets the scroll container under which
 * AddNewTab places its pages, and AddToTab then stacks finished controls on a page. The Create
 * methods return a control that the caller still has to place. Changes to named sliders, dropdowns
 * and inputs go through one handler per control, which runs the callback and then reports to the
 * debug server if it is accepting data. RefreshInspectors updates the visible value texts and
 * restacks the pages whose items changed height.
 */
using System.Globalization;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>The menu's objects, built from code with the engine's standard controls.</summary>
public partial class DebugManager
{
    public const string CANVAS_NAME = "DebugCanvas";
    public const int SORTING_ORDER = 32100;
    /// <summary>
    /// Change handlers by command name. SetLocalDropdownValue calls them directly when the
    /// requested index is already selected, because the control then raises no change. A later
    /// dropdown with the same name replaces the earlier handler.
    /// </summary>
    private readonly Dictionary<string, Action<int>> dropdownHandlers = new();

    /// <summary>
    /// Falls back to the item width while there is no container, and is never narrower than one
    /// item, so a page keeps a usable width before the layout has produced a real one.
    /// </summary>
    private float ContentWidth => container != null ? Math.Max(itemSize.X, container.rect.width) : itemSize.X;

    /// <summary>
    /// Adds one padding per active item to the heights. Three active items of height 40 with
    /// padding 15 give 165; items hidden by the filter add nothing.
    /// </summary>
    private float StackHeight(List<RectTransform> items)
    {
        float h = 0;
        foreach (var rt in items) if (rt.gameObject.activeSelf) h += rt.sizeDelta.Y + padding;
        return h;
    }

    /// <summary>
    /// The cast throws for an object that has a plain Transform, so use it on objects created with
    /// a RectTransform, as NewRect does.
    /// </summary>
    private static RectTransform Rt(GameObject go) => (RectTransform)go.transform;

    private static RectTransform NewRect(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        return Rt(go);
    }

    /// <summary>
    /// The text is stretched over its parent with insets of 4 and 2, so it follows later size
    /// changes of the parent. It takes no raycasts, which leaves clicks to the control it is drawn
    /// on.
    /// </summary>
    private Text Label(RectTransform parent, string name, string text, int size, Color color, TextAnchor align)
    {
        var rt = NewRect(name, parent);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.offsetMin = new Vector2(4, 2); rt.offsetMax = new Vector2(-4, -2);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.font = font;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The colour block is read, changed and assigned back, so the control's setter receives the
    /// new colours and the colours not named here keep their defaults.
    /// </summary>
    private void Colors(Selectable s)
    {
        var c = s.colors;
        c.highlightedColor = highlightedColor;
        c.pressedColor = pressedColor;
        c.disabledColor = disabledColor;
        s.colors = c;
    }

    /// <summary>
    /// Made anew at each use, so a control gets the font that is set at that moment. Init therefore
    /// assigns the font before it calls BuildMenu.
    /// </summary>
    private DefaultControls.Resources Resources => new() { font = font };

    /// <summary>Builds the canvas, the panel, its buttons, the scroll view and the confirmation box.</summary>
    private void BuildMenu()
    {
        canvas = new GameObject(CANVAS_NAME, typeof(RectTransform));
        // Over the game and its house ads (the menu is a developer's), under the alerts its commands raise.
        ToolCanvas(canvas, new Vector2(600, 600)).sortingOrder = SORTING_ORDER;

        // The panel is anchored and pivoted at the right edge. An x offset equal to its own width
        // (250 by default) moves it just outside the canvas, and zero puts it flush with the edge.
        hidePos = new Vector2(panelWidth, 0);
        showPos = Vector2.Zero;
        debugPanelRt = NewRect("DebugManager", canvas.transform);
        debugPanelRt.anchorMin = new Vector2(1, 0); debugPanelRt.anchorMax = new Vector2(1, 1); debugPanelRt.pivot = new Vector2(1, 0.5f);
        debugPanelRt.sizeDelta = new Vector2(panelWidth, 0);
        debugPanelRt.anchoredPosition = hidePos;

        rootRt = NewRect("Root", debugPanelRt);
        rootRt.anchorMin = new Vector2(1, 0); rootRt.anchorMax = new Vector2(1, 1); rootRt.pivot = new Vector2(1, 0.5f);
        rootRt.sizeDelta = new Vector2(panelWidth, 0);
        rootRt.anchoredPosition = Vector2.Zero;
        rootRt.gameObject.AddComponent<Image>().color = PanelBackground;

        // Parented to the panel and not to Root, because Show(false) deactivates Root and this
        // button must remain. Its centre lies 295 left of the panel's right edge; with the hidden
        // panel shifted by 250, that is 45 inside the canvas, so the 80 wide button is fully
        // visible.
        showButtonRt = CreateButton("Show", "Show", Color.white, () => Show(true), new Vector2(80, 30));
        showButtonRt.SetParent(debugPanelRt, false);
        Corner(showButtonRt, new Vector2(1, 1), new Vector2(-295, -70));
        showButtonRt.gameObject.AddComponent<DebugDragHandle>();

        var home = CreateButton("Home", "Home", Color.white, GoToHome, new Vector2(80, 30));
        home.SetParent(rootRt, false);
        Corner(home, new Vector2(0, 1), new Vector2(45, -20));
        var close = CreateButton("X", "X", Color.white, () => Show(false), new Vector2(80, 30));
        close.SetParent(rootRt, false);
        Corner(close, new Vector2(1, 1), new Vector2(-45, -20));
        var prev = CreateButton("Prev", "<", Color.white, () => SwitchTab(false), new Vector2(80, 30));
        prev.SetParent(rootRt, false);
        Corner(prev, new Vector2(0, 0), new Vector2(45, 20));
        var next = CreateButton("Next", ">", Color.white, () => SwitchTab(true), new Vector2(80, 30));
        next.SetParent(rootRt, false);
        Corner(next, new Vector2(1, 0), new Vector2(-45, 20));

        var tabRt = NewRect("TabName", rootRt);
        Corner(tabRt, new Vector2(0.5f, 0), new Vector2(0, 60));
        tabRt.sizeDelta = new Vector2(panelWidth - 20, 24);
        tabText = Label(tabRt, "Text", HOME_TAB, fontSize + 2, Color.white, TextAnchor.MiddleCenter);
        tabText.fontStyle = FontStyle.Bold;

        var scrollGo = DefaultControls.CreateScrollView(Resources);
        scrollGo.name = "ScrollView";
        var scrollRt = Rt(scrollGo);
        scrollRt.SetParent(rootRt, false);
        scrollRt.anchorMin = Vector2.Zero; scrollRt.anchorMax = Vector2.One; scrollRt.pivot = new Vector2(0.5f, 0.5f);
        // With stretched anchors these are differences from Root: 40 narrower and 100 shorter.
        // That leaves room for the corner buttons above and below the list.
        scrollRt.sizeDelta = new Vector2(-40, -100);
        scrollRt.anchoredPosition = new Vector2(0, 5);
        scrollGo.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.06f);
        scrollRect = scrollGo.GetComponent<ScrollRect>()!;
        scrollRect.horizontal = false;
        scrollRect.movementType = ScrollRect.MovementType.Clamped;
        scrollRect.horizontalScrollbar!.gameObject.SetActive(false);
        // Detached as well as hidden, so the scroll rect no longer holds a bar that it could drive
        // or show again.
        scrollRect.horizontalScrollbar = null;
        Rt(scrollRect.verticalScrollbar!.gameObject).sizeDelta = new Vector2(10, 0);
        // The scroll view's content is the parent of the tab pages. RefreshTab sets its height to
        // that of the current page, and the pivot at the top makes it grow downwards.
        container = scrollRect.content!;
        container.pivot = new Vector2(0.5f, 1);

        BuildConfirmBox();
    }

    /// <summary>
    /// Makes <paramref name="go"/> an overlay canvas scaled from <paramref name="reference"/> (width and
    /// height matched equally), with an input event system in the scene; the developer tools' screens share it.
    /// </summary>
    public static Canvas ToolCanvas(GameObject go, Vector2 reference)
    {
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = reference;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 0.5f;
        // An event system is added just when none is current, so several tool screens can call
        // this without creating a second one.
        if (EventSystem.current == null)
        {
            var es = new GameObject("Event System");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        return c;
    }

    /// <summary>
    /// Both anchors meet in one point, so the size of the rect stays what its sizeDelta says, and
    /// pos is the offset of the rect's centre from that corner or edge of the parent.
    /// </summary>
    private static void Corner(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
    }

    /// <summary>
    /// The box is a dark sheet over the whole canvas with a centred panel on it. It starts
    /// inactive; AskConfirmation fills in the text and shows it, and both buttons end in
    /// AnswerConfirmation, which hides it again.
    /// </summary>
    private void BuildConfirmBox()
    {
        var box = NewRect("Confirm", canvas!.transform);
        box.anchorMin = Vector2.Zero; box.anchorMax = Vector2.One; box.offsetMin = box.offsetMax = Vector2.Zero;
        box.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        var panel = NewRect("Panel", box);
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0.5f);
        panel.sizeDelta = new Vector2(300, 170);
        panel.gameObject.AddComponent<Image>().color = new Color(0.97f, 0.96f, 0.93f, 1f);
        var textRt = NewRect("Message", panel);
        textRt.anchorMin = new Vector2(0, 0.4f); textRt.anchorMax = Vector2.One; textRt.offsetMin = new Vector2(12, 0); textRt.offsetMax = new Vector2(-12, -10);
        confirmText = Label(textRt, "Text", "", fontSize + 2, ItemTextColor, TextAnchor.MiddleCenter);
        var yes = CreateButton("Yes", "Yes", new Color(0.93f, 0.42f, 0.38f, 1f), () => AnswerConfirmation(true), new Vector2(110, 40));
        yes.SetParent(panel, false);
        // The centres are 65 to either side of the middle and the buttons 110 wide, which leaves a
        // gap of 20 between Yes and No.
        Corner(yes, new Vector2(0.5f, 0), new Vector2(-65, 34));
        var no = CreateButton("No", "No", Color.white, () => AnswerConfirmation(false), new Vector2(110, 40));
        no.SetParent(panel, false);
        Corner(no, new Vector2(0.5f, 0), new Vector2(65, 34));
        confirmYesButton = yes.GetComponent<Button>();
        confirmNoButton = no.GetComponent<Button>();
        confirmBox = box.gameObject;
        confirmBox.SetActive(false);
    }

    /// <summary>Adds a tab (a HOME button and a container) the first time its name is used.</summary>
    private void AddNewTab(string tabName)
    {
        // The Add methods that take a tab name call this first, so a known name has to be a plain
        // no-op that keeps the page and its items.
        if (containerInfos.ContainsKey(tabName)) return;
        // The page object carries the tab's name because RefreshInspectors looks up the page of an
        // item by the name of its parent object. Renaming the object would stop that page from
        // being restacked.
        var root = NewRect(tabName, container);
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 1);
        root.pivot = new Vector2(0.5f, 1);
        root.anchoredPosition = Vector2.Zero;
        root.sizeDelta = new Vector2(itemSize.X, 0);
        var info = new ContainerInfo { name = tabName, root = root, size = new Vector2(itemSize.X, 0) };
        containerInfos[tabName] = info;
        // HOME gets no button to itself and stays active. It must be the first tab added, since
        // the button of each later tab is placed on it.
        if (tabName == HOME_TAB) return;
        var button = CreateButton("Button_" + tabName, tabName, Color.white, () =>
        {
            currentTab = tabName;
            Refresh(true);
        });
        info.buttonTabImage = button.GetComponent<Image>();
        AddToTab(HOME_TAB, button, tabName);
        // A new page starts hidden; RefreshTab activates it when its tab becomes the current one.
        root.gameObject.SetActive(false);
    }

    /// <summary>Stacks an item under the ones already in the tab.</summary>
    private void AddToTab(string tabName, RectTransform item, string displayName)
    {
        // The tab must exist already; an unknown name throws here.
        var info = containerInfos[tabName];
        float y = 0;
        foreach (var rt in info.items) y += rt.sizeDelta.Y;
        item.SetParent(info.root, false);
        item.anchorMin = item.anchorMax = new Vector2(0.5f, 1);
        item.pivot = new Vector2(0.5f, 1);
        // The offset is the heights above, one padding per earlier item and half a padding on top.
        // With padding 15, a third item below two of height 40 sits at -80 - 30 - 7.5 = -117.5.
        item.anchoredPosition = new Vector2(0, -y - padding * info.items.Count - padding * 0.5f);
        info.items.Add(item);
        info.itemNames.Add(displayName);
        // Stored here but applied to the page and the scroll content by RefreshTab, so adding
        // items alone does not resize what is on screen.
        info.size = new Vector2(ContentWidth, StackHeight(info.items));
    }

    /// <summary>
    /// Uses the same offsets as AddToTab but passes over inactive items, so hidden ones leave no
    /// gap. It has to run after an item's height changes, because the items below keep their old
    /// positions until then.
    /// </summary>
    private void Restack(ContainerInfo info)
    {
        float y = 0;
        int k = 0;
        foreach (var rt in info.items)
        {
            if (!rt.gameObject.activeSelf) continue;
            rt.anchoredPosition = new Vector2(0, -y - padding * k - padding * 0.5f);
            y += rt.sizeDelta.Y;
            k++;
        }
        info.size = new Vector2(ContentWidth, StackHeight(info.items));
    }

    /// <summary>
    /// Returns the button without a place in the menu; the caller sets its parent. Without a size
    /// it takes itemSize.
    /// </summary>
    private RectTransform CreateButton(string objectName, string label, Color color, Action onClick, Vector2? size = null)
    {
        var go = DefaultControls.CreateButton(Resources);
        go.name = objectName;
        var rt = Rt(go);
        rt.sizeDelta = size ?? itemSize;
        go.GetComponent<Image>()!.color = color;
        var b = go.GetComponent<Button>()!;
        Colors(b);
        b.onClick.AddListener(onClick);
        var text = go.GetComponentInChildren<Text>()!;
        text.text = label;
        text.font = font;
        text.fontSize = fontSize;
        text.color = ItemTextColor;
        // A long label shrinks to fit the button: with the default font size of 14 it may go down
        // to 9, and the lower bound is never under 8.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = Math.Max(8, fontSize - 5);
        text.resizeTextMaxSize = fontSize;
        return rt;
    }

    /// <summary>
    /// The control itself runs from 0 to 1, and the real range is kept in the data object.
    /// SliderPosition and SliderValue convert between the two, so the link can send a position
    /// without knowing the range.
    /// </summary>
    private DebugSliderData CreateSlider(string displayName, string name, Action<float> callback, float min, float max, float initial)
    {
        var rt = NewRect("Slider_" + displayName, canvas!.transform);
        rt.sizeDelta = new Vector2(itemSize.X, itemSize.Y * 1.25f);
        var textRt = NewRect("Text", rt);
        textRt.anchorMin = new Vector2(0, 0.45f); textRt.anchorMax = Vector2.One; textRt.offsetMin = textRt.offsetMax = Vector2.Zero;
        var text = Label(textRt, "Label", string.Format(CultureInfo.InvariantCulture, "{0}\n0", displayName), fontSize - 1, Color.white, TextAnchor.MiddleCenter);
        var sliderGo = DefaultControls.CreateSlider(Resources);
        var srt = Rt(sliderGo);
        srt.SetParent(rt, false);
        srt.anchorMin = new Vector2(0, 0); srt.anchorMax = new Vector2(1, 0.42f); srt.offsetMin = new Vector2(6, 2); srt.offsetMax = new Vector2(-6, 0);
        var handle = srt.Find("Handle Slide Area/Handle");
        if (handle != null) handle.gameObject.GetComponent<Image>()!.color = Color.white;
        var slider = sliderGo.GetComponent<Slider>()!;
        Colors(slider);
        slider.minValue = 0f;
        slider.maxValue = 1f;
        var data = new DebugSliderData { rt = rt, slider = slider, minValue = min, maxValue = max };
        // Both entries must be stored before the first OnSliderChanged below, which reads them by
        // this rect and would throw if they were missing.
        sliderTexts[rt] = (text, displayName);
        sliderCallbacks[rt] = callback;
        // Set silently and before the listener is added, so the callback does not run here and the
        // report below is the first one.
        slider.SetValueWithoutNotify(SliderPosition(min, max, initial));
        slider.onValueChanged.AddListener(t => OnSliderChanged(data, name, t));
        // The initial position is reported once, as a change.
        OnSliderChanged(data, name, slider.value);
        return data;
    }

    /// <summary>The position in 0..1 whose value is <paramref name="value"/>; 0 when the range is empty.</summary>
    public static float SliderPosition(float min, float max, float value)
    {
        float span = max - min;
        // The negated comparison also catches NaN, for which a plain "less than" test would be
        // false. Together with the finite check it keeps a zero or undefined span out of the
        // division.
        if (!(Math.Abs(span) > float.Epsilon) || !float.IsFinite(span)) return 0f;
        // For a range of 10 to 20, 15 gives 0.5 and 25 is held at 1. A reversed range works too:
        // from 10 down to 0, the value 5 gives -5 / -10 = 0.5.
        return Math.Clamp((value - min) / span, 0f, 1f);
    }

    /// <summary>
    /// The inverse of SliderPosition for values inside the range: position 0.25 of 10 to 50 gives
    /// 20. The position is not clamped here; SetLocalSliderValue does that for remote input.
    /// </summary>
    public static float SliderValue(float min, float max, float position) => min + (max - min) * position;

    /// <summary>
    /// Caption and callback of each slider, keyed by the slider's outer rect, which DebugSliderData
    /// also holds. OnSliderChanged uses that rect to find both.
    /// </summary>
    private readonly Dictionary<RectTransform, (Text text, string displayName)> sliderTexts = new();
    private readonly Dictionary<RectTransform, Action<float>> sliderCallbacks = new();

    /// <summary>
    /// Drags, the initial report and remote changes all end here. The callback runs first, so if it
    /// throws, the caption is not updated and nothing is sent.
    /// </summary>
    private void OnSliderChanged(DebugSliderData data, string name, float t)
    {
        float value = SliderValue(data.minValue, data.maxValue, t);
        sliderCallbacks[data.rt](value);
        var (text, displayName) = sliderTexts[data.rt];
        text.text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1:0.00}", displayName, value);
        // The client gets the position from 0 to 1 together with the maximum, not the computed
        // value. A slider without a command name is not reported, as the client could not match
        // it.
        if (debugServer.canSendInspectorData && name.Length > 0) debugServer.SendMessageSliderValChange(name, t, data.maxValue);
    }

    private DebugDropdownData CreateDropdown(string displayName, string name, Action<int> callback, List<string> options, int initialIndex)
    {
        var go = DefaultControls.CreateDropdown(Resources);
        go.name = "Dropdown_" + displayName;
        var rt = Rt(go);
        rt.sizeDelta = itemSize;
        var dd = go.GetComponent<Dropdown>()!;
        Colors(dd);
        dd.ClearOptions();
        // The control gets its own list, separate from the one the caller passed in.
        dd.AddOptions(options.ToList());
        if (dd.captionText != null) { dd.captionText.font = font; dd.captionText.fontSize = fontSize; dd.captionText.color = ItemTextColor; }
        if (dd.itemText != null) { dd.itemText.font = font; dd.itemText.fontSize = fontSize - 1; dd.itemText.color = ItemTextColor; }
        var item = dd.template?.Find("Viewport/Content/Item");
        if (item != null) Rt(item.gameObject).sizeDelta = new Vector2(0, 20);
        if (dd.template != null) dd.template.sizeDelta = new Vector2(0, 150);
        // An empty list needs its own case: Math.Clamp throws when the upper bound, here -1, is
        // below the lower one. Otherwise the index is forced into the list, so 9 among 3 options
        // selects 2.
        dd.SetValueWithoutNotify(options.Count == 0 ? 0 : Math.Clamp(initialIndex, 0, options.Count - 1));
        dd.RefreshShownValue();
        // Shared by user choices and remote ones, so both run the callback and are then reported.
        // Unlike a slider, a dropdown does not run its callback for the initial selection.
        void Changed(int index)
        {
            callback(index);
            if (debugServer.canSendInspectorData && name.Length > 0) debugServer.SendMessageDropdownValChange(name, index);
        }
        if (name.Length > 0) dropdownHandlers[name] = Changed;
        dd.onValueChanged.AddListener(Changed);
        return new DebugDropdownData { rt = rt, dropdown = dd };
    }

    /// <summary>
    /// The text stays empty until RefreshInspectors first reaches it while its tab is open. Without
    /// a name the format uses just argument 1, though the name is still passed as argument 0.
    /// </summary>
    private RectTransform CreateInspector(string objectName, string displayName, Func<string> getter, bool withName)
    {
        var rt = NewRect(objectName, canvas!.transform);
        rt.sizeDelta = itemSize;
        var text = Label(rt, "Text", "", fontSize - 1, Color.white, TextAnchor.MiddleLeft);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        inspectors.Add(new DebugInspector { inspectorText = text, callback = getter, displayName = displayName, format = withName ? "[{0}]\n{1}" : "{1}" });
        return rt;
    }

    /// <summary>Shows every inspector's current value and grows items whose text got taller.</summary>
    private void RefreshInspectors()
    {
        var grown = new HashSet<ContainerInfo>();
        foreach (var ins in inspectors)
        {
            var rt = (RectTransform)ins.inspectorText.transform.parent!;
            // Getters of items on hidden pages are not called, so a slow getter costs nothing here
            // until its tab is open.
            if (!rt.gameObject.activeInHierarchy) continue;
            // The value goes in as an argument and not as part of the format, so braces in it
            // cannot break the formatting. SafeValue turns an exception from the getter into text.
            ins.inspectorText.text = string.Format(CultureInfo.InvariantCulture, ins.format, ins.displayName, SafeValue(ins.callback));
            // Read after the text is assigned, since the preferred height depends on it. The item
            // also shrinks back when the text gets shorter, but not below the normal item height.
            float h = Math.Max(itemSize.Y, ins.inspectorText.preferredHeight + 6);
            // Differences under half a unit are ignored, so rounding does not cause a new layout
            // each frame.
            if (Math.Abs(h - rt.sizeDelta.Y) < 0.5f) continue;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
            if (containerInfos.TryGetValue(rt.parent!.gameObject.name, out var info)) grown.Add(info);
        }
        // The set holds a page once even when several of its items changed, and restacking waits
        // until all the new heights are known. RefreshTab then applies the new page size to the
        // scroll content.
        foreach (var info in grown) Restack(info);
        if (grown.Count > 0) RefreshTab();
    }

    /// <summary>
    /// Keyed by display name for FindInput, whereas inputCommands uses the command name. A second
    /// input with the same display name replaces the first one here.
    /// </summary>
    private readonly Dictionary<string, InputField> inputFields = new();

    /// <summary>
    /// With a button callback the item is double height: the field takes the upper half and the
    /// button the lower. With an empty name the input works on the device but is neither callable
    /// from the link nor reported to it.
    /// </summary>
    private RectTransform CreateInput(string displayName, string name, Action<string> onEdit, DebugInputType type, bool allowEmpty, Action? buttonCallback)
    {
        var rt = NewRect("InputField_" + displayName, canvas!.transform);
        rt.sizeDelta = buttonCallback != null ? itemSizeDoubleHeight : itemSize;
        var go = DefaultControls.CreateInputField(Resources);
        var frt = Rt(go);
        frt.SetParent(rt, false);
        frt.anchorMin = new Vector2(0, buttonCallback != null ? 0.5f : 0f); frt.anchorMax = Vector2.One;
        frt.offsetMin = new Vector2(0, buttonCallback != null ? 2 : 0); frt.offsetMax = Vector2.Zero;
        go.GetComponent<Image>()!.color = nearTransparentWhiteColor;
        var field = go.GetComponent<InputField>()!;
        field.contentType = type switch
        {
            DebugInputType.Integer => InputField.ContentType.IntegerNumber,
            DebugInputType.Decimal => InputField.ContentType.DecimalNumber,
            DebugInputType.Alphanumeric => InputField.ContentType.Alphanumeric,
            _ => InputField.ContentType.Standard,
        };
        // This reaches both the typed text and the placeholder; the comparison with textComponent
        // gives the placeholder the fainter colour.
        foreach (var t in go.GetComponentsInChildren<Text>())
        {
            t.font = font;
            t.fontSize = fontSize;
            t.color = t == field.textComponent ? Color.white : new Color(1, 1, 1, 0.6f);
            t.alignment = TextAnchor.MiddleLeft;
        }
        if (field.placeholder is Text ph) ph.text = displayName + ": enter text...";
        void Finish(string text)
        {
            // Where empty text is not allowed it becomes "0", for text inputs as well as numeric
            // ones. The field is changed silently, so the callback below runs once, with the text
            // that is also shown and reported.
            if (string.IsNullOrEmpty(text) && !allowEmpty)
            {
                text = "0";
                field.SetTextWithoutNotify(text);
            }
            onEdit(text);
            if (debugServer.canSendInspectorData && name.Length > 0) debugServer.SendMessageInputValChange(name, text);
        }
        field.onEndEdit.AddListener(Finish);
        inputFields[displayName] = field;
        // A remote edit sets the field silently and then calls Finish itself, so it follows the
        // same path as local typing, including the rule for empty text, and runs the callback
        // once. Null counts as empty.
        if (name.Length > 0)
            inputCommands[name] = text =>
            {
                field.SetTextWithoutNotify(text ?? "");
                Finish(text ?? "");
            };
        if (buttonCallback != null)
        {
            var b = CreateButton("Button_" + displayName, displayName, Color.white, buttonCallback, new Vector2(itemSize.X, itemSize.Y - 2));
            b.SetParent(rt, false);
            // The anchors and offsets set here fit the button to the lower half and replace the
            // size it was created with.
            b.anchorMin = new Vector2(0, 0); b.anchorMax = new Vector2(1, 0.5f); b.offsetMin = Vector2.Zero; b.offsetMax = new Vector2(0, -2);
        }
        return rt;
    }

    /// <summary>The input field registered under a display name (tests and the remote echo).</summary>
    public InputField? FindInput(string displayName) => inputFields.TryGetValue(displayName, out var f) ? f : null;

    /// <summary>The button object named "Button_" + display name in a tab, or null.</summary>
    public Button? FindButton(string tabName, string displayName)
    {
        if (!containerInfos.TryGetValue(tabName, out var info)) return null;
        // Buttons are matched by object name, so these prefixes must stay the same as those used
        // at creation. A button from AddInputButton is not an item itself but a child of its input
        // item, hence the second lookup.
        foreach (var rt in info.items)
        {
            if (rt.gameObject.name == "Button_" + displayName) return rt.gameObject.GetComponent<Button>();
            if (rt.gameObject.name == "InputField_" + displayName)
            {
                var b = rt.Find("Button_" + displayName);
                if (b != null) return b.gameObject.GetComponent<Button>();
            }
        }
        return null;
    }
}
