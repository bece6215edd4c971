/*
 * Draws the log list afresh on each Draw call from state held between calls: filters, scroll
 * position, expanded rows and a cached list of passing entries. Draw takes that cache from Shown,
 * measures it with RowHeight, settles the scroll position, then hands the rows in view to DrawRow,
 * where a click calls Toggle. The owner must pass the store's removals and clears to OnRemoved and
 * OnCleared, since a changed count is the only store change Shown detects by itself.
 */
using System.Globalization;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The console's list: the entries of a <see cref="LogHistory"/> that pass the per-type switches and the
/// filter text, newest at the bottom, each row expandable to show its whole message and stack trace.
/// </summary>
public sealed class LogHistoryView
{
    /// <summary>Visibility per log type (0 error, 1 assert, 2 warning, 3 log, 4 exception).</summary>
    public readonly bool[] typeShown = { true, true, true, true, true };
    public string filter = "";
    public bool autoScroll = true;
    public Vector2 scroll;
    /// <summary>
    /// Compares entries by reference, so two entries with the same text open and close separately.
    /// </summary>
    public readonly HashSet<LogHistoryItem> expanded = new();
    private readonly List<LogHistoryItem> shown = new();
    private int shownFor = -1;
    private bool dirty = true;

    public void MarkDirty() => dirty = true;

    public void ToggleType(int type)
    {
        if (type is < 0 or > 4) return;
        typeShown[type] = !typeShown[type];
        dirty = true;
    }

    public void SetFilter(string text)
    {
        // Null becomes empty text because Passes reads the filter's length.
        text ??= "";
        if (text == filter) return;
        filter = text;
        dirty = true;
    }

    /// <summary>
    /// Types outside 0 to 4 have no switch and are held back only by the filter, which searches the
    /// message and not the stack trace.
    /// </summary>
    public bool Passes(LogHistoryItem item) =>
        (item.type is < 0 or > 4 || typeShown[item.type])
        && (filter.Length == 0 || item.logMessage.Contains(filter, StringComparison.OrdinalIgnoreCase));

    /// <summary>The entries that pass, rebuilt only when the store or the filters changed.</summary>
    public IReadOnlyList<LogHistoryItem> Shown(IReadOnlyList<LogHistoryItem> items)
    {
        // The count alone is not enough: in a full store of 2000, one entry added and one removed
        // leaves 2000, and only the dirty flag set by OnRemoved forces the rebuild.
        if (!dirty && shownFor == items.Count) return shown;
        shown.Clear();
        foreach (var i in items) if (Passes(i)) shown.Add(i);
        shownFor = items.Count;
        dirty = false;
        return shown;
    }

    public void Toggle(LogHistoryItem item)
    {
        if (!expanded.Remove(item)) expanded.Add(item);
    }

    public void OnRemoved(LogHistoryItem item)
    {
        // Without this the set would keep the dropped entry in memory.
        expanded.Remove(item);
        dirty = true;
    }

    public void OnCleared()
    {
        expanded.Clear();
        autoScroll = true;
        dirty = true;
    }

    private static int Lines(string s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        int n = 1;
        foreach (var c in s) if (c == '\n') n++;
        return n;
    }

    public float RowHeight(LogHistoryItem item, float line, float small) =>
        expanded.Contains(item) ? line + 4 + Lines(item.logMessage) * line + Lines(item.stackTrace.TrimEnd()) * small + 6 : line + 6;

    /// <summary>Draws the list in <paramref name="area"/>; a click on a row opens or closes it.</summary>
    public void Draw(Rect area, IReadOnlyList<LogHistoryItem> items, ConsoleStyles st)
    {
        var list = Shown(items);
        float line = st.row.fontSize * 1.35f, small = st.stack.fontSize * 1.35f;
        float total = 0;
        foreach (var i in list) total += RowHeight(i, line, small);
        float width = area.width - 14;
        // Pins the view to the bottom before the scroll view runs; Max keeps the offset at 0 when
        // the rows are shorter than the area.
        if (autoScroll) scroll.Y = Math.Max(0, total - area.height);
        var before = scroll;
        scroll = GUI.BeginScrollView(area, scroll, new Rect(0, 0, width, total));
        // The position was pinned beforehand, so a drop here comes from the scroll view. With
        // total 1000 and height 400 the bottom is 600: moving to 550 stops the following, and
        // returning to 599 or more resumes it.
        if (scroll.Y < before.Y - 0.5f) autoScroll = false;
        else if (scroll.Y >= total - area.height - 1) autoScroll = true;
        float y = 0;
        for (int k = 0; k < list.Count; k++)
        {
            var item = list[k];
            float h = RowHeight(item, line, small);
            // Rows out of view are not drawn, but their heights still add to y so that later rows
            // keep their places.
            if (y + h >= scroll.Y && y <= scroll.Y + area.height)
                DrawRow(new Rect(0, y, width, h), item, k % 2 == 0, line, small, st);
            y += h;
        }
        GUI.EndScrollView();
    }

    private void DrawRow(Rect r, LogHistoryItem item, bool even, float line, float small, ConsoleStyles st)
    {
        GUI.Box(r, "", even ? st.rowEven : st.rowOdd);
        // Read before the button, so a click changes the row at the next Draw and this pass still
        // matches the height measured for r.
        bool open = expanded.Contains(item);
        var head = new Rect(r.x + 6, r.y + 3, r.width - 12, line);
        var style = st.ForType(item.type);
        // An arrow appears only when there is a stack trace or a further message line; the two
        // blanks otherwise keep the columns aligned.
        string marker = item.stackTrace.Length > 0 || item.logMessage.Contains('\n') ? (open ? "v " : "> ") : "  ";
        string text = marker + item.time.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(7) + "  " + (open ? ConsoleStyles.TypeName(item.type) : item.firstLineOfLogMessage);
        if (GUI.Button(head, text, style)) Toggle(item);
        if (!open) return;
        float y = head.yMax + 2;
        int msgLines = Math.Max(1, item.logMessage.Split('\n').Length);
        GUI.Label(new Rect(r.x + 20, y, r.width - 26, msgLines * line), item.logMessage, st.row);
        y += msgLines * line;
        // Trimmed as in RowHeight, so trailing line breaks take no space in either place.
        var stack = item.stackTrace.TrimEnd();
        if (stack.Length > 0) GUI.Label(new Rect(r.x + 28, y, r.width - 34, r.yMax - y), stack, st.stack);
    }
}
