/*
 * Takes the process from its command line to its exit code. Main parses the options, makes their
 * paths absolute, resolves and locks the data folder, then hands a shared RunContext to one run
 * mode. That run leaves its statistics, notes and final snapshot in the context, from which the
 * outcome, the bundle check line and the report are made. The order matters: the folder must be
 * locked before a run can write saves, and the report needs a finished run.
 */
using Peelery.Engine;

namespace Peelery.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Recorded first, while the current directory is still the one the program was started
        // from.
        Window.WindowStart.StartDirectory = Environment.CurrentDirectory;
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"Peelery: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExitCode;
        }
        var o = parsed.Options!;
        // Paths given on the command line are relative to where the program was started, whatever
        // the run does to the working folder later.
        o.ReportPath = Full(o.ReportPath);
        o.ScreenshotPath = Full(o.ScreenshotPath);
        o.ContentDir = Full(o.ContentDir);
        o.DataDir = Full(o.DataDir);
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        Debug.echoToConsole = true;
        // The console line of an exception has no stack; print the first few stacks so a failed run can be read.
        int stacksShown = 0;
        // This event can be raised from any thread, hence the Interlocked counter. Exceptions
        // without a stack do not use up one of the three places.
        Debug.logMessageReceivedThreaded += (msg, stack, type) =>
        {
            if (type == LogType.Exception && stack.Length > 0 && Interlocked.Increment(ref stacksShown) <= 3)
                Console.Error.WriteLine(stack);
        };
        string dataDir;
        try { dataDir = DataPaths.Resolve(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Peelery: cannot use the data folder: {e.Message}");
            return 1;
        }
        // Held until Main returns, so the lock also covers the bundle check and the report. A null
        // result means the folder is taken.
        using var folderLock = DataFolderLock.Acquire(dataDir);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Peelery: another copy of Peelery is already using the data folder {dataDir}; close it first, or give this one another folder with --data-dir");
            return ExitCodes.DataFolderInUse;
        }
        FolderSync.Install();
        var ctx = new RunContext { DataDir = dataDir, ContentDir = o.ContentDir, Stats = new FrameStats(o.Frames ?? 1024) };
        foreach (var n in ctx.Notes) Console.WriteLine($"Peelery: {n}");

        // The first match wins: a picture folder decides the mode before Headless is looked at,
        // and the window is the default.
        int code = o.RenderLevelsDir != null ? LevelRenderRun.Run(o, ctx)
            : o.TutorialReviewDir != null ? TutorialReviewRun.Run(o, ctx)
            : o.RenderMetaDir != null ? MetaRenderRun.Run(o, ctx)
            : o.Headless ? HeadlessRun.Run(o, ctx) : WindowedRun.Run(o, ctx);

        // From here on a later failure may turn 0 into 1, but a code that is already nonzero is
        // kept.
        code = RunOutcome.Apply(code, ctx);

        if (o.ValidateBundles)
        {
            var summary = ctx.BundleCheck;
            Console.WriteLine($"Peelery: bundle check: {(summary.Length > 0 ? summary : "did not finish")}");
            // A windowed run prints the summary without changing the exit code. An unfinished
            // headless check has an empty summary, which goes through the same test.
            if (code == 0 && o.Headless && !Peelery.Game.Content.BundleCheckRun.AllValid(summary)) code = 1;
        }
        if (o.ReportPath != null)
        {
            try
            {
                // A run that left no final snapshot is reported with the source "none".
                RunReport.Write(o.ReportPath, o.Headless ? "headless" : "window", ctx.FramesRun, ctx.Final ?? new GameSnapshot { source = "none" },
                    ctx.StartupMs, ctx.Stats, Debug.ExceptionCount, ctx.Notes, ctx.Bot, ctx.FirstTakeFrame, ctx.CollectionsAtGameplay, ctx.FullCollections);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Peelery: could not write the report {o.ReportPath}: {e.Message}");
                if (code == 0) code = 1;
            }
        }
        return code;
    }

    /// <summary>
    /// Null stays null, meaning the option was not given. A path that cannot be made absolute is
    /// returned as typed, so the code that later uses it meets the error.
    /// </summary>
    private static string? Full(string? p)
    {
        if (p == null) return null;
        try { return Path.GetFullPath(p); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return p; }
    }
}

/// <summary>Where the player's saves live.</summary>
public static class DataPaths
{
    /// <summary>The writable data folder: the override, else the platform's per-user application data folder; created if missing.</summary>
    public static string Resolve(string? overrideDir)
    {
        string dir;
        // A blank override counts as none.
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        else if (OperatingSystem.IsWindows())
            dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Peelery");
        else if (OperatingSystem.IsMacOS())
            dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Peelery");
        else
        {
            // A relative or empty XDG_DATA_HOME is ignored: "/data" gives /data/Peelery, while
            // "data" falls back to .local/share/Peelery in the user's home.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "Peelery")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Peelery");
        }
        // Does nothing when the folder exists. A failure is caught in Main, which prints it and
        // exits with 1.
        Directory.CreateDirectory(dir);
        return dir;
    }
}
