using System.Text;

namespace Peelery.Desktop;

/// <summary>Times the windowed start's phases and logs them as one line once the gameplay screen shows.</summary>
internal sealed class StartupPhases
{
    private readonly StringBuilder line = new();
    private double last;

    public StartupPhases() { last = RunReport.MillisecondsSinceProcessStart(); line.Append($"Startup: process {last:0} ms"); }

    public bool Done { get; private set; }

    public void Mark(string phase)
    {
        if (Done) return;
        double now = RunReport.MillisecondsSinceProcessStart();
        line.Append($", {phase} {now - last:0}");
        last = now;
    }

    public void Finish(string what)
    {
        if (Done) return;
        // Methods the JIT compiled so far (those ReadyToRun code did not cover) and the time it took, all threads.
        line.Append($"; {what}, jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
        line.Append($", {RunReport.MillisecondsSinceProcessStart():0} ms total");
        Done = true;
        Peelery.Engine.Debug.Log(line.ToString());
    }
}
