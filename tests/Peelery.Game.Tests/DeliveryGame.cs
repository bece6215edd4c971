using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Peelery.ContentServer;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Tests;

/// <summary>
/// The whole game with the content check on, against a test content server: the site is published from
/// the shipped content, the settings file turns the check on and points at the server, and the
/// downloader trusts the test authority and runs its time-outs on the server's manual clock.
/// </summary>
public static class DeliveryGame
{
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Publishes the shipped content (plus <paramref name="overrides"/>) to the server's site.</summary>
    public static IReadOnlyList<PublishedBundle> Publish(DeliveryServer server, bool forceUpdate = false, params string[] overrides) =>
        SitePublisher.Publish(new PublishOptions
        {
            ContentDir = ShippedContent,
            OverrideDirs = overrides.ToList(),
            SiteDir = server.Site.Path,
            BaseUrl = server.BaseUri.ToString(),
            AppVersion = AppVersion.VersionName,
            BundleVersion = GameVersion.bundleVersion,
            ForceUpdate = forceUpdate,
        });

    /// <summary>Rewrites the published header with <paramref name="edit"/>.</summary>
    public static void EditHeader(DeliveryServer server, Action<JsonObject> edit)
    {
        var file = Path.Combine(server.Site.Path, DeliveryRig.HeaderPath);
        var header = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(header);
        File.WriteAllText(file, header.ToJsonString());
    }

    /// <summary>Starts the game on <paramref name="data"/> with the content check on against <paramref name="server"/>.</summary>
    public static ShellHarness Start(DeliveryServer server, TempDir data, TempDir settings, bool check = true, bool validateBundles = false)
    {
        File.WriteAllText(Path.Combine(settings.Path, AppConfigData.SETTINGS_FILE_NAME),
            $"{{\"bypassServer\": {(check ? "false" : "true")}, \"contentServerBaseUrl\": \"{server.BaseUri}kvrframework/\"}}");
        return new ShellHarness(ShippedContentGame.Shipped(3, new BootOptions
        {
            ValidateBundles = validateBundles,
            SettingsDir = settings.Path,
            ContentHttp = () => new ContentHttp(TestCertificates.Authority, server.Time),
        }), data);
    }

    /// <summary>Forgets the test server's settings, so later runs read the built-in ones.</summary>
    public static void Reset() => AppConfig.ResetInstance();

    /// <summary>Steps frames, waiting for network results between them, until <paramref name="done"/> holds.</summary>
    public static void RunUntil(ShellHarness h, Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(90)) Assert.Fail("never happened: " + what);
            h.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            h.Frames(1);
        }
    }

    public static LoadingScreenView? Loading(ShellHarness h) => h.UI.currentUI?.script as LoadingScreenView;

    /// <summary>
    /// A copy of the shipped bundle0 in which level 1 has <paramref name="maxLife"/> lives, with its manifest,
    /// in a folder of its own (as the baker's --pack writes it).
    /// </summary>
    public static string ChangedBundle0(TempDir into, int maxLife)
    {
        var source = Path.Combine(ShippedContent, "Bundle", "default", "bundle0");
        var target = Path.Combine(into.Path, "bundle0");
        using (var src = ZipFile.OpenRead(source))
        using (var dst = ZipFile.Open(target, ZipArchiveMode.Create))
        {
            foreach (var e in src.Entries)
            {
                using var ms = new MemoryStream();
                using (var s = e.Open()) s.CopyTo(ms);
                var bytes = ms.ToArray();
                if (e.FullName == "levels/Level_1.glb") bytes = WithRootExtra(bytes, "maxLife", maxLife);
                var ne = dst.CreateEntry(e.FullName);
                using var o = ne.Open();
                o.Write(bytes);
            }
        }
        var archive = File.ReadAllBytes(target);
        File.WriteAllText(target + ".manifest", DeliveryServer.ManifestOf("bundle0", archive));
        return into.Path;
    }

    private static byte[] WithRootExtra(byte[] glb, string key, int value)
    {
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        json["nodes"]![0]!["extras"]![key] = value;
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        int padded = (text.Length + 3) & ~3;
        var rest = glb.AsSpan(20 + jsonLength);
        var output = new byte[20 + padded + rest.Length];
        glb.AsSpan(0, 12).CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(12), padded);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(16), 0x4E4F534A);
        text.CopyTo(output.AsSpan(20));
        output.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        rest.CopyTo(output.AsSpan(20 + padded));
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(8), output.Length);
        return output;
    }

    public static string Sha(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
}
