/*
 * Runs the client's side of the debug link. Connect checks the address and starts a thread in
 * Read, which opens the socket, cuts the byte stream into messages and queues an action for each.
 * Update runs these actions on the main thread in the order they came, and HandleMessage passes
 * each message by its type to the menu, the console or the log file. Send writes commands from the
 * main thread, and only once the queued "connected" action has run. The two threads meet in the
 * locked queue, the closing flag and the connection field.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The remote debug client, a screen of the desktop build: connects to a device's debug link, rebuilds
/// its menu from the snapshot (tabs, buttons, sliders, dropdowns, inputs, live values), sends commands by
/// their registered names, shows the device's log in a client-mode console and saves the full log. A
/// reader thread only queues what arrives; the main thread handles it in <see cref="Update"/>.
/// </summary>
public partial class DebugClient : Behaviour
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes, or 64 MB. The framer gets it as its limit, and Read ends
    /// the connection when a message goes over it.
    /// </summary>
    public const int MAX_MESSAGE_BYTES = 64 << 20;
    /// <summary>
    /// Counted from the last successful send, so a client that is sending commands anyway adds no
    /// extra keepalive.
    /// </summary>
    public const float KEEP_ALIVE_SECONDS = 60f;
    /// <summary>
    /// {0} is the item's name and {1} its value. The tags only work in texts created with rich text
    /// on.
    /// </summary>
    public const string debugTextOneLineFormat = "<color=#686A79><size=80%><b>{0}</b>\n<color=#FFFFFF><size=100%>{1}";

    // ----- what the screen shows -----
    public InputField inputAddress = null!;
    public Button btnConnect = null!, btnDownloadLog = null!, btnSendMessage = null!;
    public Text txtInfo = null!;
    public InputField filterContent = null!;
    public RectTransform containerTab = null!, containerTabContent = null!, containerTabConsole = null!;
    public DebugClientTextViewerPopup textViewerPopup = null!;
    public DebugConsole? console;

    // ----- connection -----
    public Thread? thread;
    public TcpClient? connection;
    /// <summary>
    /// Filled by the reader thread and emptied by Update; touch it only while holding queueLock.
    /// </summary>
    private readonly Queue<Action> pendingActions = new();
    private readonly object queueLock = new();
    public bool uiReady;
    public string token = "";
    private float keepAlive;
    /// <summary>
    /// Volatile because the main thread sets it while the reader thread tests it in its loop.
    /// </summary>
    private volatile bool closing;

    // ----- the rebuilt menu -----
    public readonly Dictionary<int, (string title, string value)> inspectorTextContainer = new();
    public readonly Dictionary<string, ContainerInfo> containerInfos = new();
    public readonly List<InspectorView> inspectors = new();
    public readonly Dictionary<string, SliderView> sliders = new();
    public readonly Dictionary<string, DropdownView> dropdowns = new();
    public readonly Dictionary<string, InputView> inputs = new();
    public readonly Dictionary<string, Button> commandButtons = new();
    public string currentTab = "";
    public readonly HashSet<string> filteredTabs = new();
    public readonly HashSet<RectTransform> filteredContents = new();
    public bool filterActive;

    // ----- look -----
    public System.Numerics.Vector2 itemSize = new(450, 120);
    public float padding = 30;
    public int fontSize = 31;
    public static readonly Color DarkBase = new(0.15294118f, 0.15294118f, 0.18431373f, 1f);
    public static readonly Color LightBase = new(0.19607843f, 0.19607843f, 0.24313726f, 1f);
    public static readonly Color SelectedButton = new(0.40784314f, 0.41568628f, 0.4745098f, 1f);
    public static readonly Color DebugButtonText = new(0.15294118f, 0.15294118f, 0.18431373f, 1f);

    // ----- outside the game: the desktop's save dialog, the clipboard, where logs go without a dialog -----
    /// <summary>Asks where to save (title, suggested name, extension); null when the user cancelled or no dialog exists.</summary>
    public Func<string, string, string, string?>? saveFileDialog;
    /// <summary>True when a save dialog exists on this desktop (otherwise the log goes to the data folder).</summary>
    public bool hasSaveDialog;
    public Action<string>? copyToClipboard;

    // ----- what happened (for the run report and tests) -----
    public int messagesReceived, inspectorUpdates, logsReceived, tabsBuilt;
    public string lastSavedLog = "";
    public string lastError = "";
    public bool connected;

    /// <summary>Parses "HOST[:PORT]" (an IPv6 address in brackets); the port defaults to the link's.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = DebugLinkSettings.DEFAULT_PORT;
        text = (text ?? "").Trim();
        if (text.Length == 0) return false;
        string portText = "";
        if (text.StartsWith('['))
        {
            // For "[::1]:8080" the closing bracket is at 4, so the host is "::1" and the port text
            // "8080". After the bracket only a colon may follow.
            int close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':') return false;
                portText = text[(close + 2)..];
            }
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // Exactly one colon separates host and port. With several, as in "fe80::1", the whole
            // text is taken as an IPv6 host and the default port stays.
            if (colon >= 0 && text.IndexOf(':') == colon) { host = text[..colon]; portText = text[(colon + 1)..]; }
            else host = text;
        }
        if (host.Length == 0) return false;
        // NumberStyles.None refuses signs and spaces, and ports outside 1 to 65535 fail as well.
        // An empty port text, as in "box:", keeps the default.
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
        return true;
    }

    // ------------------------------------------------------------------ connection

    public void Connect()
    {
        // The old connection is closed before the new address is checked, so a mistyped address
        // ends the current session too.
        Disconnect();
        if (!TryParseAddress(inputAddress.text, out var host, out var port))
        {
            ShowInfo("Not an address: '" + inputAddress.text + "' (HOST or HOST:PORT)");
            return;
        }
        closing = false;
        ShowInfo("Connecting to " + host + ":" + port.ToString(CultureInfo.InvariantCulture) + " ...");
        // A background thread does not keep the process alive while it waits in a blocking read.
        thread = new Thread(() => Read(host, port)) { IsBackground = true, Name = "DebugClient" };
        thread.Start();
    }

    private void Read(string host, int port)
    {
        try
        {
            var tcp = new TcpClient { NoDelay = true };
            tcp.Connect(host, port);
            // Stored only after the connection has been made, so a failed attempt leaves nothing
            // for Send to write to.
            connection = tcp;
            var stream = tcp.GetStream();
            // Queued before the first read, so it runs ahead of any message: the token, if there
            // is one, is sent before the device's menu is handled.
            Enqueue(() => { connected = true; ShowInfo("Connected to " + host + ":" + port.ToString(CultureInfo.InvariantCulture)); if (token.Length > 0) Send(DebugCommandType.Label, DebugUIDataParseType.None, DebugServer.TOKEN_COMMAND_NAME, token); });
            var framer = new DebugMessageFramer(MAX_MESSAGE_BYTES);
            var messages = new List<string>();
            var buffer = new byte[4096];
            while (!closing)
            {
                // Waits until data arrives. Zero means the device closed the connection;
                // Disconnect ends the wait by closing the socket.
                int n = stream.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                // A chunk can complete no message, one or several; the framer keeps the rest for
                // the next call. It returns false for a message over the limit.
                if (!framer.Append(buffer.AsSpan(0, n), messages))
                {
                    Enqueue(() => ShowInfo("The device sent a message over " + MAX_MESSAGE_BYTES / 1048576 + " MB; disconnected"));
                    break;
                }
                foreach (var m in messages)
                {
                    KVR.Log(KVRLogType.GameDebug, "CLIENT message received as: {0}", m.Length > 200 ? m[..200] + "..." : m);
                    var text = m;
                    Enqueue(() => HandleMessage(text));
                }
                messages.Clear();
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Closing the socket from Disconnect also ends the read with one of these exceptions,
            // so the error is shown only when the client did not close it.
            if (!closing) Enqueue(() => { lastError = e.Message; ShowInfo("Connection failed: " + e.Message); });
        }
        catch (Exception e)
        {
            Enqueue(() => { lastError = e.Message; ShowInfo("Connection ended: " + e.GetType().Name + ": " + e.Message); });
        }
        // Queued last, after the messages already received. If the connection was never made, or
        // Disconnect has already run, connected is false and no text is shown.
        Enqueue(() => { if (connected) ShowInfo("Disconnected; the screen keeps its last state."); connected = false; });
    }

    private void Enqueue(Action a)
    {
        lock (queueLock) pendingActions.Enqueue(a);
    }

    public void Disconnect()
    {
        // Set before the socket is closed, so that the reader already sees it when its read fails.
        closing = true;
        try { connection?.Close(); } catch (SocketException) { }
        connection = null;
        connected = false;
    }

    protected override void OnDestroy()
    {
        Disconnect();
        console?.logHistory?.Dispose();
    }

    /// <summary>Writes one command; a connection that cannot be written is reported, never thrown.</summary>
    public bool Send(DebugCommandType type, DebugUIDataParseType parseType, string data, string data2)
    {
        var c = connection;
        if (c == null || !connected) { ShowInfo("Not connected"); return false; }
        try
        {
            var bytes = DebugMessageFramer.Frame(JsonUtility.ToJson(new DebugCommand { type = type, parseType = parseType, data = data, data2 = data2 }));
            var s = c.GetStream();
            // The write runs on the main thread, so a device that stops reading can hold up the
            // screen for about three seconds and no longer per write.
            s.WriteTimeout = 3000;
            s.Write(bytes, 0, bytes.Length);
            keepAlive = 0f;
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            ShowInfo("Could not send: " + e.Message);
            return false;
        }
    }

    public void DownloadLog() => Send(DebugCommandType.DownloadLog, DebugUIDataParseType.None, "", "");

    /// <summary>The screen's test button: an integer input for "testFieldInfo" (not a command: the device refuses it).</summary>
    public void SendTestMessage() => Send(DebugCommandType.Input, DebugUIDataParseType.Integer, "testFieldInfo", "100");

    protected override void Update()
    {
        List<Action> actions;
        // The queue is copied and emptied under the lock, but the actions run outside it, so the
        // reader can go on queuing. What it adds meanwhile waits for the next frame.
        lock (queueLock)
        {
            actions = new List<Action>(pendingActions);
            pendingActions.Clear();
        }
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e)
            {
                // A message the screen cannot show is reported and skipped.
                KVR.LogWarning(KVRLogType.GameDebug, "debug client: a message could not be shown: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
        if (connected)
        {
            // Unscaled time keeps the count right even if the game's time is slowed or stopped.
            keepAlive += Time.unscaledDeltaTime;
            if (keepAlive >= KEEP_ALIVE_SECONDS) Send(DebugCommandType.Label, DebugUIDataParseType.None, "keepalive", "");
        }
        console?.DoUpdate();
        PlaceConsole();
    }

    // ------------------------------------------------------------------ messages from the device

    public void HandleMessage(string message)
    {
        messagesReceived++;
        DebugUIDataWrapper? w;
        // The outer object holds only a type and a text. For most types that text is JSON again
        // and is parsed a second time by the handler; for the full log it is the HTML itself.
        try { w = JsonUtility.FromJson<DebugUIDataWrapper>(message); }
        catch (ArgumentException) { w = null; }
        if (w == null) { ShowInfo("Unreadable message ignored"); return; }
        var data = w.data ?? "";
        switch (w.type)
        {
            case DebugUIDataWrapperType.UI: GenerateUI(data); break;
            case DebugUIDataWrapperType.Inspector: UpdateInspector(data); break;
            case DebugUIDataWrapperType.Log:
                var item = TryParse<LogHistoryItem>(data);
                if (item != null) { console?.logHistory.AddItemFromServer(item); logsReceived++; }
                break;
            case DebugUIDataWrapperType.FullLog: SaveFullLog(data); break;
            case DebugUIDataWrapperType.SliderValChange: UpdateSlider(data); break;
            case DebugUIDataWrapperType.DropdownValChange: UpdateDropown(data); break;
            case DebugUIDataWrapperType.InputValChange: UpdateInput(data); break;
        }
        // These two types write their own result to the info line, which the raw message would
        // overwrite.
        if (w.type != DebugUIDataWrapperType.FullLog && w.type != DebugUIDataWrapperType.UI)
            txtInfo.text = message.Length > 300 ? message[..300] + "..." : message;
    }

    private static T? TryParse<T>(string json) where T : class
    {
        // Only ArgumentException becomes null; any other exception goes up to Update, which logs
        // it and carries on with the next action.
        try { return JsonUtility.FromJson<T>(json); }
        catch (ArgumentException) { return null; }
    }

    private void ShowInfo(string text)
    {
        if (txtInfo != null) txtInfo.text = text;
        KVR.Log(KVRLogType.GameDebug, "debug client: {0}", text);
    }

    /// <summary>
    /// The full log: through the desktop's save dialog when there is one (nothing is written when the
    /// user cancels), else into the data folder, and the screen says where it went.
    /// </summary>
    public void SaveFullLog(string html)
    {
        // Dots separate the time because Windows does not allow colons in file names. The
        // extension is left off, as the dialog receives it separately.
        string suggested = "log_" + DateTime.Now.ToString("yyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        string? path;
        if (hasSaveDialog && saveFileDialog != null)
        {
            path = saveFileDialog("Save File", suggested, "htm");
            if (string.IsNullOrEmpty(path)) { ShowInfo("Full log not saved (cancelled)"); return; }
        }
        else path = Path.Combine(Application.persistentDataPath, "Logs", suggested + ".htm");
        try
        {
            var dir = Path.GetDirectoryName(path);
            // Creates the Logs folder on the first save. A bare file name has no folder part, so
            // nothing is created for it.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The file is UTF-8 without a byte order mark. lastSavedLog is set only after the
            // write has succeeded.
            File.WriteAllText(path, html, new UTF8Encoding(false));
            lastSavedLog = path;
            ShowInfo(hasSaveDialog ? "Full log saved to " + path : "No save dialog on this desktop (zenity or kdialog); full log saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ShowInfo("The full log could not be saved to " + path + ": " + e.Message);
        }
    }
}
