/*
 * Checks the in-game log console together with the parts behind it: the LogHistory store, the
 * filtered LogHistoryView and the HTML export. A console is created on a headless host for each
 * test, and Frame advances both by one step so that typed keys and logged messages reach it. Tests
 * of the limit and of escaping fill a store of their own, so that lines logged by the host cannot
 * disturb their counts.
 */
using Peelery.Engine;
using Peelery.Game.DebugTools;

namespace Peelery.Game.Tests;

/// <summary>The log console: its key, exceptions, the store's limit and the HTML export.</summary>
public sealed class DebugConsoleTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly DebugConsole console;

    public DebugConsoleTests()
    {
        // The world must be current before the GameObject is created, since the object is placed
        // in it.
        host.World.MakeCurrent();
        console = new GameObject("DEBUGConsole").AddComponent<DebugConsole>();
        console.Initialize(true, null);
    }

    public void Dispose()
    {
        // The history is released first, while the host it was created under still exists.
        console.logHistory.Dispose();
        host.Dispose();
    }

    private void Frame()
    {
        // The host goes first, so that the console's update sees the input of this same frame.
        host.Step();
        console.DoUpdate();
    }

    [Fact]
    public void The_backquote_key_shows_and_hides_the_console_and_an_exception_shows_it()
    {
        Assert.False(console.visible);
        host.TypeText("`");
        Frame();
        Assert.True(console.visible);
        host.TypeText("`");
        Frame();
        Assert.False(console.visible);
        // Another key must leave the console hidden, so that the exception below is the only thing
        // that can show it.
        host.TypeText("a");
        Frame();
        Assert.False(console.visible);
        Debug.LogException(new InvalidOperationException("boom"));
        Frame();
        Assert.True(console.visible);
        var item = console.logHistory.Items[^1];
        Assert.Equal((int)LogType.Exception, item.type);
        Assert.Contains("boom", item.logMessage);
        Assert.Equal(1, console.logHistory.Count(LogType.Exception));
    }

    [Fact]
    public void The_store_keeps_its_limit_and_its_counts_follow()
    {
        using var store = new LogHistory(false, 3);
        // Even numbers are logs (type 3) and odd ones warnings (type 2). With room for three, m0
        // and m1 drop out, which leaves two logs and one warning.
        for (int i = 0; i < 5; i++) store.AddItemFromServer(LogHistory.Make(i % 2 == 0 ? 3 : 2, i, "m" + i, ""));
        Assert.Equal(new[] { "m2", "m3", "m4" }, store.Items.Select(x => x.logMessage));
        Assert.Equal((2, 1), (store.Count(LogType.Log), store.Count(LogType.Warning)));
        var view = new LogHistoryView();
        view.ToggleType((int)LogType.Warning);
        Assert.Equal(new[] { "m2", "m4" }, view.Shown(store.Items).Select(x => x.logMessage));
        // The text filter ignores case and adds to the type filter; the warnings stay hidden.
        view.SetFilter("M4");
        Assert.Equal(new[] { "m4" }, view.Shown(store.Items).Select(x => x.logMessage));
    }

    [Fact]
    public void An_empty_log_exports_both_tables()
    {
        console.logHistory.Clear();
        var html = console.ExportHtml();
        // The markers are places in the page template, so one left in the result means that its
        // table was not filled in.
        Assert.DoesNotContain(LogExport.GENERAL_MARKER, html);
        Assert.DoesNotContain(LogExport.HARDWARE_MARKER, html);
        Assert.Equal(2, CountOf(html, "<table class='table'><tbody>"));
        Assert.Contains("<tr><td>Game version</td>", html);
        Assert.Contains("<tr><td>Max Texture Size</td>", html);
        Assert.DoesNotContain("<div class='log-row'>", html);
    }

    [Fact]
    public void The_export_escapes_markup_in_messages_and_stack_traces()
    {
        using var store = new LogHistory(false);
        store.AddItemFromServer(LogHistory.Make(0, 1.5f, "<script>alert('x')</script> & <b>", "at <Main>\nat Foo()"));
        var html = LogExport.Html(store.Snapshot(), DateTime.Now, "1.0", "Desktop", "<img src=x>", LogExport.Hardware());
        // Messages are escaped before line breaks become tags: the "<" of the message turns into
        // "&lt;", while the break in the stack trace is a real br tag.
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<img src=x>", html);
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt; &amp; &lt;b&gt;", html);
        Assert.Contains("at &lt;Main&gt;<br>at Foo()", html);
        Assert.Contains("header-error", html);
    }

    [Fact]
    public void Mailing_the_log_writes_the_page_into_the_temporary_folder()
    {
        Debug.Log("a line to export");
        Frame();
        string? handed = null;
        // The callback stands in for the hand-over to a mail program and only keeps the path it is
        // given.
        console.sendLogFile = p => handed = p;
        var path = console.EmailLog();
        Assert.Equal(path, handed);
        Assert.StartsWith(Application.temporaryCachePath, path);
        // The time is written with dots, as a colon is not allowed in Windows file names.
        Assert.Matches(@"log_\d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d\.htm$", path);
        Assert.Contains("a line to export", File.ReadAllText(path));
    }

    private static int CountOf(string s, string part)
    {
        int n = 0;
        // The search goes on one character after each hit, so overlapping hits count too: "aa" is
        // found twice in "aaa". An empty part is not meant to be passed.
        for (int i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
