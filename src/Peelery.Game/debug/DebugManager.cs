/*
 * Keeps the developer menu's state and registrations, and carries out commands that arrive by name
 * from the debug link. Init builds the menu, the Add methods create controls and record the named
 * ones as data, GenerateDebugUIData hands that data to the server, and FinishInitialize sorts HOME
 * and starts the link. After that, DoUpdate runs once a frame to refresh visible values, update
 * the server and push inspector values, while OnGUI draws the text overlay. Registrations need
 * Init first, because they place controls on pages that it creates.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.CompilerServices;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The in-game developer menu (reached as <c>KVR.Debug</c>): a panel on the right edge with a HOME page
/// of tab buttons and one page per tab holding buttons, sliders, dropdowns, inputs and live values. Every
/// registration is also kept as data for the debug link, which can rebuild the menu on another machine
/// and run the same commands, but only those registered here and only by their registered names.
/// </summary>
public partial class DebugManager : IDebugCommandTarget
{
    /// <summary>
    /// Both the key of the first page and the caption shown for it. Tab buttons are placed on this
    /// page, so it must exist before another tab is added.
    /// </summary>
    public const string HOME_TAB = "HOME";

    /// <summary>
    /// Init replaces this instance, so a reference taken earlier points to a server that the menu
    /// no longer uses.
    /// </summary>
    public DebugServer debugServer = new();
    public DebugLinkSettings linkSettings = new();

    // ----- the menu's objects -----
    public GameObject? canvas;
    /// <summary>
    /// These stay null until Init has built the menu, in spite of their non-null types.
    /// </summary>
    public RectTransform container = null!;
    public RectTransform debugPanelRt = null!;
    public RectTransform showButtonRt = null!;
    public RectTransform rootRt = null!;
    public Text tabText = null!;
    public ScrollRect? scrollRect;

    // ----- look -----
    public Font? font;
    public Vector2 itemSize = new(180, 40);
    public Vector2 itemSizeDoubleHeight = new(180, 80);
    public float padding = 15;
    public int fontSize = 14;
    public Color highlightedColor = new(0.882f, 0.882f, 0.882f, 1f);
    public Color pressedColor = new(0.698f, 0.698f, 0.698f, 1f);
    public Color disabledColor = new(0.521f, 0.521f, 0.521f, 1f);
    public Color nearTransparentWhiteColor = new(1f, 1f, 1f, 0.25f);
    public static readonly Color PanelBackground = new(0.05f, 0.05f, 0.08f, 0.74f);
    public static readonly Color ItemTextColor = new(0.15f, 0.15f, 0.18f, 1f);

    // ----- registrations -----
    public readonly Dictionary<string, ContainerInfo> containerInfos = new();
    /// <summary>
    /// The values drawn in the menu, including the line under each input made by AddInput. The
    /// values pushed to the link are kept apart, in debugInspectorItemList.
    /// </summary>
    public readonly List<DebugInspector> inspectors = new();
    /// <summary>
    /// Used as a set of lower-case display names; the stored value is not read. FilterButtonInTab
    /// may hide items whose names are in it and leaves the others visible.
    /// </summary>
    public readonly Dictionary<string, bool> searchableNames = new();
    /// <summary>
    /// HOME's buttons in their final order, filled by FinishInitialize. SwitchTab steps through
    /// this list, so until then it has nothing to step through.
    /// </summary>
    public readonly List<string> sortedHomeTabNames = new();
    /// <summary>
    /// Pins in the order of the PinOnTop calls, which is also their order on HOME.
    /// </summary>
    public readonly List<string> pinnedHomeTabNames = new();
    /// <summary>The remote description of every item per tab; <see cref="debugUITabOrder"/> keeps the tabs in first-registration order.</summary>
    public readonly Dictionary<string, List<DebugUIItemData>> debugUIDict = new();
    public readonly List<string> debugUITabOrder = new();
    /// <summary>
    /// Sliders and dropdowns that have a command name, keyed by that name. Those without one are
    /// missing here, so the link cannot set them.
    /// </summary>
    public readonly Dictionary<string, DebugSliderData> debugSliderDict = new();
    public readonly Dictionary<string, DebugDropdownData> debugDropdownDict = new();
    public readonly List<DebugInspectorItemData> debugInspectorItemList = new();
    /// <summary>
    /// What the link may run, by command name. Registering the same name again replaces the
    /// callback, so two commands meant to be separate need different method names.
    /// </summary>
    private readonly Dictionary<string, Action> buttonCommands = new();
    private readonly Dictionary<string, Action<string>> inputCommands = new();
    /// <summary>
    /// Names of buttons registered with confirm. A name stays in the set once added, even if it is
    /// registered again without the flag.
    /// </summary>
    private readonly HashSet<string> confirmCommands = new();

    // ----- state -----
    public float sendMessageTimer;
    /// <summary>
    /// Panel offsets for the closed and open states, set by BuildMenu and applied by Show.
    /// </summary>
    public Vector2 hidePos, showPos;
    public float panelWidth = 250;
    public string homeTabName = HOME_TAB;
    public string currentTab = HOME_TAB;
    public bool isShow, showDebug, showDeviceInfo, showEventSystem;
    public string versionStr = "";
    public string deviceInfoStr = "";
    public string ipStr = "NO INTERNET";
    /// <summary>
    /// A smoothed frame time in seconds, not that of the last frame. It starts at zero, so the
    /// overlay needs some frames to reach a steady figure.
    /// </summary>
    public float deltaTime;
    /// <summary>
    /// Set at the end of Init. DoUpdate and OnGUI return early without it, so both may be called
    /// before the menu exists.
    /// </summary>
    public bool initialized;

    /// <summary>The confirmation box of a destructive command, and what it runs on "Yes".</summary>
    public GameObject? confirmBox;
    public Text? confirmText;
    public Button? confirmYesButton, confirmNoButton;
    /// <summary>
    /// The action waiting for an answer. There is one slot, so a new request replaces a request
    /// that is still open.
    /// </summary>
    private Action? pendingConfirm;

    public void Init(Action<string>? exportLogAction, DebugLinkSettings? settings = null, Font? menuFont = null)
    {
        debugServer = new DebugServer { exportLogAction = exportLogAction };
        linkSettings = settings ?? new DebugLinkSettings();
        // Starts at a full second, so the first inspector push goes out in the first update where
        // the server accepts data, without a second's wait.
        sendMessageTimer = 1f;
        font = menuFont;
        deltaTime = 0f;
        isShow = false;
        showDebug = true;
        showDeviceInfo = showEventSystem = false;
        homeTabName = currentTab = HOME_TAB;
        deviceInfoStr = string.Format(CultureInfo.InvariantCulture,
            " OS : {0}\n CPU: {1} \n\t[{2} cores]\n GPU: {3} \n\t{4} \n\tVRAM: {5}MB\n RAM: {6}MB\n RES: {7}x{8}",
            SystemInfo.operatingSystem, SystemInfo.processorType, SystemInfo.processorCount, SystemInfo.graphicsDeviceName,
            SystemInfo.graphicsDeviceVendor, SystemInfo.graphicsMemorySize, SystemInfo.systemMemorySize, Screen.width, Screen.height);
        // The order matters: BuildMenu creates the container that AddNewTab needs, and the font
        // and the fresh server have to be set before it because the controls use them.
        BuildMenu();
        AddNewTab(HOME_TAB);
        Show(false);
        initialized = true;
    }

    // ------------------------------------------------------------------ registration

    /// <summary>
    /// The name a remote client uses for a callback: the operation's name as written at the call. A
    /// lambda or any other expression has none, and its item stays local to the device.
    /// </summary>
    public static string CommandName(string expression)
    {
        var e = (expression ?? "").Trim();
        // "Next", "this.Next" and "handler.Next" all name the operation Next; anything else has no name.
        var parts = e.Split('.');
        foreach (var part in parts)
        {
            // An empty part comes from an empty expression or a doubled dot. A lambda fails on its
            // opening bracket or arrow, and "a?.Next" fails on the question mark, so both give no
            // name.
            if (part.Length == 0 || !(char.IsLetter(part[0]) || part[0] == '_')) return "";
            foreach (var c in part) if (!(char.IsLetterOrDigit(c) || c == '_')) return "";
        }
        // Just the last part counts: "audio.Reset" and "video.Reset" both become Reset and would
        // share one command name.
        return parts[^1];
    }

    /// <summary>
    /// The compiler fills callbackExpression with the source text of the callback argument. A
    /// helper that forwards a delegate must therefore pass the expression on as well, or the
    /// command is named after the helper's own parameter.
    /// </summary>
    public void AddButton(string displayName, Action callback, string tabName, bool searchable = false, bool confirm = false,
        [CallerArgumentExpression(nameof(callback))] string callbackExpression = "")
    {
        AddNewTab(tabName);
        string name = CommandName(callbackExpression);
        var rt = CreateButton("Button_" + displayName, displayName, Color.white, () => Click(name, displayName, callback, confirm));
        AddToTab(tabName, rt, displayName);
        // Stored in lower case because FilterButtonInTab lowers an item's name before it looks
        // here.
        if (searchable) searchableNames[displayName.ToLowerInvariant()] = true;
        RegisterButton(tabName, displayName, name, callback, confirm);
    }

    /// <summary>A coloured button directly on HOME; remotely it is a tab of its own holding that button.</summary>
    public void AddButtonOnHome(string displayName, Action callback, Color color, bool searchable = false,
        [CallerArgumentExpression(nameof(callback))] string callbackExpression = "")
    {
        string name = CommandName(callbackExpression);
        var rt = CreateButton("Button_" + displayName, displayName, color, () => Click(name, displayName, callback, false));
        AddToTab(HOME_TAB, rt, displayName);
        if (searchable) searchableNames[displayName.ToLowerInvariant()] = true;
        // The display name takes the place of the tab name in the remote record. On the device no
        // page is created for it; the button sits on HOME itself.
        RegisterButton(displayName, displayName, name, callback, false);
    }

    private void RegisterButton(string tabName, string displayName, string name, Action callback, bool confirm)
    {
        // Without a command name the button works on the device but is neither recorded nor
        // callable from the link.
        if (name.Length == 0) return;
        buttonCommands[name] = callback;
        if (confirm) confirmCommands.Add(name);
        Record(tabName, new DebugUIItemData { itemType = DebugCommandType.Button, itemName = displayName, itemVal = name, confirm = confirm });
    }

    /// <summary>
    /// Creating the slider already runs the callback once with the initial value, so whatever the
    /// callback uses must be ready before this call.
    /// </summary>
    public void AddSlider(string displayName, Action<float> callback, float minValue, float maxValue, float initialValue, string tabName,
        [CallerArgumentExpression(nameof(callback))] string callbackExpression = "")
    {
        AddNewTab(tabName);
        string name = CommandName(callbackExpression);
        var data = CreateSlider(displayName, name, callback, minValue, maxValue, initialValue);
        AddToTab(tabName, data.rt, displayName);
        if (name.Length == 0) return;
        debugSliderDict[name] = data;
        Record(tabName, new DebugUIItemData
        {
            itemType = DebugCommandType.Slider,
            itemName = displayName,
            itemVal = JsonUtility.ToJson(new DebugUISliderData { callbackName = name, minVal = minValue, maxVal = maxValue, initialVal = initialValue }),
        });
    }

    /// <summary>
    /// The callback is not run for the initial selection, unlike that of a slider. The caller sets
    /// the starting state itself.
    /// </summary>
    public void AddDropdown(string displayName, Action<int> callback, List<string> options, int initialIndex, string tabName,
        [CallerArgumentExpression(nameof(callback))] string callbackExpression = "")
    {
        AddNewTab(tabName);
        string name = CommandName(callbackExpression);
        var data = CreateDropdown(displayName, name, callback, options, initialIndex);
        AddToTab(tabName, data.rt, displayName);
        if (name.Length == 0) return;
        debugDropdownDict[name] = data;
        Record(tabName, new DebugUIItemData
        {
            itemType = DebugCommandType.Dropdown,
            itemName = displayName,
            itemVal = JsonUtility.ToJson(new DebugUIDropdownData { callbackName = name, options = new List<string>(options), initialIndex = data.dropdown.value }),
        });
    }

    /// <summary>
    /// Recorded for the link even without a command name, unlike the other kinds of item: a value
    /// is just shown, and the push identifies it by its display name.
    /// </summary>
    public void AddInspector(string displayName, Func<string> callback, string tabName,
        [CallerArgumentExpression(nameof(callback))] string callbackExpression = "")
    {
        AddNewTab(tabName);
        var rt = CreateInspector("Inspector_" + displayName, displayName, callback, true);
        AddToTab(tabName, rt, displayName);
        string name = CommandName(callbackExpression);
        Record(tabName, new DebugUIItemData { itemType = DebugCommandType.Label, itemName = displayName, itemVal = name });
        // The order of this list is the order in which values are pushed. The "-" stands until the
        // first push evaluates the getter.
        debugInspectorItemList.Add(new DebugInspectorItemData { inspectorName = displayName, inspectorValue = "-", getter = callback });
    }

    /// <summary>
    /// Adds two items to the tab: the field and, below it, a nameless line with the current value.
    /// That line is drawn in the menu but is not part of the once-a-second push. Standard and
    /// alphanumeric inputs are both described to the client as strings.
    /// </summary>
    public void AddInput(string displayName, Action<string> finishEditCallback, Func<string> displayCallback, DebugInputType inputType,
        string tabName, bool allowEmpty = false,
        [CallerArgumentExpression(nameof(finishEditCallback))] string editExpression = "",
        [CallerArgumentExpression(nameof(displayCallback))] string displayExpression = "")
    {
        AddNewTab(tabName);
        string name = CommandName(editExpression);
        var rt = CreateInput(displayName, name, finishEditCallback, inputType, allowEmpty, null);
        AddToTab(tabName, rt, displayName);
        var shown = CreateInspector("Inspector_" + displayName, displayName, displayCallback, false);
        AddToTab(tabName, shown, displayName);
        if (name.Length == 0) return;
        Record(tabName, new DebugUIItemData
        {
            itemType = DebugCommandType.Input,
            itemName = displayName,
            itemVal = JsonUtility.ToJson(new DebugUIInputData
            {
                editCallbackName = name,
                displayCallbackName = CommandName(displayExpression),
                inputType = inputType switch
                {
                    DebugInputType.Integer => DebugUIDataParseType.Integer,
                    DebugInputType.Decimal => DebugUIDataParseType.Float,
                    _ => DebugUIDataParseType.String,
                },
            }),
        });
    }

    /// <summary>An input with a button under it; local to the device (nothing is registered for the link).</summary>
    public void AddInputButton(string displayName, Action<string> finishEditCallback, Action buttonCallback, DebugInputType inputType,
        string tabName, bool allowEmpty = false)
    {
        AddNewTab(tabName);
        // The empty name keeps CreateInput from storing a remote command and from reporting edits.
        var rt = CreateInput(displayName, "", finishEditCallback, inputType, allowEmpty, buttonCallback);
        AddToTab(tabName, rt, displayName);
    }

    /// <summary>
    /// The order list gets a tab's name just when its first item is recorded, so a tab whose items
    /// are all local does not appear to the client.
    /// </summary>
    private void Record(string tabName, DebugUIItemData item)
    {
        if (!debugUIDict.TryGetValue(tabName, out var list))
        {
            list = new List<DebugUIItemData>();
            debugUIDict[tabName] = list;
            debugUITabOrder.Add(tabName);
        }
        list.Add(item);
    }

    /// <summary>
    /// Takes effect in FinishInitialize, so call it before that. The name must equal the button's
    /// display name, case included; a name that matches nothing is passed over.
    /// </summary>
    public void PinOnTop(string name) => pinnedHomeTabNames.Add(name);

    /// <summary>A click on a button; a destructive command first asks in the menu.</summary>
    private void Click(string name, string displayName, Action callback, bool confirm)
    {
        _ = name;
        if (confirm) AskConfirmation(displayName, callback);
        else callback();
    }

    /// <summary>
    /// If the box has not been built, the action runs at once. Otherwise it waits in
    /// pendingConfirm, and nothing runs until AnswerConfirmation is called.
    /// </summary>
    public void AskConfirmation(string displayName, Action onYes)
    {
        if (confirmBox == null || confirmText == null) { onYes(); return; }
        pendingConfirm = onYes;
        confirmText.text = "\"" + displayName + "\"\nThis cannot be undone.\nRun it?";
        confirmBox.SetActive(true);
        // Moved to the end of the canvas's children so that it is drawn over the panel and over
        // objects added later.
        confirmBox.transform.SetAsLastSibling();
    }

    public bool ConfirmationShown => confirmBox != null && confirmBox.activeSelf;

    public void AnswerConfirmation(bool yes)
    {
        // The slot is cleared and the box hidden before the action runs. An action that asks for
        // another confirmation thus keeps its new request and its open box.
        var action = pendingConfirm;
        pendingConfirm = null;
        if (confirmBox != null) confirmBox.SetActive(false);
        if (yes) action?.Invoke();
    }

    // ------------------------------------------------------------------ the link's view of the menu

    public bool RunButton(string name)
    {
        // The registered callback runs directly, not through Click, so the menu's box does not
        // appear for it. NeedsConfirmation tells the caller which names were registered with
        // confirm. An unknown name returns false and runs nothing.
        if (!buttonCommands.TryGetValue(name, out var action)) return false;
        action();
        return true;
    }

    /// <summary>
    /// Expects a position from 0 to 1, not a value in the slider's own range, and clamps it: 1.7
    /// becomes 1. The result says whether the name is known.
    /// </summary>
    public bool SetLocalSliderValue(string callbackName, float position)
    {
        if (!debugSliderDict.TryGetValue(callbackName, out var data)) return false;
        float t = Math.Clamp(position, 0f, 1f);
        // The same position raises no change of its own; the command still runs once.
        if (data.slider.value == t) OnSliderChanged(data, callbackName, t);
        else data.slider.value = t;
        return true;
    }

    public bool SetLocalDropdownValue(string callbackName, int selectedIndex)
    {
        if (!debugDropdownDict.TryGetValue(callbackName, out var data)) return false;
        var dd = data.dropdown;
        // An index outside the options is refused and not clamped, so no command runs for a choice
        // that does not exist. An empty dropdown refuses every index.
        if (selectedIndex < 0 || selectedIndex >= dd.options.Count) return false;
        // Setting a new index runs the command through the dropdown's own change; the same index runs it here. Once either way.
        if (dd.value == selectedIndex) dropdownHandlers[callbackName](selectedIndex);
        else dd.value = selectedIndex;
        return true;
    }

    /// <summary>
    /// Goes through the handler stored by CreateInput, so the field shows the text, the rule for
    /// empty text applies and the change is reported, as if it had been typed.
    /// </summary>
    public bool RunInput(string callbackName, string text)
    {
        if (!inputCommands.TryGetValue(callbackName, out var run)) return false;
        run(text);
        return true;
    }

    public bool NeedsConfirmation(string name) => confirmCommands.Contains(name);

    /// <summary>Fills the server's records from the registrations (after the last one, before a client connects).</summary>
    public void GenerateDebugUIData()
    {
        // The tab list is built at the moment of the call. A tab first recorded afterwards is
        // missing from it until this runs again.
        debugServer.debugUIInitData.debugTabs = debugUITabOrder
            .Select(t => new DebugUITabData { tabName = t, debugItems = debugUIDict[t] })
            .ToList();
        debugServer.debugInspectorData.inspectorList = debugInspectorItemList;
    }

    // ------------------------------------------------------------------ final layout and start

    public void FinishInitialize(LogHistory? logHistory, bool internetAvailable)
    {
        // Brings HOME into its final order: the pinned buttons first, the rest sorted by name.
        // Call it after the last registration, since a button added later goes to the end and is
        // not in sortedHomeTabNames.
        var home = containerInfos[HOME_TAB];
        var buttons = home.items.Select(rt => (rt, name: AfterFirstUnderscore(rt.gameObject.name))).ToList();
        int pins = 0;
        foreach (var pin in pinnedHomeTabNames)
        {
            if (pins >= buttons.Count) break;
            // The pinned button changes places with the one at the next pin position. With C, A, B
            // and the pin B this gives B, A, C; the sort below then orders just what follows the
            // pins.
            int at = buttons.FindIndex(b => b.name == pin);
            if (at < 0) continue;
            (buttons[pins], buttons[at]) = (buttons[at], buttons[pins]);
            pins++;
        }
        // The ordinal comparison gives the same order under every system language and puts capital
        // letters before small ones.
        var rest = buttons.Skip(pins).OrderBy(b => b.name, StringComparer.Ordinal).ToList();
        buttons = buttons.Take(pins).Concat(rest).ToList();

        // The lists must be emptied first, because AddToTab works out a position from the items
        // already in the list. Adding the buttons again one by one then gives them their new
        // places.
        home.items.Clear();
        home.itemNames.Clear();
        sortedHomeTabNames.Clear();
        foreach (var (rt, name) in buttons)
        {
            AddToTab(HOME_TAB, rt, name);
            sortedHomeTabNames.Add(name);
        }
        Refresh(false);
        StartLink(logHistory, internetAvailable);
    }

    private void StartLink(LogHistory? logHistory, bool internetAvailable)
    {
        // Text that is not a numeric IP address, a host name for instance, does not count as
        // loopback and so needs a network.
        bool loopback = IPAddress.TryParse(linkSettings.address, out var a) && IPAddress.IsLoopback(a);
        // A loopback link needs no network; another address needs the device to be on one.
        if (!loopback && !internetAvailable)
        {
            ipStr = "NO INTERNET";
            KVR.LogWarning(KVRLogType.GameDebug, "debug link not started: no network for {0}", linkSettings.address);
            return;
        }
        debugServer.Init(logHistory, this, linkSettings);
        ipStr = linkSettings.address + ":" + linkSettings.port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Removes the prefix given at creation: "Button_My_Tab" gives "My_Tab". Just the first
    /// underscore splits, so display names may contain more of them.
    /// </summary>
    public static string AfterFirstUnderscore(string objectName)
    {
        int i = objectName.IndexOf('_');
        return i < 0 ? objectName : objectName[(i + 1)..];
    }

    // ------------------------------------------------------------------ frame

    public void DoUpdate()
    {
        if (!initialized) return;
        // Visible values are refreshed each frame, but not while the panel is closed. The push
        // further down evaluates its getters regardless of the panel.
        if (rootRt.gameObject.activeSelf) RefreshInspectors();
        // Moves a tenth of the way towards the latest frame time, which evens out single spikes.
        // From zero with steady 16 ms frames it goes 1.6, 3.04 and so on. Unscaled time keeps the
        // figure independent of the game's time scale.
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        debugServer.Update();
        if (debugServer.canSendInspectorData && debugInspectorItemList.Count > 0)
        {
            sendMessageTimer += Time.unscaledDeltaTime;
            if (sendMessageTimer >= 1f)
            {
                // The remainder is kept, so pushes average one a second: 1.3 leaves 0.3. After a
                // long stall, say 3.4, the rest is still 2.4 and is dropped, so one push goes out
                // and no burst follows.
                sendMessageTimer -= 1f;
                if (sendMessageTimer >= 1f) sendMessageTimer = 0f;
                foreach (var item in debugInspectorItemList) item.inspectorValue = SafeValue(item.getter);
                debugServer.debugInspectorData.inspectorList = debugInspectorItemList;
                debugServer.SendDebugInspectorData();
            }
        }
    }

    /// <summary>A getter that fails shows its error instead of stopping the menu.</summary>
    public static string SafeValue(Func<string>? getter)
    {
        // A missing getter gives "-" and a null result gives empty text, so callers can format the
        // result without a null check.
        if (getter == null) return "-";
        try { return getter() ?? ""; }
        catch (Exception e) { return "(" + e.GetType().Name + ")"; }
    }

    // ------------------------------------------------------------------ overlay

    public string OverlayText() => string.Format(CultureInfo.InvariantCulture, "Ver:{0} \n{1:0.0} ms ({2:0.} fps)\nIP {3}\nMEM ALLOC: {4} MB",
        versionStr, deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f, ipStr, GC.GetTotalMemory(false) / 1_048_576L);

    /// <summary>
    /// Created in the first OnGUI call that draws and kept after that; the font sizes are set again
    /// on each call.
    /// </summary>
    private GUIStyle? frameStyle, eventStyle, deviceStyle, boxStyle;

    public void OnGUI()
    {
        // A time scale of zero hides the overlay too, so it disappears while the game is paused
        // that way.
        if (!initialized || Time.timeScale == 0f || !showDebug) return;
        float w = Screen.width, h = Screen.height;
        // Sizes follow the screen (32 px on a 1080-wide screen), so the overlay reads the same in a small window and at full screen.
        float s = Math.Clamp(Math.Min(w, h * 9f / 16f) / 1080f, 0.45f, 2f);
        frameStyle ??= Style(TextAnchor.UpperLeft);
        eventStyle ??= Style(TextAnchor.UpperLeft);
        deviceStyle ??= Style(TextAnchor.UpperLeft);
        if (boxStyle == null)
        {
            boxStyle = new GUIStyle();
            boxStyle.normal.backgroundColor = new Color(0f, 0f, 0f, 0.55f);
        }
        // Worked out on each call so that a resized window takes effect. A 1080 by 1920 screen
        // gives a scale of 1 and sizes 30 and 24; 1920 by 1080 gives 607.5 / 1080 = 0.5625 and
        // sizes 16 and 13.
        frameStyle.fontSize = Math.Max(11, (int)(30 * s));
        eventStyle.fontSize = Math.Max(10, (int)(24 * s));
        deviceStyle.fontSize = Math.Max(10, (int)(24 * s));
        Boxed(new Vector2(0, 50 * s * 2.2f), OverlayText(), frameStyle, s, w);
        if (showEventSystem)
            Boxed(new Vector2(0, h * 0.3f), EventSystem.current != null ? "EventSystem: " + EventSystem.current.gameObject.name
                + (EventSystem.current.enabled ? "" : " (off)") + "\nSelected: " + (EventSystem.current.currentSelectedGameObject?.name ?? "none") : "EventSystem: none",
                eventStyle, s, w);
        // Placed upwards from the bottom edge, with room for 10.5 font sizes plus a scaled margin:
        // at scale 1 the box starts 252 + 140 = 392 pixels above the bottom.
        if (showDeviceInfo) Boxed(new Vector2(0, h - deviceStyle.fontSize * 10.5f - 140 * s), deviceInfoStr, deviceStyle, s, w);
    }

    private static GUIStyle Style(TextAnchor anchor)
    {
        // Rich text is off so that angle brackets in names and values appear as they are, and word
        // wrap is off because Boxed counts lines by their line breaks.
        var st = new GUIStyle { alignment = anchor, wordWrap = false, richText = false };
        st.normal.textColor = Color.white;
        return st;
    }

    /// <summary>White text on a dark box sized to the text, readable over the bright play area.</summary>
    private void Boxed(Vector2 at, string text, GUIStyle style, float s, float maxWidth)
    {
        // The size is estimated from character counts, with a tab as 4 characters. "ab", a line
        // break and "cdef" give 2 lines and a longest line of 4.
        int lines = 1;
        int longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else run += c == '\t' ? 4 : 1;
        }
        // The last line has no line break after it, so its length is compared here, after the
        // loop.
        longest = Math.Max(longest, run);
        float lineH = style.fontSize * 1.3f;
        float pad = 8 * s + 2;
        // A character is taken as 0.58 of the font size wide and a line as 1.3 high. Two lines of
        // at most 4 characters at size 30 and scale 1 need 69.6 + 20 by 78 + 20. The width is
        // capped at the screen, so a longer line gets a box narrower than its text.
        var box = new Rect(at.X, at.Y, Math.Min(maxWidth, longest * style.fontSize * 0.58f + pad * 2), lines * lineH + pad * 2);
        GUI.Box(box, "", boxStyle!);
        GUI.Label(new Rect(box.x + pad, box.y + pad, box.width - pad, box.height - pad), text, style);
    }

    // ------------------------------------------------------------------ show, tabs

    public void Show(bool val)
    {
        // The wanted state is stored even if the panel does not exist yet. Root and the Show
        // button are switched in opposite ways, so one of them is there to click; an inactive Root
        // also stops the refresh in DoUpdate.
        isShow = val;
        if (debugPanelRt == null) return;
        debugPanelRt.anchoredPosition = val ? showPos : hidePos;
        rootRt.gameObject.SetActive(val);
        showButtonRt.gameObject.SetActive(!val);
    }

    public void ToggleShow() => Show(!isShow);

    /// <summary>
    /// Hides or shows the overlay and the canvas together. isShow is left alone, so an open panel
    /// is open again when the canvas returns.
    /// </summary>
    public void ToggleDebug()
    {
        showDebug = !showDebug;
        if (canvas) canvas!.SetActive(showDebug);
    }

    public void ToggleEventSystem() => showEventSystem = !showEventSystem;
    public void ToggleDeviceInfo() => showDeviceInfo = !showDeviceInfo;

    public void GoToHome()
    {
        currentTab = HOME_TAB;
        RefreshTab();
    }

    public void SetVersion(string version) => versionStr = version ?? "";

    /// <summary>
    /// The next or previous tab in HOME's order. The current tab is found among HOME's buttons by its
    /// whole name (a tab "UI" is not found in "GUIDE"); from HOME itself, which has no button, next is
    /// the first tab and previous the second-to-last.
    /// </summary>
    public void SwitchTab(bool isNext)
    {
        int n = sortedHomeTabNames.Count;
        // With fewer than two names there is nothing to step to, and the current tab is just shown
        // again.
        if (n > 1)
        {
            int p = sortedHomeTabNames.IndexOf(currentTab);
            // Both directions wrap round. With five tabs, next from index 4 gives 0 and previous
            // from 0 gives (0 + 4) % 5 = 4.
            int next = isNext ? (p + 1) % n : ((p + n - 1) % n + n) % n;
            currentTab = sortedHomeTabNames[next];
        }
        RefreshTab();
    }

    /// <summary>
    /// Measures every page again and then shows one. False returns to HOME, as after start-up; true
    /// keeps currentTab, which the tab buttons set just before they call this.
    /// </summary>
    public void Refresh(bool shouldRefreshTab)
    {
        foreach (var info in containerInfos.Values) info.size = new Vector2(ContentWidth, StackHeight(info.items));
        if (!shouldRefreshTab) currentTab = HOME_TAB;
        RefreshTab();
    }

    /// <summary>
    /// The one place that makes currentTab visible, so code that changes the field must call it
    /// afterwards. It activates the matching page and gives the scroll content that page's stored
    /// height, which therefore has to be up to date.
    /// </summary>
    public void RefreshTab()
    {
        foreach (var info in containerInfos.Values) info.root.gameObject.SetActive(info.name == currentTab);
        tabText.text = currentTab;
        if (containerInfos.TryGetValue(currentTab, out var cur))
        {
            container.sizeDelta = new Vector2(container.sizeDelta.X, cur.size.Y);
            cur.root.sizeDelta = cur.size;
        }
    }

    /// <summary>Shows the searchable buttons of a tab whose name holds the key; every other item stays.</summary>
    public void FilterButtonInTab(string searchKey, string tabName)
    {
        // An unknown tab is left without any change. An empty or null key is contained in every
        // name, so it brings all items back.
        if (!containerInfos.TryGetValue(tabName, out var info)) return;
        string key = (searchKey ?? "").ToLowerInvariant();
        float y = 0;
        int k = 0;
        foreach (var rt in info.items)
        {
            string name = AfterFirstUnderscore(rt.gameObject.name).ToLowerInvariant();
            bool shown = !searchableNames.ContainsKey(name) || name.Contains(key, StringComparison.Ordinal);
            rt.gameObject.SetActive(shown);
            if (!shown) continue;
            k++;
            // The counter goes up first, so a full padding comes before the first item, not the
            // half used by AddToTab. Two shown items of height 40 land at -15 and -70, and the
            // page height becomes 80 + 30 = 110.
            rt.anchoredPosition = new Vector2(0, -y - padding * k);
            y += rt.sizeDelta.Y;
        }
        info.size = new Vector2(ContentWidth, y + padding * k);
        RefreshTab();
    }

    public bool shutDown;

    /// <summary>
    /// Sets the flag before stopping the server, so code that runs during the stop already sees
    /// shutDown as true.
    /// </summary>
    public void Shutdown()
    {
        shutDown = true;
        debugServer?.Shutdown();
    }
}
