using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.DebugTools;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

/// <summary>
/// The shipped game started with the developer tools on, its debug link on a free loopback port (so the
/// tests never meet another process on the usual one), played until the first level is in play.
/// </summary>
public sealed class DebugGame : ShippedContentGame, IDisposable
{
    public readonly ShellHarness H;
    private readonly TempDir settings = new();

    public DebugGame(string extraSettings = "")
    {
        File.WriteAllText(Path.Combine(settings.Path, AppConfigData.SETTINGS_FILE_NAME), "{\"debugLinkPort\": 0" + extraSettings + "}");
        H = StartInPlay(new BootOptions { Debug = true, SettingsDir = settings.Path }, null, 7, 1200);
        H.RunUntil(() => Handler.gameDebugInitialized);
        H.Frames(2);
    }

    public DebugHandler Handler => H.Main.debugHandler!;
    public DebugManager Menu => KVR.Debug;
    public LevelManager Level => H.GM.levelManager;

    public void Dispose()
    {
        H.Dispose();
        settings.Dispose();
    }
}
