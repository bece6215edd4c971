using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Content;

/// <summary>
/// The bundle check asked for on the command line: once the game is ready it opens the validation tool
/// with this build's own project, bundle version and the live environment, runs the check, logs the
/// summary, hands it to <c>report</c> and, when asked, quits.
/// </summary>
public static class BundleCheckRun
{
    /// <summary>Whether a check's summary says every bundle is valid.</summary>
    public static bool AllValid(string summary) => summary == "All Bundle Valid!";

    public static IEnumerator Run(Func<bool> gameReady, IUIManager ui, bool quitWhenDone, Action<string> report)
    {
        while (!gameReady()) yield return null;
        ValidateBundleView.Open(ui);
        ValidateBundleView? view = null;
        while ((view = ui.currentUI?.script as ValidateBundleView) == null || ui.currentState != GameState.ValidateBundle) yield return null;
        view.UseGameValues();
        KVR.Log(KVRLogType.MgrDownload, "bundle check of {0}", view.BuildHeaderUrl());
        var check = view.DownloadAndCheck();
        while (!check.IsCompleted) yield return null;
        var summary = view.summary.Length > 0 ? view.summary : view.lastAlert;
        KVR.Log(KVRLogType.MgrDownload, "bundle check: {0}", summary);
        report(summary);
        if (quitWhenDone) Application.Quit();
    }
}
