using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>
/// Turns what went wrong quietly during a run into notes of the run report and an exit code, so that a
/// run that lost progress or played no level never reports plain success.
/// </summary>
internal static class RunOutcome
{
    public static int Apply(int code, RunContext ctx)
    {
        if (StorageHealth.FailedWrites > 0)
            ctx.Notes.Add($"saves failed: {StorageHealth.FailedWrites} write(s) failed (last: {StorageHealth.LastFailure})");
        if (StorageHealth.RefusedValues > 0)
            ctx.Notes.Add($"saves failed: {StorageHealth.RefusedValues} value(s) refused (last: {StorageHealth.LastRefused})");
        if (!StorageHealth.AllSaved)
        {
            ctx.Notes.Add("progress not saved: changes of this run are not on disk");
            Console.Error.WriteLine("Peelery: some progress of this run could not be saved (see the log)");
            if (code == 0) code = ExitCodes.NotSaved;
        }
        if (ctx.Final?.missingLevel is string level)
        {
            ctx.Notes.Add($"content missing: {level} exists in no bundle");
            Console.Error.WriteLine($"Peelery: {level} could not be played: its content is missing or damaged");
            if (code == 0) code = ExitCodes.ContentMissing;
        }
        return code;
    }
}
