/*
 * Runs the remote debug client behind the same handle interface the executable uses for a game,
 * and lets the user choose where its logs are saved. The constructor makes the world current and
 * sets the data path, then looks for a dialog program and finally creates and connects the client,
 * handing it the dialog as a callback. The dialog search happens once per process, and its result
 * stays in static fields.
 */
using System.Diagnostics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;

namespace Peelery.Desktop;

/// <summary>The remote debug client as the executable sees it: the client screen instead of the game.</summary>
internal sealed class DebugClientHandle : IGameHandle
{
    private readonly World world;
    private readonly DebugClient client;
    private bool quit;

    public DebugClientHandle(World world, string address, RunContext ctx)
    {
        this.world = world;
        world.MakeCurrent();
        Application.SetDataPath(ctx.DataDir);
        var dialog = SaveFileDialog.Find();
        ctx.Notes.Add(dialog != null ? "debug client: logs are saved through " + dialog : "debug client: no save dialog (zenity or kdialog); logs go to the data folder");
        client = DebugClient.Create(address, SaveFileDialog.Ask, dialog != null, t => GUIUtility.systemCopyBuffer = t, AppConfig.Instance.appConfigData.debugLinkToken);
        client.Connect();
    }

    public GameSnapshot Snapshot() => new()
    {
        source = "debug-client",
        gameplayShown = client ? client.uiReady : false,
        detail = client
            ? $"connected={client.connected} tabs={client.tabsBuilt} messages={client.messagesReceived} inspectorUpdates={client.inspectorUpdates} logs={client.logsReceived} savedLog={client.lastSavedLog}"
            : "closed",
    };

    public void RequestQuit()
    {
        // The flag is set before disconnecting, so a repeated request returns here and the quit
        // sequence is not started twice from this handle.
        if (quit) return;
        quit = true;
        if (client) client.Disconnect();
        world.MakeCurrent();
        Application.RunQuitSequence(world);
    }

    /// <summary>
    /// Also true when the quit was raised through Application without RequestQuit being called.
    /// </summary>
    public bool QuitRequested => quit || Application.isQuitRequested;
}

/// <summary>The desktop's save-file dialog, through zenity or kdialog when one is installed.</summary>
internal static class SaveFileDialog
{
    private static string? tool;
    /// <summary>
    /// Needed beside the tool field because null is a valid result: it stops a desktop without a
    /// dialog from being searched again on each call.
    /// </summary>
    private static bool looked;

    /// <summary>The dialog program found on the search path, or null.</summary>
    public static string? Find()
    {
        if (looked) return tool;
        looked = true;
        // Program order outranks folder order: with kdialog in the first PATH folder and zenity in
        // the last, zenity is still chosen.
        foreach (var name in new[] { "zenity", "kdialog" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, name))) return tool = Path.Combine(dir, name);
        return null;
    }

    /// <summary>Asks for a file name (blocking until answered); null when cancelled or no dialog can run.</summary>
    public static string? Ask(string title, string suggestedName, string extension)
    {
        var t = Find();
        if (t == null) return null;
        var file = suggestedName + "." + extension;
        var psi = new ProcessStartInfo(t) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileName(t) == "zenity")
        {
            // Each option is its own list entry, so a title or file name with spaces needs no
            // quoting.
            foreach (var a in new[] { "--file-selection", "--save", "--confirm-overwrite", "--title=" + title, "--filename=" + file, "--file-filter=*." + extension })
                psi.ArgumentList.Add(a);
        }
        else
        {
            foreach (var a in new[] { "--title", title, "--getsavefilename", file, "*." + extension }) psi.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(psi)!;
            // Reading to the end comes before waiting, since a child blocked on a full output pipe
            // would not exit.
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Peelery.Engine.Debug.LogWarning($"save dialog {t} could not run: {e.Message}");
            return null;
        }
    }
}
