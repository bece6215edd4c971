using Peelery.Game.App;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>
/// Base of the tests that play the shipped levels: house ads that always fill, load fast and close
/// themselves once their reward is granted, and a start that waits until the first level is in play.
/// </summary>
public abstract class ShippedContentGame
{
    protected static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Ad settings of these games: every request fills, fast, and an ad closes itself soon after its reward.</summary>
    public static readonly Action<LocalAdNetworkSettings> FastAds = static s =>
    {
        s.fillRate = 1f;
        s.initLatencySeconds = 0.1f;
        s.loadLatencySeconds = 0.1f;
        s.rewardedSeconds = 0.5f;
        s.interstitialSeconds = 0.5f;
        s.autoCloseSeconds = 0.2f;
    };

    /// <summary>The shipped game seeded with <paramref name="seed"/> and the fast house ads, on top of <paramref name="options"/>.</summary>
    public static BootOptions Shipped(int seed, BootOptions? options = null) =>
        (options ?? new BootOptions()) with { ContentDir = ShippedContent, Seed = seed, ConfigureAdNetwork = options?.ConfigureAdNetwork ?? FastAds };

    protected static ShellHarness StartInPlay(BootOptions? options, TempDir? dir, int seed, int maxFrames)
    {
        var h = new ShellHarness(Shipped(seed, options), dir);
        h.RunToGameplay();
        h.RunUntil(() => h.GM.levelManager.loadedLevel != null && h.GM.levelManager.state == LevelState.Play, maxFrames);
        return h;
    }
}
