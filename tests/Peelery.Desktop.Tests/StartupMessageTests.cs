/*
 * Starts the real executable on a machine made to look as if it had no display or no sound, and
 * checks the console text. The lack is simulated through the child's environment variables alone.
 * A missing display must end the run with one helpful line, while missing sound must cost no more
 * than one warning.
 */
namespace Peelery.Desktop.Tests;

/// <summary>What a new user reads when the machine lacks a display or a sound device.</summary>
public class StartupMessageTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [SkippableTheory]
    [InlineData(null, "no display found")]
    [InlineData(":97", "cannot connect to the display :97")]
    public void Without_a_display_the_windowed_commands_say_what_to_do_in_one_line(string? display, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is the X11 one");
        var dir = DesktopProcess.FreshDir("nodisplay");
        // A null row becomes an empty DISPLAY. WAYLAND_DISPLAY is emptied too, so that the
        // developer's own session cannot supply a display.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display ?? "", ["WAYLAND_DISPLAY"] = "" };
        // Both commands that need a window are tried, ordinary play and level rendering, since
        // each must give the same advice.
        foreach (var args in new[] { new[] { "--frames", "10" }, new[] { "--render-levels", Path.Combine(dir, "levels") } })
        {
            var r = DesktopProcess.RunWith(Timeout, env, [.. args, "--data-dir", Path.Combine(dir, "data")]);
            Assert.False(r.TimedOut);
            Assert.Equal(1, r.ExitCode);
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Single enforces the one-line promise: any extra line on standard error fails the
            // test.
            var line = Assert.Single(lines);
            Assert.Contains(expected, line);
            Assert.Contains("--headless", line);
            Assert.Contains("xvfb-run", line);
        }
    }

    [Trait("Category", "Window")]
    [SkippableFact]
    public void Without_a_sound_device_the_start_prints_one_warning_and_no_alsa_noise()
    {
        WindowDisplay.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "ALSA is Linux's");
        // A home whose sound configuration names a card that does not exist: ALSA fails every probe.
        var dir = DesktopProcess.FreshDir("nosound");
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n");
        var r = DesktopProcess.RunWith(Timeout, new Dictionary<string, string> { ["HOME"] = home },
            "--frames", "30", "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var all = r.Stdout + r.Stderr;
        Assert.DoesNotContain("ALSA lib", all);
        // Both streams are searched together, so the same warning printed once on each would count
        // as two and fail.
        Assert.Single(all.Split('\n'), l => l.Contains("no sound device"));
    }
}
