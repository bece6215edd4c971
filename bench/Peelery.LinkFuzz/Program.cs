/*
 * Launches the game as a child process and feeds it hostile input over a local TCP connection, one
 * session after another. In each session Main reads the opening message, leaves Drain reading in
 * the background, and sends what Message makes through WriteSplit until a random quota or a
 * session-closing message. Once the total is sent, it connects afresh, interrupts the game and
 * reads its report. The exit code is 0 only when the new client got its menu, the game exited with
 * code 0 and the report counts no exceptions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Peelery.LinkFuzz;

/// <summary>
/// Fuzzes the debug link of a running game from another process: starts the executable with
/// --headless --debug, sends random and malformed messages over many sessions (random bytes, JSON of the
/// wrong shape, unknown and unregistered names, bad arguments, oversized messages that close the session,
/// writes split at random places), samples the game process's resident memory as it goes, and checks at
/// the end that the game still serves a fresh client its menu and exits cleanly with no exception.
/// Usage: Peelery.LinkFuzz [messages (default 12000)] [seed]
/// </summary>
public static class Program
{
    /// <summary>
    /// Not passed to the game on its command line, so it has to match the port the game listens on.
    /// </summary>
    private const int Port = 9293;
    /// <summary>
    /// Ends a message in both directions: Message appends it and ReadUntilEnd searches for it.
    /// </summary>
    private static readonly byte[] End = Encoding.UTF8.GetBytes("|END|");

    // Registered commands that are harmless to repeat; the destructive ones (clearing saves, quitting,
    // the crash test) are left out on purpose: they work, and would end the run being measured.
    private static readonly string[] SafeButtons = { "TestLog", "ToggleInterstitial", "ToggleSkipVideo", "GetLeaderboard", "ToggleStickerLayerWhite" };
    /// <summary>
    /// Sent as button names by case 3 of Message. Several are members that .NET objects have, such
    /// as ToString and GetType, and the last is empty.
    /// </summary>
    private static readonly string[] Unregistered = { "InitGameDebug", "Init", "DoUpdate", "OnGUI", "Tell", "testFieldInfo", "_goToLevel", "ToString", "GetType", "Finalize", "Menu", "" };

    public static int Main(string[] args)
    {
        int total = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12000;
        var rng = new Random(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1234);
        var exe = FindExecutable();
        // A new folder for each run keeps saves and reports of earlier runs out of the result.
        var dir = Path.Combine(Path.GetTempPath(), "peelery-linkfuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "run.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--debug", "--frames", "360000", "--data-dir", Path.Combine(dir, "data"), "--report", report }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // The output is thrown away but must still be read: a redirected pipe that nobody empties
        // fills up and blocks the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        int sent = 0, sessions = 0, closedByDevice = 0;
        Console.WriteLine("messages  sessions  closed-by-device  game RSS MB  seconds");
        long firstRss = 0;
        var samples = new List<long>();
        while (sent < total)
        {
            // Disposed at the end of each pass, which closes the session and also ends its Drain
            // task.
            using var tcp = ConnectWithRetry();
            sessions++;
            var s = tcp.GetStream();
            // The limit holds for reads on this stream in Drain too, so 30 seconds of silence end
            // the draining.
            s.ReadTimeout = 30000;
            ReadUntilEnd(s); // the menu snapshot comes first
            _ = Task.Run(() => Drain(tcp)); // keep reading, as a client does, so the device never waits on us
            int inSession = rng.Next(50, 600);
            try
            {
                for (int i = 0; i < inSession && sent < total; i++)
                {
                    var bytes = Message(rng, out bool closes);
                    WriteSplit(s, bytes, rng);
                    sent++;
                    if (sent % 1000 == 0)
                    {
                        // A breath after every thousand lets the device work off its queue before the sample.
                        Thread.Sleep(400);
                        long rss = Rss(game.Id);
                        // Zero means no sample yet. The baseline is therefore taken after the
                        // first thousand messages, not at start-up.
                        if (firstRss == 0) firstRss = rss;
                        samples.Add(rss);
                        Console.WriteLine($"{sent,8}  {sessions,8}  {closedByDevice,16}  {rss / 1048576.0,11:0.0}  {clock.Elapsed.TotalSeconds,7:0.0}");
                    }
                    // Leaving here does not count as closed by the device; that counter rises only
                    // when a write fails.
                    if (closes) break;
                }
            }
            catch (IOException) { closedByDevice++; }
            catch (SocketException) { closedByDevice++; }
        }

        // The game is still there and serves a new client its menu.
        bool served;
        using (var tcp = ConnectWithRetry())
        {
            var s = tcp.GetStream();
            s.ReadTimeout = 30000;
            var first = ReadUntilEnd(s);
            // An exact prefix test: the menu must arrive as the first message, with type as its
            // first field and no spaces.
            served = first.StartsWith("{\"type\":0,", StringComparison.Ordinal);
        }
        // An interrupt lets the game shut down by itself and write its report; killing the process
        // outright would leave no exit code or report to judge.
        Process.Start("kill", "-INT " + game.Id.ToString(CultureInfo.InvariantCulture))!.WaitForExit();
        bool exited = game.WaitForExit(60000);
        string rep = File.Exists(report) ? File.ReadAllText(report) : "";
        // A missing report or key gives -1, which fails the run just as a positive count does.
        int exceptions = ReadInt(rep, "\"exceptions\":");
        Console.WriteLine();
        Console.WriteLine($"sent {sent} messages in {sessions} sessions ({closedByDevice} closed by the device) in {clock.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"resident memory: first sample {firstRss / 1048576.0:0.0} MB, last {samples[^1] / 1048576.0:0.0} MB, max {samples.Max() / 1048576.0:0.0} MB");
        Console.WriteLine($"fresh client served the menu: {served}; game exited: {exited} with code {(exited ? game.ExitCode : -1)}; exceptions in its report: {exceptions}");
        // The order matters: ExitCode throws while the process is still running, so exited is
        // tested before it.
        return served && exited && game.ExitCode == 0 && exceptions == 0 ? 0 : 1;
    }

    /// <summary>
    /// Makes one message, terminator included. The closes flag is true only for the oversized one
    /// and tells the caller to open a new session.
    /// </summary>
    private static byte[] Message(Random rng, out bool closes)
    {
        closes = false;
        // Type and parseType go in as they are, while the two texts are quoted, so the result
        // stays well-formed JSON even when its values make no sense.
        string Json(object type, object parse, string data, string data2) =>
            "{\"type\":" + type + ",\"parseType\":" + parse + ",\"data\":" + Quote(data) + ",\"data2\":" + Quote(data2) + "}";
        string text;
        // FUZZ_ONLY pins every message to one case, to narrow down a failure. Otherwise twelve
        // numbers are equally likely; 11 goes to the keepalive, as do 39 in 40 of the tens, so
        // about one message in 480 is oversized.
        switch (Environment.GetEnvironmentVariable("FUZZ_ONLY") is string only ? int.Parse(only, CultureInfo.InvariantCulture) : rng.Next(12))
        {
            case 0: // random bytes
            {
                // From 0 to 399 bytes, so a bare terminator, meaning an empty message, can occur.
                var b = new byte[rng.Next(0, 400)];
                rng.NextBytes(b);
                return Concat(b, End);
            }
            case 1: text = new[] { "[1,2,3]", "\"text\"", "null", "{}", "{\"type\":\"Button\"}", "{\"type\":0,\"data\":5}", "{\"type\":1e999}", "{,}", "{\"type\":0", "true" }[rng.Next(10)]; break;
            // Never balanced: at least 60 brackets open and at most 9 close.
            case 2: text = new string('[', rng.Next(60, 400)) + new string(']', rng.Next(0, 10)); break; // deeper than the reader allows
            case 3: text = Json(0, 4, Unregistered[rng.Next(Unregistered.Length)], ""); break;
            case 4: text = Json(rng.Next(-5, 12), rng.Next(-3, 8), RandomText(rng, 20), RandomText(rng, 40)); break;
            case 5: text = Json(0, 4, SafeButtons[rng.Next(SafeButtons.Length)], ""); break;
            case 6: text = Json(1, 1, "SetDelta1", new[] { "0.5", "NaN", "-1e30", "abc", "", "1,5", "0.999999" }[rng.Next(7)]); break;
            // The values cover small indexes, a negative one, a number beyond the range of int and
            // plain text.
            case 7: text = Json(2, 2, "SetRemoteDropdown", new[] { "0", "1", "2", "3", "-1", "99999999999", "x" }[rng.Next(7)]); break;
            case 8: text = Json(3, rng.Next(0, 5), "SetRemoteInput", RandomText(rng, 60)); break;
            case 9: text = Json(3, 2, "SetForceCountry", "12"); break;
            case 10 when rng.Next(40) == 0: // oversized: the device closes the session
                closes = true;
                // 1,048,676 letters, 100 more than 1 MiB, in a string that is never closed.
                return Concat(Encoding.UTF8.GetBytes("{\"type\":0,\"data\":\"" + new string('x', (1 << 20) + 100)), End);
            default: text = "{\"type\":4,\"parseType\":4,\"data\":\"keepalive\",\"data2\":\"\"}"; break;
        }
        return Concat(Encoding.UTF8.GetBytes(text), End);
    }

    /// <summary>
    /// Gives 0 to max - 1 characters. Pipes are mixed in because the terminator starts with one,
    /// and double quotes because they need escaping.
    /// </summary>
    private static string RandomText(Random rng, int max)
    {
        var sb = new StringBuilder();
        int n = rng.Next(0, max);
        for (int i = 0; i < n; i++)
            sb.Append(rng.Next(6) switch { 0 => (char)rng.Next(0x20, 0x7f), 1 => '€', 2 => '日', 3 => '|', 4 => '"', _ => (char)rng.Next(0x41, 0x5b) });
        return sb.ToString();
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static byte[] Concat(byte[] a, byte[] b)
    {
        var r = new byte[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }

    /// <summary>Writes in one to three pieces cut at random bytes (inside characters and terminators too).</summary>
    private static void WriteSplit(NetworkStream s, byte[] bytes, Random rng)
    {
        int at = 0;
        int pieces = rng.Next(1, 4);
        for (int p = 0; p < pieces && at < bytes.Length; p++)
        {
            // The last piece takes whatever is left. For 100 bytes in three pieces the cuts might
            // be 40, 10 and 50; a piece may also be empty, or take everything and end the loop
            // early.
            int len = p == pieces - 1 ? bytes.Length - at : rng.Next(0, bytes.Length - at + 1);
            s.Write(bytes, at, len);
            at += len;
        }
        if (at < bytes.Length) s.Write(bytes, at, bytes.Length - at);
    }

    /// <summary>
    /// Runs until the game closes the connection or Main disposes the client under a waiting read.
    /// The exceptions caught are the ordinary end of a session, and nobody awaits the task.
    /// </summary>
    private static void Drain(TcpClient tcp)
    {
        var buf = new byte[65536];
        try { while (tcp.GetStream().Read(buf, 0, buf.Length) > 0) { } }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Returns the text before the first terminator and drops any bytes read after it. Searching
    /// all the bytes so far finds a terminator split over two reads, and decoding only at the end
    /// keeps split characters whole.
    /// </summary>
    private static string ReadUntilEnd(NetworkStream s)
    {
        var got = new List<byte>();
        var buf = new byte[65536];
        while (true)
        {
            int n = s.Read(buf, 0, buf.Length);
            if (n == 0) throw new IOException("closed before a whole message");
            got.AddRange(buf.AsSpan(0, n).ToArray());
            var arr = got.ToArray();
            int i = arr.AsSpan().IndexOf(End);
            if (i >= 0) return Encoding.UTF8.GetString(arr, 0, i);
        }
    }

    /// <summary>
    /// The game needs time to start listening, so refused connections are retried every 200 ms with
    /// a new client. After 60 seconds the filter no longer matches and the SocketException reaches
    /// the caller.
    /// </summary>
    private static TcpClient ConnectWithRetry()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var t = new TcpClient();
            try { t.Connect("127.0.0.1", Port); return t; }
            catch (SocketException) when (DateTime.UtcNow < until) { t.Dispose(); Thread.Sleep(200); }
        }
    }

    /// <summary>
    /// Returns bytes. Linux reports the figure in kB, so a line "VmRSS: 204800 kB" gives
    /// 209,715,200, shown as 200.0 MB. Where /proc cannot be read, the working set stands in.
    /// </summary>
    private static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return Process.GetProcessById(pid).WorkingSet64;
    }

    /// <summary>
    /// A plain text search, not a JSON parse: it takes the digits after the first match of the key,
    /// so "exceptions": 3 gives 3. No match, or no digit there, gives -1.
    /// </summary>
    private static int ReadInt(string json, string key)
    {
        int i = json.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return -1;
        i += key.Length;
        while (i < json.Length && json[i] == ' ') i++;
        int j = i;
        while (j < json.Length && char.IsDigit(json[j])) j++;
        return j > i ? int.Parse(json[i..j], CultureInfo.InvariantCulture) : -1;
    }

    private static string FindExecutable()
    {
        // Climbs to the folder with the solution file, then prefers the Release build over Debug.
        // The result is a dll, which is why Main starts it through dotnet.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Peelery.sln"))) d = d.Parent;
        if (d == null) throw new InvalidOperationException("run from inside the repository");
        var path = Path.Combine(d.FullName, "src", "Peelery.Desktop", "bin", "Release", "net10.0", "Peelery.Desktop.dll");
        if (!File.Exists(path)) path = Path.Combine(d.FullName, "src", "Peelery.Desktop", "bin", "Debug", "net10.0", "Peelery.Desktop.dll");
        return path;
    }
}
