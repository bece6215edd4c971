namespace Peelery.StartupBench;

/// <summary>
/// One process start: wall time from launch to exit, the exit code, and for the game its own figures
/// (process start to the first gameplay frame, and the phase line it logs).
/// </summary>
public sealed record StartSample(double WallMs, int ExitCode, double? StartupMs, string Phases, string ErrorTail);
