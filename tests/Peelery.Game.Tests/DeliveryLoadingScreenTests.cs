/*
 * Starts the shipped game against a loopback content server and checks what its content check
 * downloads, saves and shows on the way to gameplay. A test publishes a site, sometimes edits the
 * header or makes the server fail, then starts the game and steps frames until a condition holds.
 * The outcome is read from the server's request log, the saved tag list, the files on disk and the
 * loaded level. Starts within one test share the data folder, so a later start sees what an
 * earlier one stored.
 */
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;

namespace Peelery.Game.Tests;

/// <summary>The loading screen's content check, with the whole game against the loopback content server.</summary>
public sealed class DeliveryLoadingScreenTests : ShippedContentGame, IDisposable
{
    private readonly DeliveryServer server = DeliveryRig.Block(() => DeliveryServer.StartAsync());
    private readonly TempDir data = new();
    private readonly TempDir settings = new();
    private readonly TempDir changed = new();

    public void Dispose()
    {
        DeliveryGame.Reset();
        DeliveryRig.Block(() => server.DisposeAsync().AsTask());
        data.Dispose();
        settings.Dispose();
        changed.Dispose();
    }

    /// <summary>
    /// Leaves out .txt paths such as the header's, so bundles and manifests remain. Repeated
    /// requests stay in the result, and the log is in arrival order, so callers sort it before
    /// comparing whole lists.
    /// </summary>
    private string[] BundleRequests() => server.Requests.Select(r => r.path).Where(p => !p.EndsWith(".txt", StringComparison.Ordinal)).ToArray();

    private static bool InPlay(ShellHarness h) => h.Main.gameReady && h.UI.currentState == GameState.Gameplay && h.GM.levelManager.loadedLevel != null;

    [Fact]
    public void Only_the_changed_bundle_is_fetched_then_the_next_start_fetches_nothing()
    {
        DeliveryGame.Publish(server, false, DeliveryGame.ChangedBundle0(changed, maxLife: 7));
        var progress = new List<string>();
        LoadingScreenView? screen = null;
        using (var h = DeliveryGame.Start(server, data, settings))
        {
            DeliveryGame.RunUntil(h, () =>
            {
                var v = DeliveryGame.Loading(h);
                if (v != null) screen = v;
                // The condition runs before each frame, so a text is added only when it differs
                // from the last one: 40 frames at one percentage give one entry.
                if (v != null && v.downloading && (progress.Count == 0 || progress[^1] != v.progressStr)) progress.Add(v.progressStr);
                return InPlay(h);
            }, "gameplay after the download");
            // Gameplay can come up in the frame the last bytes arrive: the screen's final text is the last progress.
            // By then the loading screen may be destroyed, and a destroyed engine object compares equal to null,
            // so the reference itself is tested: its last text is still there to read.
            if (screen is not null && progress.Count > 0 && progress[^1] != screen.progressStr) progress.Add(screen.progressStr);
            Assert.Equal(new[] { "/" + DeliveryRig.FolderPath + "bundle0", "/" + DeliveryRig.FolderPath + "bundle0.manifest" }, BundleRequests().Order());
            Assert.Equal(7, h.GM.levelManager.loadedLevel!.maxLife);
            // The expected tag is the first 16 hex digits of the SHA-256 of the changed archive.
            var tag = DeliveryGame.Sha(Path.Combine(changed.Path, "bundle0"))[..16];
            Assert.Equal(tag, KVR.Save.GetData<BundleCRCList>(Parameter.BUNDLE_CRC_KEY)!.GetCRCData("bundle0")!.crc);
            Assert.NotEmpty(progress);
            Assert.Equal("100.00 %", progress[^1]);
        }
        server.Requests.Clear();
        using (var h = DeliveryGame.Start(server, data, settings))
        {
            DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay on the second start");
            Assert.Empty(BundleRequests());
            // The header was still requested, so the empty bundle list comes from comparing tags
            // and not from a skipped check.
            Assert.Contains(server.Requests, r => r.path.EndsWith("onlineAssets.txt", StringComparison.Ordinal));
            Assert.Equal(7, h.GM.levelManager.loadedLevel!.maxLife);
        }
    }

    [Fact]
    public void A_download_that_was_set_aside_is_fetched_again()
    {
        DeliveryGame.Publish(server, false, DeliveryGame.ChangedBundle0(changed, maxLife: 7));
        using (var h = DeliveryGame.Start(server, data, settings))
            DeliveryGame.RunUntil(h, () => InPlay(h), "first start");
        // The copy goes (as when the bundle manager sets a damaged download aside); its tag stays listed.
        File.Delete(Path.Combine(data.Path, "Bundle", GameVersion.bundleVersion, "bundle0"));
        server.Requests.Clear();
        using (var h = DeliveryGame.Start(server, data, settings))
        {
            DeliveryGame.RunUntil(h, () => InPlay(h), "second start");
            // The saved tag still matches the header, so the missing file alone has to trigger
            // this request.
            Assert.Contains("/" + DeliveryRig.FolderPath + "bundle0", BundleRequests());
            Assert.Equal(7, h.GM.levelManager.loadedLevel!.maxLife);
        }
    }

    [Fact]
    public void A_site_that_publishes_the_shipped_content_or_nothing_costs_no_download()
    {
        DeliveryGame.Publish(server);
        using (var h = DeliveryGame.Start(server, data, settings))
        {
            DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay");
            Assert.Empty(BundleRequests());
            Assert.True(Directory.Exists(AssetUtil.GetRootBundlePath()));
        }
        // The header stays readable but lists no bundles; the next start must take that as nothing
        // to fetch, not as a failed check.
        DeliveryGame.EditHeader(server, header => header["assets"] = new System.Text.Json.Nodes.JsonArray());
        using (var h = DeliveryGame.Start(server, data, settings))
        {
            DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay with an empty header");
            Assert.Empty(BundleRequests());
        }
    }

    [Fact]
    public void With_the_built_in_settings_nothing_touches_the_network()
    {
        DeliveryGame.Publish(server);
        using var h = DeliveryGame.Start(server, data, settings, check: false);
        DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay");
        // Looks at the whole log, not BundleRequests, so that a request for the header alone would
        // fail the test.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_forced_update_opens_the_store_and_gameplay_does_not_start()
    {
        // The changed bundle gives the game something to download, so the empty request list at
        // the end shows that the forced update comes first.
        DeliveryGame.Publish(server, forceUpdate: true, DeliveryGame.ChangedBundle0(changed, maxLife: 7));
        using var h = DeliveryGame.Start(server, data, settings);
        DeliveryGame.RunUntil(h, () => DeliveryGame.Loading(h)?.storeOpened == true, "the store link");
        // Keeps stepping after the link has opened, to catch a late switch to gameplay or a late
        // download.
        h.Frames(120);
        Assert.Contains("com.peelery.game", h.Main.gameSupport!.nativeWrapper.impl.lastOpenedUrl, StringComparison.Ordinal);
        Assert.Equal(GameState.LoadingScreen, h.UI.currentState);
        Assert.False(h.Main.gameReady);
        Assert.Empty(BundleRequests());
    }

    [Fact]
    public void No_server_shows_the_retry_popup_and_retry_works_once_it_is_back()
    {
        DeliveryGame.Publish(server);
        DeliveryRig.Block(() => server.StopAsync());
        using var h = DeliveryGame.Start(server, data, settings);
        DeliveryGame.RunUntil(h, () => h.UI.currentPopupState == PopupState.NoInternet && h.UI.currentPopup != null, "the no-internet popup");
        Assert.Equal(GameState.LoadingScreen, h.UI.currentState);

        // RestartAsync reuses the port, so the address the running game already read stays valid
        // for the retry.
        DeliveryRig.Block(() => server.RestartAsync());
        var popup = (NoInternetPopup)h.UI.currentPopup!.script;
        popup.OnRetry();
        DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay after the retry");
    }

    [Fact]
    public void One_failed_transfer_of_six_keeps_the_five_and_the_retry_fetches_only_it()
    {
        DeliveryGame.Publish(server);
        // Three bundles with new tags (same bytes, so they match their manifests): six transfers.
        DeliveryGame.EditHeader(server, header =>
        {
            // A tag such as "v2-db" matches no shipped tag, so the bundle counts as changed
            // although its bytes are the same.
            foreach (var a in header["assets"]!.AsArray())
                if (a!["assetName"]!.GetValue<string>() is "bundle1" or "bundle2" or "db") a["assetCRC"] = "v2-" + a["assetName"];
        });
        var cut = "/" + DeliveryRig.FolderPath + "bundle2";
        // Only the bundle's own path is cut: the server declares the full length, sends half and
        // drops the connection. The manifest has a different path and is served whole.
        server.Cut[cut] = true;
        using var h = DeliveryGame.Start(server, data, settings);
        DeliveryGame.RunUntil(h, () => h.UI.currentPopupState == PopupState.NoInternet && h.UI.currentPopup != null, "the no-internet popup");
        var stored = KVR.Save.GetData<BundleCRCList>(Parameter.BUNDLE_CRC_KEY)!;
        Assert.Equal("v2-bundle1", stored.GetCRCData("bundle1")!.crc);
        Assert.Equal("v2-db", stored.GetCRCData("db")!.crc);
        // The failed bundle must not get the header's tag, or the saved list would claim a version
        // that never arrived.
        Assert.NotEqual("v2-bundle2", stored.GetCRCData("bundle2")!.crc);
        Assert.False(File.Exists(AssetUtil.GetBundlePath("bundle2")));

        // Both are cleared before the retry: a cut still set would break the transfer again, and
        // the earlier requests would be counted with the retry's.
        server.Cut.Clear();
        server.Requests.Clear();
        ((NoInternetPopup)h.UI.currentPopup!.script).OnRetry();
        DeliveryGame.RunUntil(h, () => InPlay(h), "gameplay after the retry");
        // The manifest is fetched again with its bundle, even though its own path was not cut.
        Assert.Equal(new[] { cut, cut + ".manifest" }, BundleRequests().Order());
        Assert.Equal("v2-bundle2", KVR.Save.GetData<BundleCRCList>(Parameter.BUNDLE_CRC_KEY)!.GetCRCData("bundle2")!.crc);
    }
}
