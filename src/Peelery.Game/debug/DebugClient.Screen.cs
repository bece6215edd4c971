/*
 * Lays out the debug client's screen in code and keeps its menu in step with the device. Create
 * builds the fixed parts once: bars, scroll areas, console area and the two popups. When a menu
 * snapshot arrives, GenerateUI clears the old menu, builds a container and a tab button for each
 * tab, and fills the dictionaries that later updates look controls up in. User changes leave
 * through Send, while the Update methods write device values into the controls without raising
 * their change events. FilterContent and RefreshTab then decide which tab and which items show,
 * and stack them from the top down.
 */
using System.Globalization;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>The client screen's objects: top bar, tab bar, tab content, console area, the viewer and confirm popups.</summary>
public partial class DebugClient
{
    /// <summary>
    /// The canvas is built for this size, so the pixel offsets below are in units of a 1920 by 1080
    /// screen. With items 450 wide, the middle column of 520 (from 360 to 880) holds them with room
    /// for a scroll bar.
    /// </summary>
    public const float REFERENCE_WIDTH = 1920, REFERENCE_HEIGHT = 1080;
    public GameObject canvasObject = null!;
    public Canvas canvas = null!;
    private GameObject? confirmBox;
    private Text? confirmText;
    /// <summary>
    /// The action waiting for an answer in the confirm box. AskConfirm sets it and AnswerConfirm
    /// clears it, so it is null while no question is open.
    /// </summary>
    private Action? confirmAction;
    private ScrollRect? contentScroll;

    /// <summary>Builds the whole screen (called once, before the first frame).</summary>
    public static DebugClient Create(string address, Func<string, string, string, string?>? saveDialog, bool hasDialog, Action<string>? clipboard, string sessionToken)
    {
        // The callbacks and the token are set before Build. The address must wait until after it,
        // because Build is what creates inputAddress. A null token or address becomes an empty
        // string.
        var root = new GameObject("DebugClient", typeof(RectTransform));
        var client = root.AddComponent<DebugClient>();
        client.saveFileDialog = saveDialog;
        client.hasSaveDialog = hasDialog;
        client.copyToClipboard = clipboard;
        client.token = sessionToken ?? "";
        client.Build(root);
        client.inputAddress.text = address ?? "";
        return client;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        // Offsets are measured from the anchors, so the anchors go in first. With anchors (0, 1)
        // to (1, 1) and offsets (0, -100) to (0, 0), as for the top bar, the result is a strip as
        // wide as the parent and 100 high along its top edge.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = offsetMin; rt.offsetMax = offsetMax;
        return rt;
    }

    private Text AddText(RectTransform parent, string text, int size, Color color, TextAnchor anchor, bool rich = false)
    {
        // The text fills its parent less a margin of 12 at the sides and 4 above and below. It
        // takes no raycasts, so a click on a label reaches the button under it.
        var rt = Rect("Text", parent, Vector2.Zero, Vector2.One, new Vector2(12, 4), new Vector2(-12, -4));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = anchor; t.raycastTarget = false; t.supportRichText = rich;
        return t;
    }

    private Button AddButton(RectTransform parent, string name, string label, Color color, Color textColor, Action onClick)
    {
        // The passed rect itself becomes the button: image, button and name all go on its own
        // object, and only the label is a child. Callers therefore pass a fresh rect, and can read
        // the image back from the button's object, as AddTab does.
        var img = parent.gameObject.AddComponent<Image>();
        img.color = color;
        var b = parent.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var c = b.colors;
        c.highlightedColor = new Color(0.882f, 0.882f, 0.882f, 1f);
        c.pressedColor = new Color(0.698f, 0.698f, 0.698f, 1f);
        c.disabledColor = new Color(0.521f, 0.521f, 0.521f, 1f);
        b.colors = c;
        b.onClick.AddListener(onClick);
        parent.gameObject.name = name;
        var t = AddText(parent, label, fontSize, textColor, TextAnchor.MiddleCenter);
        // A long label shrinks from fontSize down to 20 to stay within its button.
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 20; t.resizeTextMaxSize = fontSize;
        return b;
    }

    private InputField AddField(RectTransform parent, string placeholder, InputField.ContentType type)
    {
        // The stock input field is stretched over the given rect, which stays its parent. Build
        // and GenerateUI rely on that parent to hide and show the filter.
        var go = DefaultControls.CreateInputField(new DefaultControls.Resources());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.offsetMin = rt.offsetMax = Vector2.Zero;
        go.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.12f);
        var f = go.GetComponent<InputField>()!;
        f.contentType = type;
        // This loop styles every text of the field, the placeholder included, so the dimmer
        // placeholder colour has to be set after it.
        foreach (var t in go.GetComponentsInChildren<Text>()) { t.fontSize = fontSize - 3; t.color = Color.white; t.alignment = TextAnchor.MiddleLeft; }
        if (f.placeholder is Text ph) { ph.text = placeholder; ph.color = new Color(1, 1, 1, 0.45f); }
        return f;
    }

    private void Build(GameObject root)
    {
        canvasObject = root;
        // The parts are added from back to front: background first, then bars and columns, and the
        // two popups last so that they lie over the rest.
        canvas = DebugManager.ToolCanvas(root, new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT));
        var t = (RectTransform)root.transform;
        var bg = Rect("Background", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.gameObject.AddComponent<Image>().color = DarkBase;

        // Top bar: address, connect, download, test, and the last message.
        var bar = Rect("TopBar", t, new Vector2(0, 1), Vector2.One, new Vector2(0, -100), Vector2.Zero);
        bar.gameObject.AddComponent<Image>().color = LightBase;
        var addr = Rect("InputAddress", bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 15), new Vector2(420, -15));
        inputAddress = AddField(addr, "device address (HOST:PORT)", InputField.ContentType.Standard);
        btnConnect = AddButton(Rect("BtnConnect", bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(440, 15), new Vector2(640, -15)), "BtnConnect", "Connect", Color.white, DebugButtonText, Connect);
        btnDownloadLog = AddButton(Rect("BtnDownloadLog", bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(660, 15), new Vector2(920, -15)), "BtnDownloadLog", "Download Log", Color.white, DebugButtonText, DownloadLog);
        btnSendMessage = AddButton(Rect("BtnSendMessage", bar, new Vector2(0, 0), new Vector2(0, 1), new Vector2(940, 15), new Vector2(1100, -15)), "BtnSendMessage", "Test", Color.white, DebugButtonText, SendTestMessage);
        // There is nothing to test before a menu exists; GenerateUI shows this button when a
        // snapshot has been read.
        btnSendMessage.gameObject.SetActive(false);
        var info = Rect("TxtInfo", bar, new Vector2(0, 0), Vector2.One, new Vector2(1120, 5), new Vector2(-10, -5));
        txtInfo = AddText(info, "Enter the device's address and press Connect", 22, new Color(0.8f, 0.8f, 0.85f, 1f), TextAnchor.MiddleLeft);
        // HandleMessage can put up to 300 characters here, so text that does not fit the bar's
        // height is cut off.
        txtInfo.verticalOverflow = VerticalWrapMode.Truncate;

        // Left: the filter over the tab bar.
        var filter = Rect("FilterContent", t, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -180), new Vector2(340, -115));
        filterContent = AddField(filter, "filter items...", InputField.ContentType.Standard);
        filterContent.onValueChanged.AddListener(FilterContent);
        // It is the rect around the field that is hidden, not the field, so showing it again must
        // also go through the field's parent.
        filter.gameObject.SetActive(false);
        // What comes back is the scrolled content, not the scroll view, so tab buttons are added
        // straight to containerTab and its height sets how far it scrolls.
        containerTab = ScrollArea("ContainerTab", t, new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 20), new Vector2(340, -195), out _);

        // Middle: the current tab's items; right: the console.
        containerTabContent = ScrollArea("ContainerTabContent", t, new Vector2(0, 0), new Vector2(0, 1), new Vector2(360, 20), new Vector2(880, -115), out contentScroll);
        // This area is only a backdrop. The console draws itself in immediate mode, and
        // PlaceConsole hands it this rectangle in screen pixels.
        containerTabConsole = Rect("ContainerTabConsole", t, new Vector2(0, 0), Vector2.One, new Vector2(900, 20), new Vector2(-20, -115));
        containerTabConsole.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.25f);

        BuildViewer(t);
        BuildConfirm(t);
    }

    private RectTransform ScrollArea(string name, RectTransform parent, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, out ScrollRect? scroll)
    {
        var go = DefaultControls.CreateScrollView(new DefaultControls.Resources());
        go.name = name;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.offsetMin = oMin; rt.offsetMax = oMax;
        go.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.04f);
        scroll = go.GetComponent<ScrollRect>()!;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Scrolling is vertical only. The bar is hidden before the reference to it is dropped,
        // since it is reached through that reference.
        scroll.horizontalScrollbar!.gameObject.SetActive(false);
        scroll.horizontalScrollbar = null;
        var content = scroll.content!;
        // With the pivot on the top edge, a change of height grows the content downwards and the
        // first row stays in place.
        content.pivot = new Vector2(0.5f, 1);
        return content;
    }

    private void BuildViewer(RectTransform t)
    {
        var root = Rect("TextViewerPopup", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        textViewerPopup = root.gameObject.AddComponent<DebugClientTextViewerPopup>();
        var overlay = Rect("Overlay", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var oimg = overlay.gameObject.AddComponent<Image>();
        oimg.color = new Color(0, 0, 0, 0.6f);
        // The dark overlay is a button of its own and fills the screen behind the panel; the popup
        // receives it as overlayButton.
        textViewerPopup.overlayButton = overlay.gameObject.AddComponent<Button>();
        textViewerPopup.overlayButton.targetGraphic = oimg;
        var panel = Rect("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-700, -430), new Vector2(700, 430));
        panel.gameObject.AddComponent<Image>().color = LightBase;
        var title = Rect("Title", panel, new Vector2(0, 1), Vector2.One, new Vector2(20, -90), new Vector2(-20, -10));
        textViewerPopup.titleText = AddText(title, "", 36, Color.white, TextAnchor.MiddleLeft);
        textViewerPopup.titleText.fontStyle = FontStyle.Bold;
        var body = Rect("Content", panel, Vector2.Zero, Vector2.One, new Vector2(20, 110), new Vector2(-20, -100));
        body.gameObject.AddComponent<Image>().color = DarkBase;
        textViewerPopup.contentText = AddText(body, "", 24, new Color(0.9f, 0.9f, 0.95f, 1f), TextAnchor.UpperLeft);
        // A value too long for the panel is cut at its lower edge instead of running over the
        // buttons.
        textViewerPopup.contentText.verticalOverflow = VerticalWrapMode.Truncate;
        // AddButton needs a handler, so Copy and Close get empty ones here and are handed to the
        // popup through its fields.
        textViewerPopup.copyButton = AddButton(Rect("Copy", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-330, 20), new Vector2(-20, 90)), "Copy", "Copy", Color.white, DebugButtonText, () => { });
        textViewerPopup.closeButton = AddButton(Rect("Close", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(20, 20), new Vector2(330, 90)), "Close", "Close", Color.white, DebugButtonText, () => { });
        // copyToClipboard is looked up at the moment of the call, so a client created without a
        // clipboard simply does nothing here.
        textViewerPopup.copyToClipboard = s => copyToClipboard?.Invoke(s);
        // Wire comes after the texts, the buttons and the copy callback have been assigned, so
        // that all of them are there when it runs.
        textViewerPopup.Wire();
        root.gameObject.SetActive(false);
    }

    private void BuildConfirm(RectTransform t)
    {
        // The box covers the whole screen, with the question panel of 900 by 400 in its middle.
        var box = Rect("Confirm", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        box.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var panel = Rect("Panel", box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-450, -200), new Vector2(450, 200));
        panel.gameObject.AddComponent<Image>().color = LightBase;
        var msg = Rect("Message", panel, new Vector2(0, 0.4f), Vector2.One, new Vector2(20, 0), new Vector2(-20, -20));
        confirmText = AddText(msg, "", 34, Color.white, TextAnchor.MiddleCenter);
        AddButton(Rect("Yes", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-320, 30), new Vector2(-20, 120)), "Yes", "Run it", new Color(0.93f, 0.42f, 0.38f, 1f), Color.white, () => AnswerConfirm(true));
        AddButton(Rect("No", panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(20, 30), new Vector2(320, 120)), "No", "Cancel", Color.white, DebugButtonText, () => AnswerConfirm(false));
        confirmBox = box.gameObject;
        confirmBox.SetActive(false);
    }

    private void AskConfirm(string displayName, Action run)
    {
        // Only one question can be open: a second call replaces the action of the first. Nothing
        // is sent until AnswerConfirm is called with true.
        confirmAction = run;
        confirmText!.text = "Run \"" + displayName + "\" on the device?\nIt cannot be undone.";
        confirmBox!.SetActive(true);
        // Moved to the end of its siblings so that it is drawn over everything else on the canvas.
        confirmBox.transform.SetAsLastSibling();
    }

    public bool ConfirmShown => confirmBox != null && confirmBox.activeSelf;

    public void AnswerConfirm(bool yes)
    {
        // The action is taken out and the box closed before it runs. A second answer then finds
        // null and does nothing, and an action that asks another question does not have it wiped
        // afterwards.
        var a = confirmAction;
        confirmAction = null;
        confirmBox!.SetActive(false);
        if (yes) a?.Invoke();
    }

    /// <summary>Keeps the client-mode console on the console area, in screen pixels.</summary>
    private void PlaceConsole()
    {
        // There is no console before the first readable snapshot. Update calls this each frame, so
        // the console follows when the window changes size.
        if (console == null || containerTabConsole == null) return;
        var c = new Vector3[4];
        containerTabConsole.GetWorldCorners(c);
        // World corners are canvas pixels with the origin at the bottom left; the immediate pass counts from the top.
        float h = Screen.height;
        // Corners 0, 1 and 2 are bottom left, top left and top right. On a 1920 by 1080 window the
        // area spans x 900 to 1900 and y 20 to 965, which gives left 900, top 1080 - 965 = 115,
        // width 1000 and height 945.
        console.clientArea = new Engine.Rect(c[0].X, h - c[1].Y, c[2].X - c[0].X, c[1].Y - c[0].Y);
    }

    // ------------------------------------------------------------------ the rebuilt menu

    public void GenerateUI(string uiData)
    {
        // A snapshot that cannot be parsed gives null, and the menu already on screen is then left
        // as it was.
        var data = TryParse<DebugUIInitData>(uiData);
        if (data != null)
        {
            // The old menu goes first, because the new one fills the same dictionaries, and
            // inspector and tab positions are counted from zero.
            ClearMenu();
            foreach (var tab in data.debugTabs) AddTab(tab);
            foreach (var info in containerInfos.Values) info.size = new Vector2(itemSize.X, StackHeight(info));
            // The chosen tab survives a new snapshot if a tab of that name still exists. Otherwise
            // the first tab is chosen, or none when the snapshot has no tabs.
            if (currentTab.Length == 0 || !containerInfos.ContainsKey(currentTab)) currentTab = data.debugTabs.Count > 0 ? data.debugTabs[0].tabName : "";
            RefreshTab();
            // The console is made once and then reused. A later snapshot brings its own log
            // entries, so the history is emptied first and the entries do not appear twice.
            if (console == null)
            {
                console = new GameObject("DEBUGConsole").AddComponent<DebugConsole>();
                console.Initialize(false, null);
            }
            else console.Clear();
            foreach (var l in data.logs) console.logHistory.AddItemFromServer(l);
            logsReceived += data.logs.Count;
            console.SetVisibility(true);
            console.maximized = true;
            btnSendMessage.gameObject.SetActive(true);
            tabsBuilt = data.debugTabs.Count;
            ShowInfo("Menu received: " + tabsBuilt.ToString(CultureInfo.InvariantCulture) + " tabs, " + data.logs.Count.ToString(CultureInfo.InvariantCulture) + " log entries");
        }
        else ShowInfo("The menu snapshot could not be read");
        // Shows the rect that Build hid, which is the field's parent.
        filterContent.transform.parent!.gameObject.SetActive(true);
        uiReady = true;
    }

    private void ClearMenu()
    {
        // Counting down keeps the remaining indexes valid even if a destroyed child leaves the
        // list at once.
        for (int i = containerTab.childCount - 1; i >= 0; i--) Destroy(containerTab.GetChild(i).gameObject);
        for (int i = containerTabContent.childCount - 1; i >= 0; i--) Destroy(containerTabContent.GetChild(i).gameObject);
        containerInfos.Clear();
        inspectors.Clear();
        inspectorTextContainer.Clear();
        sliders.Clear();
        dropdowns.Clear();
        inputs.Clear();
        commandButtons.Clear();
        tabButtons.Clear();
    }

    /// <summary>
    /// The button images by tab name, for RefreshTab to colour. The count also serves AddTab as the
    /// number of rows already placed in the column.
    /// </summary>
    private readonly Dictionary<string, Image> tabButtons = new();
    private const float TAB_ROW = 38f;

    private float StackHeight(ContainerInfo info)
    {
        float h = 0;
        // Each shown item takes its height plus one padding, as in RefreshTab: two buttons of
        // height 90 give 2 * (90 + 30) = 240. activeSelf is the item's own flag, so items in a
        // hidden tab still count.
        foreach (var rt in info.items) if (rt.gameObject.activeSelf && (!filterActive || filteredContents.Contains(rt))) h += rt.sizeDelta.Y + padding;
        return h;
    }

    private void AddTab(DebugUITabData tab)
    {
        // The tab's name is the key in containerInfos and tabButtons and what currentTab is
        // compared with, so names must differ within a snapshot.
        var root = (RectTransform)new GameObject(tab.tabName, typeof(RectTransform), containerTabContent).transform;
        root.anchorMin = root.anchorMax = new Vector2(0.5f, 1); root.pivot = new Vector2(0.5f, 1); root.anchoredPosition = Vector2.Zero;
        var info = new ContainerInfo { name = tab.tabName, root = root };
        // Registered before its items are made; the items then add themselves to this info.
        containerInfos[tab.tabName] = info;
        foreach (var item in tab.debugItems) CreateTabContent(info, item);

        var btnRt = (RectTransform)new GameObject("Tab_" + tab.tabName, typeof(RectTransform), containerTab).transform;
        btnRt.anchorMin = btnRt.anchorMax = new Vector2(0.5f, 1); btnRt.pivot = new Vector2(0.5f, 1);
        // Compact rows, so the whole catalogue's tabs stand in the column without scrolling.
        btnRt.sizeDelta = new Vector2(290, TAB_ROW - 4);
        // The count is read before this button is added, so the first tab is row 0. The third gets
        // -6 - 2 * 38 = -82, and a button height of 34 leaves a gap of 4 between rows.
        btnRt.anchoredPosition = new Vector2(0, -6 - tabButtons.Count * TAB_ROW);
        string name = tab.tabName;
        var b = AddButton(btnRt, "Tab_" + name, name, Color.white, DebugButtonText, () => { currentTab = name; RefreshTab(); });
        info.buttonTabImage = b.gameObject.GetComponent<Image>();
        tabButtons[name] = info.buttonTabImage!;
        // By now this tab is counted: three tabs give 12 + 3 * 38 = 126, which is 6 above the
        // first row and 6 below the last.
        containerTab.sizeDelta = new Vector2(containerTab.sizeDelta.X, 12 + tabButtons.Count * TAB_ROW);
        // Each tab starts hidden; RefreshTab switches on the current one after all have been
        // built.
        root.gameObject.SetActive(false);
    }

    private RectTransform Item(ContainerInfo info, string name, float height)
    {
        // Makes an empty row at the top of the tab and appends it to the tab's items. Its vertical
        // place is left to RefreshTab, which stacks the rows in list order.
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), info.root).transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(itemSize.X, height);
        info.items.Add(rt);
        return rt;
    }

    private void CreateTabContent(ContainerInfo info, DebugUIItemData item)
    {
        string display = item.itemName ?? "";
        // itemNames and items are paired by index, and FilterContent relies on it. The name goes
        // in first, so a branch that makes no row must take it out again before leaving.
        info.itemNames.Add(display);
        switch (item.itemType)
        {
            case DebugCommandType.Button:
            {
                var rt = Item(info, "Button_" + display, itemSize.Y * 0.75f);
                // The device gets the registered command name from itemVal; the display name is
                // only for the screen and the confirm question.
                string cmd = item.itemVal ?? "";
                bool confirm = item.confirm;
                void Run() => Send(DebugCommandType.Button, DebugUIDataParseType.None, cmd, "");
                // Items marked with confirm run only after a yes in the popup; the others are sent
                // at once.
                var b = AddButton(rt, "Button_" + display, display, Color.white, DebugButtonText, () => { if (confirm) AskConfirm(display, Run); else Run(); });
                // Keyed by display name, unlike sliders, dropdowns and inputs, which are keyed by
                // the callback name that device updates carry.
                commandButtons[display] = b;
                break;
            }
            case DebugCommandType.Slider:
            {
                var d = TryParse<DebugUISliderData>(item.itemVal ?? "");
                // Unreadable slider data gives no row, so the name added above is removed to keep
                // both lists the same length.
                if (d == null) { info.itemNames.RemoveAt(info.itemNames.Count - 1); return; }
                var rt = Item(info, "Slider_" + display, itemSize.Y);
                rt.gameObject.AddComponent<Image>().color = LightBase;
                var textRt = Rect("Label", rt, new Vector2(0, 0.45f), Vector2.One, Vector2.Zero, Vector2.Zero);
                var text = AddText(textRt, "", fontSize - 4, Color.white, TextAnchor.MiddleLeft, rich: true);
                var sgo = DefaultControls.CreateSlider(new DefaultControls.Resources());
                var srt = (RectTransform)sgo.transform;
                srt.SetParent(rt, false);
                srt.anchorMin = new Vector2(0, 0.08f); srt.anchorMax = new Vector2(1, 0.42f); srt.offsetMin = new Vector2(16, 0); srt.offsetMax = new Vector2(-16, 0);
                var slider = sgo.GetComponent<Slider>()!;
                // The control always runs from 0 to 1. The real range enters only through
                // SliderPosition, for the starting position, and SliderValue, for the number
                // shown.
                slider.minValue = 0; slider.maxValue = 1;
                var view = new SliderView { displayName = display, displayText = text, slider = slider, data = d };
                // The starting value is set without an event and before the listener is attached,
                // so building the menu sends nothing back to the device.
                slider.SetValueWithoutNotify(DebugManager.SliderPosition(d.minVal, d.maxVal, d.initialVal));
                ShowSlider(view);
                slider.onValueChanged.AddListener(t =>
                {
                    ShowSlider(view);
                    // What is sent is the position from 0 to 1, not the number on the label. The
                    // invariant culture keeps the decimal point on desktops that write a comma,
                    // and "R" keeps the float's exact value.
                    Send(DebugCommandType.Slider, DebugUIDataParseType.Float, d.callbackName, t.ToString("R", CultureInfo.InvariantCulture));
                });
                sliders[d.callbackName] = view;
                break;
            }
            case DebugCommandType.Dropdown:
            {
                var d = TryParse<DebugUIDropdownData>(item.itemVal ?? "");
                // As for sliders: no row, so no name.
                if (d == null) { info.itemNames.RemoveAt(info.itemNames.Count - 1); return; }
                var rt = Item(info, "Dropdown_" + display, itemSize.Y);
                var label = Rect("Label", rt, new Vector2(0, 0.55f), Vector2.One, Vector2.Zero, Vector2.Zero);
                var text = AddText(label, display, fontSize - 6, new Color(0.6f, 0.6f, 0.68f, 1f), TextAnchor.MiddleLeft);
                var go = DefaultControls.CreateDropdown(new DefaultControls.Resources());
                var drt = (RectTransform)go.transform;
                drt.SetParent(rt, false);
                drt.anchorMin = Vector2.Zero; drt.anchorMax = new Vector2(1, 0.55f); drt.offsetMin = drt.offsetMax = Vector2.Zero;
                var dd = go.GetComponent<Dropdown>()!;
                dd.ClearOptions();
                dd.AddOptions(d.options.ToList());
                if (dd.captionText != null) dd.captionText.fontSize = fontSize - 4;
                if (dd.itemText != null) dd.itemText.fontSize = fontSize - 6;
                if (dd.template != null)
                {
                    // A list 300 high with rows of 50 shows about six options before it has to
                    // scroll.
                    dd.template.sizeDelta = new Vector2(0, 300);
                    var proto = dd.template.Find("Viewport/Content/Item");
                    if (proto != null) ((RectTransform)proto).sizeDelta = new Vector2(0, 50);
                }
                // A start index outside the list is pulled in, so 7 with three options becomes 2.
                // The empty list needs its own case, because Math.Clamp throws when the upper
                // limit, here -1, is below the lower one.
                dd.SetValueWithoutNotify(d.options.Count == 0 ? 0 : Math.Clamp(d.initialIndex, 0, d.options.Count - 1));
                dd.RefreshShownValue();
                var cd = go.AddComponent<DebugClientDropdown>();
                cd.dropdown = dd;
                // Attached after the start value is set. The option's index is sent, not its text,
                // so both ends must hold the options in the same order.
                dd.onValueChanged.AddListener(i => Send(DebugCommandType.Dropdown, DebugUIDataParseType.Integer, d.callbackName, i.ToString(CultureInfo.InvariantCulture)));
                dropdowns[d.callbackName] = new DropdownView { displayName = display, displayText = text, dropdown = dd };
                break;
            }
            case DebugCommandType.Input:
            {
                var d = TryParse<DebugUIInputData>(item.itemVal ?? "");
                if (d == null) { info.itemNames.RemoveAt(info.itemNames.Count - 1); return; }
                var rt = Item(info, "InputField_" + display, itemSize.Y);
                rt.gameObject.AddComponent<Image>().color = LightBase;
                var shownRt = Rect("Shown", rt, new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, Vector2.Zero);
                // The line shows "-" until a value is entered here or arrives through UpdateInput.
                var shown = AddText(shownRt, string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, display, "-"), fontSize - 6, Color.white, TextAnchor.MiddleLeft, rich: true);
                var fieldRt = Rect("Field", rt, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(10, 6), new Vector2(-10, 0));
                // The field's content type follows the type the device expects; a type other than
                // float or integer gets an alphanumeric field.
                var field = AddField(fieldRt, "enter a value...", d.inputType switch
                {
                    DebugUIDataParseType.Float => InputField.ContentType.DecimalNumber,
                    DebugUIDataParseType.Integer => InputField.ContentType.IntegerNumber,
                    _ => InputField.ContentType.Alphanumeric,
                });
                var view = new InputView { displayName = display, displayText = shown, inputField = field };
                // Sent once when editing ends, not at each key. An emptied field is both shown and
                // sent as "-".
                field.onEndEdit.AddListener(text =>
                {
                    string v = string.IsNullOrEmpty(text) ? "-" : text;
                    view.displayText.text = string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, display, v);
                    Send(DebugCommandType.Input, d.inputType, d.editCallbackName, v);
                });
                inputs[d.editCallbackName] = view;
                break;
            }
            case DebugCommandType.Label:
            {
                var rt = Item(info, "Inspector_" + display, itemSize.Y * 0.8f);
                var img = rt.gameObject.AddComponent<Image>();
                img.color = LightBase;
                var text = AddText(rt, string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, display, "-"), fontSize - 5, Color.white, TextAnchor.MiddleLeft, rich: true);
                text.verticalOverflow = VerticalWrapMode.Truncate;
                // The position among the labels of all tabs, not within this tab. UpdateInspector
                // uses the same numbering for the list it receives.
                int index = inspectors.Count;
                inspectors.Add(new InspectorView { displayName = display, titleText = text, inspectorText = text });
                inspectorTextContainer[index] = (display, "-");
                var b = rt.gameObject.AddComponent<Button>();
                b.targetGraphic = img;
                // The text is looked up at the click, so the popup opens with the latest full
                // value, while the row shows only a shortened line.
                b.onClick.AddListener(() => { var (title, value) = inspectorTextContainer[index]; textViewerPopup.Show(title, value); });
                break;
            }
            default:
                // An item of another type gets no row, so its name is taken out as well.
                info.itemNames.RemoveAt(info.itemNames.Count - 1);
                break;
        }
    }

    private void ShowSlider(SliderView view)
    {
        // The number is worked out from the control's current position, so callers must move the
        // slider first. It is shown with two decimals.
        float v = DebugManager.SliderValue(view.data.minVal, view.data.maxVal, view.slider.value);
        view.displayText.text = string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, view.displayName, v.ToString("0.00", CultureInfo.InvariantCulture));
    }

    public void UpdateInspector(string data)
    {
        var d = TryParse<DebugInspectorData>(data);
        if (d == null) return;
        inspectorUpdates++;
        // Values are matched by position, not by name, so the device must list them in the order
        // of the snapshot's labels. If one list is longer, its extra entries are ignored.
        for (int i = 0; i < d.inspectorList.Count && i < inspectors.Count; i++)
        {
            var item = d.inspectorList[i];
            var view = inspectors[i];
            string value = item.inspectorValue ?? "";
            // The row shows at most 90 characters and "...", with line breaks turned into spaces
            // to stay on one line. The uncut value goes into inspectorTextContainer for the popup.
            string oneLine = value.Length > 90 ? value[..90] + "..." : value;
            view.inspectorText.text = string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, item.inspectorName, oneLine.Replace('\n', ' '));
            inspectorTextContainer[i] = (item.inspectorName ?? "", value);
        }
    }

    public void UpdateSlider(string data)
    {
        var d = TryParse<DebugSliderValChange>(data);
        if (d == null || !sliders.TryGetValue(d.sliderName ?? "", out var view)) return;
        // The device sends a position from 0 to 1; 1.3 is taken as 1. Setting it without an event
        // keeps the change from being sent straight back.
        view.slider.SetValueWithoutNotify(Math.Clamp(d.sliderValue, 0f, 1f));
        ShowSlider(view);
    }

    public void UpdateDropown(string data)
    {
        var d = TryParse<DebugDropdownValChange>(data);
        if (d == null || !dropdowns.TryGetValue(d.dropdownName ?? "", out var view)) return;
        // An index outside the options is ignored and the old choice stays, whereas the start
        // index in CreateTabContent is clamped.
        if (d.dropdownValue < 0 || d.dropdownValue >= view.dropdown.options.Count) return;
        // No event is raised, so the device's own change is not echoed; the caption then has to be
        // refreshed by hand.
        view.dropdown.SetValueWithoutNotify(d.dropdownValue);
        view.dropdown.RefreshShownValue();
    }

    public void UpdateInput(string data)
    {
        var d = TryParse<DebugInputValChange>(data);
        if (d == null || !inputs.TryGetValue(d.inputCallbackName ?? "", out var view)) return;
        // Both the field and the line above it are updated, without an event. A null value shows
        // as empty text here, not as "-".
        view.inputField.SetTextWithoutNotify(d.inputValue ?? "");
        view.displayText.text = string.Format(CultureInfo.InvariantCulture, debugTextOneLineFormat, view.displayName, d.inputValue ?? "");
    }

    /// <summary>Shows the items whose name holds the text, and marks the tabs that have any.</summary>
    public void FilterContent(string text)
    {
        // Null or empty text turns the filter off, and RefreshTab then shows all items again.
        string key = (text ?? "").ToLowerInvariant();
        filterActive = key.Length > 0;
        filteredTabs.Clear();
        filteredContents.Clear();
        if (filterActive)
            foreach (var info in containerInfos.Values)
                for (int i = 0; i < info.items.Count; i++)
                    if (info.itemNames[i].Contains(key, StringComparison.OrdinalIgnoreCase))
                    {
                        // All tabs are searched, not just the current one: "spe" finds "Speed" on
                        // a hidden tab too, and that tab's button is then marked.
                        filteredContents.Add(info.items[i]);
                        filteredTabs.Add(info.name);
                    }
        RefreshTab();
    }

    public void RefreshTab()
    {
        foreach (var (name, img) in tabButtons)
        {
            // Without a filter the current tab stands out. With one, the colours tell only where
            // matches are: yellow for tabs that have some, nearly black for the rest, and the
            // current tab is not marked.
            img.color = !filterActive ? (name == currentTab ? SelectedButton : Color.white)
                : filteredTabs.Contains(name) ? new Color(1f, 0.86f, 0.3f, 1f) : new Color(0.1f, 0.1f, 0.12f, 1f);
            var label = img.gameObject.GetComponentInChildren<Text>();
            if (label != null) label.color = !filterActive ? (name == currentTab ? Color.white : DebugButtonText) : filteredTabs.Contains(name) ? DebugButtonText : new Color(0.5f, 0.5f, 0.55f, 1f);
        }
        foreach (var info in containerInfos.Values)
        {
            bool cur = info.name == currentTab;
            // Only the current tab is shown and laid out; another tab gets its layout when it is
            // chosen, since the tab button calls this method.
            info.root.gameObject.SetActive(cur);
            if (!cur) continue;
            float y = 0;
            foreach (var rt in info.items)
            {
                bool shown = !filterActive || filteredContents.Contains(rt);
                rt.gameObject.SetActive(shown);
                if (!shown) continue;
                // Hidden items take no space. Half the padding goes above each item and half
                // below: with buttons of height 90 and a padding of 30, the first stands at -15
                // and the second at -120 - 15 = -135.
                rt.anchoredPosition = new Vector2(0, -y - padding * 0.5f);
                y += rt.sizeDelta.Y + padding;
            }
            info.size = new Vector2(itemSize.X, y);
            info.root.sizeDelta = info.size;
            // The scroll area takes the height of the current tab, so a short tab does not scroll
            // through the empty space of a longer one.
            containerTabContent.sizeDelta = new Vector2(containerTabContent.sizeDelta.X, y);
        }
    }
}
