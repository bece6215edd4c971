using Peelery.Game.App;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>
/// Base of the tests that play the shipped levels: house ads that always fill, load fast and close
/// themselves once their reward is granted, and a start that waits until the first level is in play.
/// </summary>
public abstract class ShippedContentGame : IDisposable
{
    protected static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "Data");

    protected ShippedContentGame()
    {
        AdsManager.configureNetwork = s =>
        {
            s.fillRate = 1f;
            s.initLatencySeconds = 0.1f;
            s.loadLatencySeconds = 0.1f;
            s.rewardedSeconds = 0.5f;
            s.interstitialSeconds = 0.5f;
            s.autoCloseSeconds = 0.2f;
        };
    }

    public void Dispose()
    {
        AdsManager.configureNetwork = null;
        GC.SuppressFinalize(this);
    }

    protected static ShellHarness StartInPlay(BootOptions? options, TempDir? dir, int seed, int maxFrames)
    {
        var h = new ShellHarness((options ?? new BootOptions()) with { ContentDir = ShippedContent, Seed = seed }, dir);
        h.RunToGameplay();
        h.RunUntil(() => h.GM.levelManager.loadedLevel != null && h.GM.levelManager.state == LevelState.Play, maxFrames);
        return h;
    }
}
