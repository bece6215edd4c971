using System.Globalization;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>
/// An on-screen log window drawn in the immediate-mode pass: per-type counts and switches, a filter,
/// rows that open to show their stack trace, an HTML export with the device's information. The
/// backquote key shows and hides it. On the device (server mode) it collects the engine log; in the
/// remote client (client mode) it shows the entries received from the device, inside the client's area.
/// </summary>
public class DebugConsole : Behaviour
{
    public const int WINDOW_ID = 99999;
    public const char TOGGLE_KEY = '`';

    public LogHistory logHistory = null!;
    public LogHistoryView logHistoryView = new();
    public bool maximized;
    public bool settingsVisible;
    public bool visible;
    public bool serverMode;
    public Font? font;
    public Rect safeArea;
    /// <summary>Client mode: where the console sits in the client's screen (GUI pixels).</summary>
    public Rect clientArea;
    public string filterInputField = "";
    public EventSystem? eventSystem;
    /// <summary>The last export and what happened to it (shown in the settings panel).</summary>
    public string lastExportNote = "";
    private ConsoleStyles? styles;
    private float stylesScale;
    private int previousScreenWidth = -1, previousScreenHeight = -1;
    /// <summary>Player name for the export's general table, when one is known.</summary>
    public Func<string?>? userName;
    /// <summary>Opens the exported page: mail on a phone, the mail composer with its path on the desktop.</summary>
    public Action<string>? sendLogFile;

    public void Initialize(bool inServerMode, Font? inFont)
    {
        serverMode = inServerMode;
        font = inFont;
        filterInputField = "";
        logHistory?.Dispose();
        logHistory = new LogHistory(inServerMode);
        logHistory.itemAdded += OnItemAdded;
        logHistory.itemRemoved += logHistoryView.OnRemoved;
        logHistory.cleared += logHistoryView.OnCleared;
        eventSystem = EventSystem.current;
        UpdateSafeArea();
    }

    protected override void OnDestroy() => logHistory?.Dispose();

    private void OnItemAdded(LogHistoryItem item)
    {
        logHistoryView.MarkDirty();
        // An exception opens the console, wherever it came from.
        if (item.type == (int)LogType.Exception && !visible) SetVisibility(true);
    }

    /// <summary>Frame work: new log entries, the safe area, and the backquote key.</summary>
    public void DoUpdate()
    {
        UpdateSafeArea();
        logHistory.Update();
        if (Input.inputString.IndexOf(TOGGLE_KEY) >= 0) SetVisibility(!visible);
    }

    public void SetVisibility(bool val)
    {
        if (val == visible) return;
        visible = val;
        if (serverMode && eventSystem) eventSystem!.enabled = !val;
        if (!val)
        {
            logHistoryView.autoScroll = true;
            settingsVisible = false;
        }
    }

    public void Clear()
    {
        logHistory.Clear();
        logHistoryView.autoScroll = true;
    }

    public void FilterLog() => logHistoryView.SetFilter(filterInputField);

    private void UpdateSafeArea()
    {
        if (Screen.width == previousScreenWidth && Screen.height == previousScreenHeight && (serverMode || safeArea == clientArea)) return;
        previousScreenWidth = Screen.width;
        previousScreenHeight = Screen.height;
        settingsVisible = false;
        safeArea = serverMode ? new Rect(0, 0, Screen.width, Screen.height) : clientArea;
    }

    // ------------------------------------------------------------------ export

    /// <summary>Writes the whole log as an HTML page to <paramref name="filename"/> (the debug link's DownloadLog uses it).</summary>
    public void ExportLog(string filename)
    {
        logHistory.Update();
        var dir = Path.GetDirectoryName(filename);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(filename, ExportHtml(), new UTF8Encoding(false));
    }

    public string ExportHtml() => LogExport.Html(logHistory.Snapshot(), logHistory.gameStartTime, AppVersion.VersionName,
        "Desktop (" + Environment.OSVersion.Platform + ")", userName?.Invoke(), LogExport.Hardware());

    /// <summary>The export's file for mailing: the temporary folder + "/log_" + the local time + ".htm".</summary>
    public static string EmailLogPath(DateTime localNow) =>
        Path.Combine(Application.temporaryCachePath, "log_" + localNow.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture) + ".htm");

    /// <summary>Exports the log and hands the file to the mail composer (on the desktop: a mail with its path).</summary>
    public string EmailLog()
    {
        var path = EmailLogPath(DateTime.Now);
        try
        {
            ExportLog(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastExportNote = "The log could not be written: " + e.Message;
            KVR.LogWarning(KVRLogType.GameDebug, "console: {0}", lastExportNote);
            return "";
        }
        lastExportNote = "Saved " + path;
        KVR.Log(KVRLogType.GameDebug, "console: log exported to {0}", path);
        sendLogFile?.Invoke(path);
        return path;
    }

    // ------------------------------------------------------------------ drawing

    protected override void OnGUI()
    {
        if (!visible || logHistory == null) return;
        if (!serverMode) safeArea = clientArea;
        float scale = Math.Clamp(Math.Min(Screen.width, Screen.height) / 540f, 1f, 2.4f);
        if (styles == null || Math.Abs(stylesScale - scale) > 0.01f)
        {
            styles = ConsoleStyles.Make(scale, font);
            stylesScale = scale;
            settingsVisible = false;
        }
        var st = styles;
        float headerH = 30 * scale;
        float height = maximized ? safeArea.height : safeArea.height / 2.5f;
        if (headerH * 3 > height) height = headerH * 2;
        var rect = new Rect(safeArea.x, safeArea.y, safeArea.width, height);
        GUI.Window(WINDOW_ID, rect, _ => DrawWindow(rect, headerH, st), "", st.window);
    }

    private void DrawWindow(Rect rect, float headerH, ConsoleStyles st)
    {
        float w = rect.width, pad = 4 * st.scale;
        float y = 0;
        if (serverMode)
        {
            GUI.Box(new Rect(0, 0, w, headerH), "", st.header);
            float bx = pad, bw = headerH * 1.1f;
            if (GUI.Button(new Rect(bx, pad * 0.5f, bw, headerH - pad), "X", st.button)) SetVisibility(false);
            bx += bw + pad;
            if (GUI.Button(new Rect(bx, pad * 0.5f, bw * 1.4f, headerH - pad), maximized ? "Min" : "Max", st.button)) maximized = !maximized;
            bx += bw * 1.4f + pad;
            bx = DrawToggles(bx, pad * 0.5f, headerH - pad, w - bw - pad * 2, st);
            if (GUI.Button(new Rect(w - bw * 1.6f - pad, pad * 0.5f, bw * 1.6f, headerH - pad), "More", st.buttonOn)) settingsVisible = !settingsVisible;
            y = headerH;
        }
        // The filter bar (with the type switches in client mode, which has no header).
        GUI.Label(new Rect(pad * 2, y + pad * 0.5f, 60 * st.scale, headerH - pad), "Filter:", st.label);
        float fx = pad * 2 + 60 * st.scale;
        float fw = serverMode ? w - fx - pad * 2 : Math.Max(80 * st.scale, w * 0.35f);
        GUI.SetNextControlName("FilterTextField");
        var typed = GUI.TextField(new Rect(fx, y + pad * 0.5f, fw, headerH - pad), filterInputField, st.field);
        if (typed != filterInputField) { filterInputField = typed; FilterLog(); }
        if (!serverMode) DrawToggles(fx + fw + pad, y + pad * 0.5f, headerH - pad, w - pad, st);
        y += headerH;
        if (rect.height > headerH * 2.9f)
            logHistoryView.Draw(new Rect(0, y, w, rect.height - y), logHistory.Items, st);
        if (settingsVisible) DrawSettings(w, headerH, st);
    }

    /// <summary>The five per-type switches with their counts; returns the x after the last one.</summary>
    private float DrawToggles(float x, float y, float h, float maxX, ConsoleStyles st)
    {
        (int type, string label)[] order = { (3, "Log"), (2, "Warn"), (0, "Error"), (4, "Exc"), (1, "Assert") };
        float bw = Math.Max(56 * st.scale, (maxX - x) / 5.2f);
        foreach (var (type, label) in order)
        {
            var text = label + " " + logHistory.Count((LogType)type).ToString(CultureInfo.InvariantCulture);
            bool on = logHistoryView.typeShown[type];
            var style = new GUIStyle(on ? st.buttonOn : st.button);
            style.normal.textColor = on ? st.ForType(type).normal.textColor : new Color(0.6f, 0.6f, 0.65f, 1f);
            if (x + bw > maxX + 1) break;
            if (GUI.Button(new Rect(x, y, bw - 3, h), text, style)) logHistoryView.ToggleType(type);
            x += bw;
        }
        return x;
    }

    private void DrawSettings(float w, float headerH, ConsoleStyles st)
    {
        float pw = 240 * st.scale, x = w - pw - 4 * st.scale, y = headerH;
        var panel = new Rect(x, y, pw, headerH * 3.2f);
        GUI.Box(panel, "", st.panel);
        if (GUI.Button(new Rect(x + 6, y + 6, pw - 12, headerH - 4), "Export log...", st.button)) EmailLog();
        if (GUI.Button(new Rect(x + 6, y + headerH + 6, pw - 12, headerH - 4), "Clear history", st.button)) { Clear(); settingsVisible = false; }
        if (lastExportNote.Length > 0) GUI.Label(new Rect(x + 6, y + headerH * 2 + 6, pw - 12, headerH), lastExportNote, st.stack);
        // A click elsewhere closes the panel.
        var e = Event.current;
        if (e != null && e.type == EventType.MouseDown && !panel.Contains(e.mousePosition)) settingsVisible = false;
    }
}
