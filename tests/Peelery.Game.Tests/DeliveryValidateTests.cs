/*
 * Runs the bundle validation tool inside a whole game that talks to a local content server, and
 * checks what it reports and which files it touches. Each test starts the game through StartTool,
 * which plants a bundle in the game's own folder as a marker, then lets frames run until the tool
 * has finished. One test never publishes content, one publishes a good set, and one spoils three
 * bundles after publishing. The server and both temporary folders belong to the test instance and
 * go with it in Dispose.
 */
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Tests;

/// <summary>The bundle validation tool against the loopback content server.</summary>
public sealed class DeliveryValidateTests : ShippedContentGame, IDisposable
{
    /// <summary>
    /// A field initializer cannot await, so the asynchronous start is blocked on here, and the
    /// server is up before any test body runs.
    /// </summary>
    private readonly DeliveryServer server = DeliveryRig.Block(() => DeliveryServer.StartAsync());
    private readonly TempDir data = new();
    private readonly TempDir settings = new();

    public void Dispose()
    {
        // The game is reset before the server stops and the folders go, so its state is dropped
        // while the things it was started with still exist.
        DeliveryGame.Reset();
        DeliveryRig.Block(() => server.DisposeAsync().AsTask());
        data.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// With validateBundles the game is started in checking mode and no view is opened here; the
    /// test waits for the summary itself. Without it, the view is opened by hand and the method
    /// returns only once the tool is the current screen.
    /// </summary>
    private ShellHarness StartTool(bool validateBundles = false)
    {
        var h = DeliveryGame.Start(server, data, settings, check: false, validateBundles: validateBundles);
        h.RunToGameplay();
        // The game's own downloaded bundle, which the tool must leave alone.
        Directory.CreateDirectory(AssetUtil.GetRootBundlePath());
        File.WriteAllText(AssetUtil.GetBundlePath("bundle9"), "the game's own download");
        if (!validateBundles)
        {
            ValidateBundleView.Open(h.UI);
            DeliveryGame.RunUntil(h, () => Tool(h) != null && h.UI.currentState == GameState.ValidateBundle, "the tool opens");
        }
        return h;
    }

    /// <summary>
    /// Gives null when there is no current screen or another one is showing, which lets StartTool
    /// poll it while the tool opens.
    /// </summary>
    private static ValidateBundleView? Tool(ShellHarness h) => h.UI.currentUI?.script as ValidateBundleView;

    private static string[] Rows(ValidateBundleView v) => v.progressMap.Values.Select(t => t.text).ToArray();

    [Fact]
    public void Inputs_are_checked_before_anything_is_deleted_and_build_the_header_address()
    {
        using var h = StartTool();
        var tool = Tool(h)!;
        Assert.Equal(server.BaseUri + "quillory/android/dev/1.10.5/bundle/1.10.5.0.1/default/onlineAssets.txt", tool.BuildHeaderUrl());

        foreach (var (version, project, group, alert) in new[]
        {
            ("1.10.5.0", "quillory", "default", "Version must be 5 digit"),
            ("1.10.5.0.1", "", "default", "Project must not be empty"),
            ("1.10.5.0.1", "quillory", "", "Group must not be empty"),
            ("1.10.5.0.1", "quillory", "default", "File target not found! Check on S3 for correct version"),
        })
        {
            tool.versionInput!.text = version;
            tool.projectInput!.text = project;
            tool.groupInput!.text = group;
            var check = tool.DownloadAndCheck();
            DeliveryGame.RunUntil(h, () => check.IsCompleted, "check ends: " + alert);
            Assert.EndsWith(alert, tool.lastAlert, StringComparison.Ordinal);
            // The form must be back and the flag cleared after each refusal, because the next row
            // reuses the same tool.
            Assert.True(tool.settingRoot!.activeSelf);
            Assert.False(tool.downloading);
        }
        Assert.True(File.Exists(AssetUtil.GetBundlePath("bundle9")));
    }

    [Fact]
    public void The_command_line_check_finds_every_published_bundle_valid_and_leaves_the_game_folder_alone()
    {
        DeliveryGame.Publish(server);
        using var h = StartTool(validateBundles: true);
        DeliveryGame.RunUntil(h, () => h.Session.BundleCheckSummary.Length > 0, "the summary");
        Assert.Equal("All Bundle Valid!", h.Session.BundleCheckSummary);
        var tool = Tool(h)!;
        // The map also holds a row for manifests, so those are filtered out before the eight
        // bundles are counted.
        Assert.Equal(8, tool.progressMap.Keys.Count(k => !k.name.EndsWith(".manifest", StringComparison.Ordinal)));
        Assert.All(tool.progressMap.Where(p => !p.Key.name.EndsWith(".manifest", StringComparison.Ordinal)), p => Assert.EndsWith(": valid", p.Value.text, StringComparison.Ordinal));
        Assert.True(File.Exists(AssetUtil.GetBundlePath("bundle9")));
        // bundle0 is published but must land only in the tool's check folder; finding it in the
        // game's folder would mean the two were mixed.
        Assert.False(File.Exists(AssetUtil.GetBundlePath("bundle0")));
        Assert.True(File.Exists(ValidateBundleView.CheckFolder + "bundle0"));
    }

    [Fact]
    public void Bundles_that_fail_to_download_match_or_open_are_reported_after_all_opens()
    {
        DeliveryGame.Publish(server);
        // ui: arrives whole and matches its manifest, but is no bundle; db: manifest says otherwise; audio: cut short.
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on every run.
        new Random(5).NextBytes(garbage);
        server.Write(DeliveryRig.FolderPath + "ui", garbage);
        // The manifest is built from the garbage itself, so ui passes the comparison and can fail
        // only when opened. db gets no new manifest and fails the comparison.
        server.Write(DeliveryRig.FolderPath + "ui.manifest", DeliveryServer.ManifestOf("ui", garbage));
        server.Write(DeliveryRig.FolderPath + "db", garbage);
        // Keys of Cut start with a slash, unlike the paths given to Write.
        server.Cut["/" + DeliveryRig.FolderPath + "audio"] = true;
        using var h = StartTool();
        var tool = Tool(h)!;
        tool.UseGameValues();
        var check = tool.DownloadAndCheck();
        DeliveryGame.RunUntil(h, () => check.IsCompleted, "the check");

        Assert.Equal("Invalid assets! see it on log", tool.summary);
        Assert.Equal(tool.summary, tool.progressText!.text);
        // The names are sorted first, so the test does not depend on the order in which the
        // failures were found.
        Assert.Equal(new[] { "audio", "db", "ui" }, tool.invalidAssets.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
        Assert.Contains("bundle0: valid", Rows(tool));
        Assert.Contains("ui: invalid", Rows(tool));
        DeliveryGame.RunUntil(h, () => h.UI.currentPopupState == PopupState.NoInternet && h.UI.currentPopup != null, "the no-internet popup");
        Assert.True(File.Exists(AssetUtil.GetBundlePath("bundle9")));
    }
}
