using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Window;

/// <summary>
/// Opens the window and its GL context, with the start made observable and safe against the ways it
/// can die inside raylib.
/// <para>
/// raylib's window creation opens the display (GLFW), makes the GL context current, loads the GL entry
/// points through GLAD, and then at once uploads its first textures (a white pixel and the default
/// font). It does not stop when a step before fails: when the display cannot be opened (a virtual display
/// that is not accepting connections yet, or whose number another one took) or GLAD finds no current
/// context, every GL entry point stays null and that first upload calls a null pointer: the process dies
/// with no line in any log. So the display is waited for before raylib is asked for a window
/// (<see cref="DisplayProbe"/>), and
/// raylib's warnings are routed here during the start: each becomes a line on standard error, and on
/// one of those failures (which raylib reports before the upload) the process restarts itself in place
/// (execv of the same command line) instead of crashing, a few times at most before it gives up with a
/// clear message and exit code 1.
/// </para>
/// <para>
/// No worker thread starts a child process while the context is being made (the fontconfig look-ups
/// start after it), so the GL and X connection set-up never races a fork. What may run meanwhile is plain
/// computation: rasterising the fonts the last start used (<c>FontWarmUp</c>), whose raylib warnings about
/// single oversized glyphs are left out here (the font library reports fonts that fail).
/// </para>
/// </summary>
internal static unsafe partial class WindowStart
{
    private const string AttemptVariable = "PEELERY_WINDOW_ATTEMPT";
    public const int MaxAttempts = 3;

    /// <summary>The working folder the process was started in (the command line's relative paths are relative to it).</summary>
    public static string StartDirectory = Environment.CurrentDirectory;

    /// <summary>Which start of this run this is (1 unless a failed context made the process restart).</summary>
    public static int Attempt => int.TryParse(Environment.GetEnvironmentVariable(AttemptVariable), out int n) && n > 0 ? n : 1;

    /// <summary>raylib's own words for a start that leaves the GL entry points null.</summary>
    private static readonly string[] FatalStartMessages =
    {
        "GLAD: Cannot load OpenGL extensions",
        "GLFW: Failed to initialize GLFW",
        "PLATFORM: Failed to initialize graphics device",
        "GLFW: Failed to initialize Window",
    };

    /// <summary>How long a start waits for an X display that does not accept connections yet (see <see cref="DisplayProbe"/>).</summary>
    public static readonly TimeSpan DisplayWait = TimeSpan.FromSeconds(5);

    public static bool Open(int width, int height, string title, Rl.ConfigFlags flags)
    {
        Console.Error.WriteLine($"[Log] Window: opening {width}x{height} ({flags}){(Attempt > 1 ? $", attempt {Attempt}" : "")}");
        Rl.Raylib.SetTraceLogCallback(&OnTrace);
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(width, height, title);
        // After the start only raylib's errors are worth a line.
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        return Rl.Raylib.IsWindowReady();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[1024];
            int n = VsnPrintf(buffer, 1024, format, args);
            var text = n < 0 ? new string(format) : System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, 1023));
            if (level < (int)Rl.TraceLogLevel.Error && text.StartsWith("FONT: ", StringComparison.Ordinal)) return;
            var kind = level >= (int)Rl.TraceLogLevel.Error ? "Error" : level == (int)Rl.TraceLogLevel.Warning ? "Warning" : "Log";
            Console.Error.WriteLine($"[{kind}] raylib: {text}");
            foreach (var fatal in FatalStartMessages)
                if (text.StartsWith(fatal, StringComparison.Ordinal)) RestartOrGiveUp(fatal);
        }
        catch (Exception)
        {
            // Nothing may leave a callback called from native code.
        }
    }

    /// <summary>The GL entry points are null: the next thing raylib does would crash. Start over, or stop cleanly.</summary>
    private static void RestartOrGiveUp(string why)
    {
        int next = Attempt + 1;
        if (next > MaxAttempts)
        {
            Console.Error.WriteLine($"Peelery: no usable window and GL context after {MaxAttempts} attempts ({why}); giving up. Try --headless, or another display.");
            Exit(1);
        }
        var argv = CommandLineOfThisProcess();
        if (argv == null)
        {
            Console.Error.WriteLine("Peelery: no usable GL context, and the command line cannot be read to start again; giving up");
            Exit(1);
        }
        Console.Error.WriteLine($"[Warning] Window: raylib could not make a window and GL context ({why}); starting again (attempt {next} of {MaxAttempts})");
        Console.Error.Flush();
        Console.Out.Flush();
        SetEnv(AttemptVariable, next.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        try { Environment.CurrentDirectory = StartDirectory; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* absolute paths still work */ }
        ExecV("/proc/self/exe", argv!);
        Console.Error.WriteLine($"Peelery: could not start again ({Marshal.GetLastPInvokeError()}); giving up");
        Exit(1);
    }

    private static string[]? CommandLineOfThisProcess()
    {
        try
        {
            var raw = File.ReadAllBytes("/proc/self/cmdline");
            var parts = System.Text.Encoding.UTF8.GetString(raw).Split('\0');
            return parts.Length > 0 && parts[^1].Length == 0 ? parts[..^1] : parts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void ExecV(string path, string[] argv)
    {
        var args = new nint[argv.Length + 1];
        for (int i = 0; i < argv.Length; i++) args[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
        fixed (nint* p = args) Execv(path, p);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc", EntryPoint = "execv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Execv(string path, nint* argv);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
