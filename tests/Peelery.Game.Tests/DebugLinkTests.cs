/*
 * Drives a DebugManager's link server over real loopback TCP sockets, with the test as the remote
 * client. Start builds a small menu and waits for the listener; Connect, Send and ReadMessage then
 * speak the link's JSON messages, each ended by |END|. The test thread plays the game's main
 * thread: Until steps frames so that commands received by the link's threads can run, and the
 * operations add their names to ran. Each test starts its own server, and Dispose shuts it down.
 */
using System.Net.Sockets;
using System.Text;
using Peelery.Engine;
using Peelery.Game.DebugTools;

namespace Peelery.Game.Tests;

/// <summary>The device end of the debug link on a loopback port: sessions, tokens, queueing, shutdown.</summary>
public sealed class DebugLinkTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly DebugManager menu = new();
    private readonly LogHistory log = new(true);
    private readonly List<string> ran = new();

    private void Alpha() => ran.Add("Alpha");
    private void Beta() => ran.Add("Beta");
    private void Text(string s) => ran.Add("Text:" + s);

    private void Start(DebugLinkSettings settings)
    {
        host.World.MakeCurrent();
        menu.Init(null, settings);
        menu.AddButton("Alpha", Alpha, "T");
        menu.AddButton("Beta", Beta, "T");
        menu.AddInput("Text", Text, () => "", DebugInputType.Standard, "T");
        menu.AddInspector("Ran", () => ran.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), "T");
        menu.GenerateDebugUIData();
        menu.FinishInitialize(log, false);
        // Port 0 lets the system choose the number, so Port can be read only once the server is
        // listening.
        Assert.True(menu.debugServer.WaitListening(TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        menu.Shutdown();
        log.Dispose();
        host.Dispose();
    }

    private int Port => menu.debugServer.localEndPoint!.Port;

    private TcpClient Connect()
    {
        var c = new TcpClient("127.0.0.1", Port) { NoDelay = true };
        // Bounds each read at 20 s, so a silent server ends in an IOException instead of hanging
        // the test.
        c.GetStream().ReadTimeout = 20_000;
        return c;
    }

    /// <summary>
    /// Returns the oldest message and reads the socket only while the queue is empty. One read can
    /// carry several messages or part of one, so successive calls on a connection must pass the
    /// same framer and queue, or the remainder is lost. A closed stream throws IOException, which
    /// the token test relies on.
    /// </summary>
    private static string ReadMessage(NetworkStream s, DebugMessageFramer framer, List<string> queue)
    {
        var buf = new byte[4096];
        while (queue.Count == 0)
        {
            int n = s.Read(buf, 0, buf.Length);
            if (n == 0) throw new IOException("closed");
            Assert.True(framer.Append(buf.AsSpan(0, n), queue));
        }
        var m = queue[0];
        queue.RemoveAt(0);
        return m;
    }

    private static DebugUIDataWrapper Wrapper(string json) => JsonUtility.FromJson<DebugUIDataWrapper>(json);

    private static void Send(NetworkStream s, string text) { var b = Encoding.UTF8.GetBytes(text); s.Write(b, 0, b.Length); }

    /// <summary>Runs frames (the menu's frame work included) until the condition holds; the link's threads work in between.</summary>
    private void Until(Func<bool> condition)
    {
        // The bound of 5000 frames turns a condition that never comes true into a failed assertion
        // below rather than an endless loop.
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            host.Step();
            menu.DoUpdate();
            if (!condition()) Thread.Sleep(1); // hands the processor to the link's threads
        }
        Assert.True(condition());
    }

    /// <summary>
    /// Reads and discards whatever is still in flight, 16 bytes at a time, until the stream ends. A
    /// read of zero bytes is an orderly close; a reset arrives as an IOException and counts as
    /// closed too.
    /// </summary>
    private static bool Closed(TcpClient c)
    {
        try { return c.GetStream().Read(new byte[16], 0, 16) == 0 ? true : Closed(c); }
        catch (IOException) { return true; }
    }

    [Fact]
    public void Commands_in_one_read_all_run_in_arrival_order_on_the_main_thread()
    {
        Start(new DebugLinkSettings { port = 0 });
        using var c = Connect();
        var s = c.GetStream();
        var framer = new DebugMessageFramer(1 << 22);
        var q = new List<string>();
        Assert.Equal(DebugUIDataWrapperType.UI, Wrapper(ReadMessage(s, framer, q)).type);
        // Four commands go out in one write. Type 0 runs the button named in data, and type 3
        // passes data2 to the input named in data, which gives Text:2.5 in second place.
        Send(s, "{\"type\":0,\"parseType\":4,\"data\":\"Alpha\",\"data2\":\"\"}|END|{\"type\":3,\"parseType\":1,\"data\":\"Text\",\"data2\":\"2.5\"}|END|"
            + "{\"type\":0,\"parseType\":4,\"data\":\"Beta\",\"data2\":\"\"}|END|{\"type\":0,\"parseType\":4,\"data\":\"Alpha\",\"data2\":\"\"}|END|");
        Until(() => ran.Count == 4);
        Assert.Equal(new[] { "Alpha", "Text:2.5", "Beta", "Alpha" }, ran);
        // The input's change comes back as an echo.
        string echo;
        // Other messages may come before the echo, so they are read and dropped. The wrapper's
        // data is itself JSON and needs a second parse.
        do echo = ReadMessage(s, framer, q); while (Wrapper(echo).type != DebugUIDataWrapperType.InputValChange);
        Assert.Equal("2.5", JsonUtility.FromJson<DebugInputValChange>(Wrapper(echo).data).inputValue);
    }

    /// <summary>
    /// The cases are no message, a wrong token, the right token on a command that is not type 4,
    /// and a proper type 4 opening followed by a command in the same write. Only the last one gets
    /// the UI message and runs Alpha.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("{\"type\":4,\"parseType\":4,\"data\":\"token\",\"data2\":\"wrong\"}|END|", false)]
    [InlineData("{\"type\":0,\"parseType\":4,\"data\":\"Alpha\",\"data2\":\"s3cret\"}|END|", false)]
    [InlineData("{\"type\":4,\"parseType\":4,\"data\":\"token\",\"data2\":\"s3cret\"}|END|{\"type\":0,\"parseType\":4,\"data\":\"Alpha\",\"data2\":\"\"}|END|", true)]
    public void A_set_token_must_open_the_session_before_anything_is_sent_or_run(string first, bool served)
    {
        // The idle limit of 5 s is well under the client's read timeout of 20 s, so Closed sees
        // the server's close first.
        Start(new DebugLinkSettings { port = 0, token = "s3cret", idleTimeoutSec = 5 });
        using var c = Connect();
        var s = c.GetStream();
        if (first.Length == 0)
        {
            // No token at all: the session is closed once it has been idle, and nothing was sent.
            Assert.True(Closed(c));
            Assert.Empty(ran);
            return;
        }
        Send(s, first);
        var q = new List<string>();
        if (!served)
        {
            Assert.Throws<IOException>(() => ReadMessage(s, new DebugMessageFramer(1 << 22), q));
            host.Step();
            Assert.Empty(ran);
            return;
        }
        Assert.Equal(DebugUIDataWrapperType.UI, Wrapper(ReadMessage(s, new DebugMessageFramer(1 << 22), q)).type);
        Until(() => ran.Count == 1);
    }

    [Fact]
    public void An_oversized_message_closes_the_session_and_the_next_client_is_served()
    {
        Start(new DebugLinkSettings { port = 0, maxMessageBytes = 1000 });
        using (var c = Connect())
        {
            var s = c.GetStream();
            ReadMessage(s, new DebugMessageFramer(1 << 22), new List<string>());
            // These 5000 bytes without a terminator exceed the limit of 1000. The server may close
            // while they are still being written, so a failed write is accepted and the close
            // itself is checked next.
            try { Send(s, new string('x', 5000)); } catch (IOException) { }
            Assert.True(Closed(c));
        }
        using var c2 = Connect();
        Assert.Equal(DebugUIDataWrapperType.UI, Wrapper(ReadMessage(c2.GetStream(), new DebugMessageFramer(1 << 22), new List<string>())).type);
    }

    [Fact]
    public void Shutdown_returns_with_a_client_connected_that_reads_nothing()
    {
        Start(new DebugLinkSettings { port = 0 });
        using var c = Connect();
        Until(() => menu.debugServer.clientConnected);
        // A flood the client never reads: the writer blocks on a full socket, the main thread never does.
        for (int i = 0; i < 3000; i++) Debug.Log("line " + i + " " + new string('y', 200));
        log.Update();
        menu.Shutdown();
        // Checked directly after Shutdown returns, with no frames in between: the server thread
        // must have ended by then, even with its client still connected.
        Assert.False(menu.debugServer.thread!.IsAlive);
        Assert.False(menu.debugServer.clientConnected);
    }

    [Fact]
    public void A_client_that_vanishes_while_the_device_writes_costs_the_game_nothing()
    {
        Start(new DebugLinkSettings { port = 0 });
        // The count is static, so it is compared with its value at the start rather than with
        // zero.
        int before = Debug.ExceptionCount;
        for (int round = 0; round < 3; round++)
        {
            var c = Connect();
            Until(() => menu.debugServer.clientConnected);
            for (int i = 0; i < 500; i++) Debug.Log("round " + round + " line " + i + new string('z', 300));
            log.Update();
            // Lingering for zero seconds makes Dispose send a reset instead of an orderly close.
            c.Client.LingerState = new LingerOption(true, 0);
            c.Dispose(); // a reset in the middle of the stream
            for (int i = 0; i < 500; i++) Debug.Log("after " + i);
            log.Update();
            menu.DoUpdate();
            // The old session must be gone before the next round, or its clientConnected would
            // satisfy that round's wait at once.
            Until(() => !menu.debugServer.clientConnected);
        }
        using var last = Connect();
        // The opening message carries the log history, here about a thousand lines per round, so
        // this framer gets a larger cap of 16 MiB (1 << 24).
        var wrapper = Wrapper(ReadMessage(last.GetStream(), new DebugMessageFramer(1 << 24), new List<string>()));
        Assert.Equal(DebugUIDataWrapperType.UI, wrapper.type);
        // The new client gets the log collected up to its connection.
        Assert.Contains(JsonUtility.FromJson<DebugUIInitData>(wrapper.data).logs, l => l.logMessage == "after 499");
        Assert.Equal(before, Debug.ExceptionCount);
    }
}
