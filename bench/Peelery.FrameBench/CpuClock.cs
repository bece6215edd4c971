using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Peelery.FrameBench;

/// <summary>
/// Processor time, for the per-frame cost of each side beside its wall time: the calling thread's own
/// (what the engine or the bare program does before the renderer's threads can start) and the whole
/// process's (the software renderer's threads included). Both hold steadier than wall time while other
/// work shares the machine.
/// </summary>
internal static partial class CpuClock
{
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time in milliseconds (0 where the clock is missing).</summary>
    public static double ThreadMs()
    {
        try { return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }

    /// <summary>The whole process's processor time in milliseconds.</summary>
    public static double ProcessMs()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalMilliseconds;
    }
}
