/*
 * Runs the built game as a child process and judges it from outside: by exit code, console text,
 * JSON report and screenshot. Each run that writes files gets a fresh folder, with its own data
 * folder inside, so saves from one test cannot affect another. Tests that open a window call
 * WindowDisplay.Require before starting the game, while the headless, usage and help tests need no
 * display. Picture decodes a screenshot and reduces it to a few numbers, so that a blank image is
 * caught without comparing against a stored one.
 */
using System.Text.Json;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Tests;

/// <summary>
/// Starts the real executable. The windowed tests need a display: see <see cref="WindowDisplay"/> (they start
/// their own Xvfb when there is none, skip with the reason when they cannot, and CI makes a skip a failure).
/// </summary>
public class SmokeTests
{
    /// <summary>
    /// Upper limit for one child process, so that a hung game ends as a failed test and does not
    /// block the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The full path through a real window: start, reach gameplay, draw, save and quit within 240
    /// frames.
    /// </summary>
    [Trait("Category", "Window")]
    [SkippableFact]
    public void Windowed_run_exits_cleanly_with_a_report_and_a_screenshot_of_the_game()
    {
        WindowDisplay.Require();
        var dir = DesktopProcess.FreshDir("window");
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "run.json");
        var data = Path.Combine(dir, "data");
        var r = DesktopProcess.Run(Timeout, "--frames", "240", "--screenshot", shot, "--report", report, "--data-dir", data);
        // Checked ahead of the exit code, so that a hang is reported as a hang.
        Assert.False(r.TimedOut, "the run did not end: " + r.Stderr);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(240, root.GetProperty("frames").GetInt32());
        Assert.Equal("window", root.GetProperty("mode").GetString());
        Assert.Equal("game", root.GetProperty("source").GetString());
        Assert.True(root.GetProperty("gameplayShown").GetBoolean(), "the gameplay screen was never shown");
        Assert.True(root.GetProperty("currLevel").GetInt32() >= 1);
        Assert.True(root.GetProperty("startupMs").ValueKind == JsonValueKind.Number, "no start-up time: the gameplay screen never appeared");
        // Only the presence of the keys is checked, since some of them may rightly be null at this
        // moment of the game.
        foreach (var key in new[] { "gameState", "popupState", "levelState", "currLevel", "coins", "tray", "stickersDone", "stickersTotal", "startupMs", "allocatedBytesPerFrame", "exceptions", "boosters", "extraSlot" })
            Assert.True(root.TryGetProperty(key, out _), $"report lacks {key}");
        var fm = root.GetProperty("frameMs");
        // Timings vary by machine, so only what holds everywhere is asserted: a frame takes some
        // time, and the maximum is no lower than the 99th percentile.
        Assert.True(fm.GetProperty("p50").GetDouble() > 0);
        Assert.True(fm.GetProperty("max").GetDouble() >= fm.GetProperty("p99").GetDouble());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        // Ending the run went through the game's quit path, which saves.
        Assert.True(File.Exists(Path.Combine(data, Peelery.Engine.PreferenceStore.DefaultFileName)), "nothing was saved in the data folder");

        var (w, h, colours, spread) = Picture(shot);
        // No --window is given, so this also pins the default window size.
        Assert.Equal((540, 960), (w, h));
        // The two limits catch different failures. A faint gradient can have many colours but
        // little spread, and a picture in two strong colours has spread but few colours.
        Assert.True(colours >= 200, $"the screenshot has only {colours} distinct colours: blank or flat");
        Assert.True(spread > 20, $"the screenshot barely varies (spread {spread:0.0}): blank or flat");
    }

    [Trait("Category", "Window")]
    [SkippableFact]
    public void Wide_window_letterboxes_the_portrait_play_area()
    {
        WindowDisplay.Require();
        var dir = DesktopProcess.FreshDir("wide");
        var shot = Path.Combine(dir, "wide.png");
        var r = DesktopProcess.Run(Timeout, "--frames", "20", "--window", "960x540", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var (w, h, _, _) = Picture(shot);
        // The screenshot is the play area only: 9:16 at the window's full height.
        Assert.Equal(540, h);
        // 540 * 9 / 16 is 303.75, so either way of rounding is accepted.
        Assert.InRange(w, 303, 304);
    }

    /// <summary>
    /// Runs the demo scene in place of the game, which the report's source shows. The notes must
    /// mention two camera passes, and the colour count must reach 500, a stricter limit than for
    /// the game's own picture.
    /// </summary>
    [Trait("Category", "Window")]
    [SkippableFact]
    public void Demo_scene_draws_meshes_and_interface()
    {
        WindowDisplay.Require();
        var dir = DesktopProcess.FreshDir("demo");
        var shot = Path.Combine(dir, "demo.png");
        var report = Path.Combine(dir, "run.json");
        var r = DesktopProcess.Run(Timeout, "--demo", "--frames", "30", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("demo", doc.RootElement.GetProperty("source").GetString());
        var notes = string.Join("\n", doc.RootElement.GetProperty("notes").EnumerateArray().Select(n => n.GetString()));
        Assert.Contains("2 camera passes", notes);
        var (_, _, colours, _) = Picture(shot);
        Assert.True(colours >= 500, $"only {colours} colours in the demo picture");
    }

    /// <summary>
    /// A bad option ends the program with code 2 and the usage on standard error, whereas --help
    /// prints to standard output and ends with 0. Scripts can tell the two apart.
    /// </summary>
    [Fact]
    public void Unknown_flag_prints_the_usage_and_exits_with_two()
    {
        var r = DesktopProcess.Run(Timeout, "--no-such-flag");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--no-such-flag'", r.Stderr);
        Assert.Contains("Usage:", r.Stderr);
    }

    [Trait("Category", "Window")]
    [SkippableFact]
    public void Sound_goes_through_raylib_when_a_device_opens()
    {
        WindowDisplay.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "the null sound device is set up through ALSA's configuration (Linux)");
        // A home of its own whose sound configuration sends the default device to ALSA's null sink, so
        // the sound path runs for real on a machine without sound hardware.
        var dir = DesktopProcess.FreshDir("sound");
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var report = Path.Combine(dir, "run.json");
        // HOME is changed for the child only, so the tests' own environment stays as it was.
        var r = DesktopProcess.RunWith(Timeout, new Dictionary<string, string> { ["HOME"] = home },
            "--frames", "240", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Single also fails when there is no audio note or more than one, so a missing note cannot
        // pass unnoticed.
        var audio = doc.RootElement.GetProperty("notes").EnumerateArray().Select(n => n.GetString() ?? "").Single(n => n.StartsWith("audio:"));
        Assert.DoesNotContain("silent", audio);
        var m = System.Text.RegularExpressions.Regex.Match(audio, @"(\d+) clips loaded, (\d+) sounds started");
        Assert.True(m.Success, audio);
        // Loading alone is not enough, at least one sound must have been started. "12 clips
        // loaded, 3 sounds started" would pass, and "12 clips loaded, 0 sounds started" would not.
        Assert.True(int.Parse(m.Groups[1].Value) >= 1 && int.Parse(m.Groups[2].Value) >= 1, audio);
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_cleanly()
    {
        var r = DesktopProcess.Run(Timeout, "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot FILE", r.Stdout);
    }

    /// <summary>
    /// A failed connection is an expected condition: the run still completes its 60 frames, ends
    /// with 0 and counts no exceptions. The failure shows only in the report's detail and the
    /// console text.
    /// </summary>
    [Fact]
    public void Debug_client_with_nobody_listening_runs_on_and_says_so()
    {
        var dir = DesktopProcess.FreshDir("client-alone");
        var report = Path.Combine(dir, "run.json");
        // Port 1 on loopback: the connection is refused at once; the client screen stays up and says so.
        var r = DesktopProcess.Run(Timeout, "--headless", "--debug-client", "127.0.0.1:1", "--frames", "60", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("debug-client", doc.RootElement.GetProperty("source").GetString());
        Assert.Contains("connected=False", doc.RootElement.GetProperty("detail").GetString());
        // Accepts the message on either stream, since the test is about its being said at all.
        Assert.Contains("Connection failed", r.Stderr + r.Stdout);
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
    }

    /// <summary>
    /// The same 240 frames as the windowed run, but without a call to WindowDisplay.Require, so it
    /// also runs on machines with no display. It must get as far as the Gameplay state.
    /// </summary>
    [Fact]
    public void Headless_run_needs_no_display_and_reports()
    {
        var dir = DesktopProcess.FreshDir("headless");
        var report = Path.Combine(dir, "run.json");
        var r = DesktopProcess.Run(Timeout, "--headless", "--frames", "240", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(240, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal("headless", doc.RootElement.GetProperty("mode").GetString());
        Assert.Equal("game", doc.RootElement.GetProperty("source").GetString());
        Assert.Equal("Gameplay", doc.RootElement.GetProperty("gameState").GetString());
    }

    /// <summary>
    /// No --frames is passed, so the bot itself has to end the run; otherwise the time limit does.
    /// The range 1-2 includes both ends.
    /// </summary>
    [Fact]
    public void The_headless_bot_plays_its_range_and_ends_the_run_with_its_report()
    {
        var dir = DesktopProcess.FreshDir("bot");
        var report = Path.Combine(dir, "run.json");
        var r = DesktopProcess.Run(Timeout, "--headless", "--bot", "solver", "--bot-levels", "1-2", "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var bot = doc.RootElement.GetProperty("bot");
        Assert.Equal("finished", bot.GetProperty("outcome").GetString());
        Assert.Equal(new[] { 1, 2 }, bot.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(bot.GetProperty("levels").EnumerateArray(), l => Assert.True(l.GetProperty("won").GetBoolean()));
        // After a good run the error key is present and null, not left out.
        Assert.Equal(JsonValueKind.Null, bot.GetProperty("error").ValueKind);
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Contains("AutoPlayBot (solver): finished; 2/2 levels won", r.Stdout + r.Stderr);
    }

    /// <summary>Size, number of distinct colours and the standard deviation of brightness of a PNG.</summary>
    private static unsafe (int w, int h, int colours, double spread) Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var bytes = File.ReadAllBytes(path);
        // The length test comes first so that the indexing cannot run past a truncated file. The
        // leading bytes are those of the PNG signature.
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', "the screenshot is not a PNG");
        var img = Rl.Raylib.LoadImageFromMemory(".png", bytes);
        // raylib signals a failed decode through a null data pointer, not an exception, so it has
        // to be tested before the pixels are read.
        Assert.True(img.Data != null, "the screenshot does not decode");
        try
        {
            // raylib allocates this array apart from the image, one entry per pixel, so it needs
            // its own unload call below.
            var px = Rl.Raylib.LoadImageColors(img);
            int n = img.Width * img.Height;
            var set = new HashSet<int>();
            double sum = 0, sum2 = 0;
            for (int i = 0; i < n; i++)
            {
                var c = px[i];
                // Packs the three channels into one int so the set can count distinct colours:
                // (255, 128, 0) becomes 0xFF8000. Alpha is left out, so pixels that differ only in
                // transparency count as one colour.
                set.Add(c.R << 16 | c.G << 8 | c.B);
                // The weights add up to 1, so brightness stays within 0 to 255, the scale on which
                // the spread is measured.
                double l = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                sum += l; sum2 += l * l;
            }
            Rl.Raylib.UnloadImageColors(px);
            double mean = sum / n;
            // Standard deviation from the running sums, as the mean of the squares minus the
            // square of the mean. Half black and half white gives 32512.5 - 16256.25, whose root
            // is 127.5. For a flat picture rounding can push the difference just below zero, and
            // Max keeps the root from becoming NaN.
            return (img.Width, img.Height, set.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
        }
        finally { Rl.Raylib.UnloadImage(img); }
    }
}
