namespace Peelery.Desktop.Window;

/// <summary>
/// Tells before the window opens whether there is a display to open it on. Without one, raylib's window
/// code fails deep inside the GL set-up and the process dies with a segmentation fault and no word, so the
/// windowed commands ask first and say in one line what to do instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>The one line printed when no window can be opened.</summary>
    public static string Advice(string problem) =>
        $"Peelery: {problem}; run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Peelery.Desktop";

    /// <summary>
    /// What keeps a window from opening, or null when a display answers (or the platform always has one).
    /// A display that is named but does not answer yet (a virtual display still starting) is asked again
    /// every 100 ms until <paramref name="wait"/> has passed.
    /// </summary>
    public static string? Problem(TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        int tries = 1;
        for (; ; tries++)
        {
            var problem = Problem();
            if (problem == null || !problem.StartsWith("cannot connect", StringComparison.Ordinal)) return problem;
            if (DateTime.UtcNow >= deadline) return $"{problem} ({tries} tries in {wait.TotalSeconds:0} s)";
            Thread.Sleep(100);
        }
    }

    /// <summary>What keeps a window from opening now, or null when a display answers (or the platform always has one).</summary>
    public static string? Problem()
    {
        // Windows and macOS always have a desktop session for a user's program; raylib's Linux build speaks X11.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set)"
                : "no X display found (DISPLAY is not set; this build needs X11 or XWayland)";
        try
        {
            nint d = X11Display.XOpenDisplay(null);
            if (d == 0) return $"cannot connect to the display {display}";
            X11Display.XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }
}
