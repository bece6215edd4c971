using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Bench;

/// <summary>
/// The whole game on the largest shipped level, in play, with the lessons behind the player and no
/// interstitial breaks: the stage the booster benchmarks share.
/// </summary>
internal sealed class BoosterStage : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly GameSession session;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "peelery-booster-bench-" + Guid.NewGuid().ToString("N"));

    public LevelManager lm => session.GameManager.levelManager;
    public GameView view => lm.CurrentGameView ?? throw new InvalidOperationException("the gameplay screen is not in front");

    public BoosterStage()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (run the baker)");
        var (name, _) = ShippedContent.LargestLevel(content);
        int level = int.Parse(name["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Application.ResetState();
        session = Bootstrap.Start(host.World, new BootOptions { DataDir = dataDir, ContentDir = content, Level = level, Seed = 1 });
        var gm = session.GameManager;
        for (int i = 0; i < 3000 && !gm.initialized; i++) host.Step();
        gm.tutorial.SkipAllTutorial();
        gm.feature.ToggleFeature(FeatureType.Interstitial, false);
        for (int i = 0; i < 3000 && !(lm.loadedLevel != null && lm.state is LevelState.Play or LevelState.TapToPlay); i++) host.Step();
        if (lm.state == LevelState.TapToPlay) lm.StartLevel();
        if (lm.state != LevelState.Play) throw new InvalidOperationException($"{name} is not in play");
        host.RunFrames(120);
        Console.WriteLine($"// {name}: {lm.loadedLevel!.stickerSpots.Length} stickers");
    }

    /// <summary>Takes a free sticker of a kind not in the tray and lets its flight land.</summary>
    public void TakeOne()
    {
        var spot = GameplayReview.PickFreeSpot(lm, matching: false) ?? throw new InvalidOperationException("no free sticker");
        GameplayReview.Take(lm, spot);
        Settle();
    }

    /// <summary>Frames until no sticker flies and the tray's animations have ended.</summary>
    public void Settle()
    {
        for (int i = 0; i < 600 && lm.isAnimatingStickerCount > 0; i++) host.Step(1f / 60f);
        host.RunFrames(60);
    }

    /// <summary>A fresh attempt of the level when too few stickers are left for another round.</summary>
    public void KeepStickersLeft(int needed)
    {
        var lv = lm.loadedLevel!;
        if (lv.TotalSpots - lv.stickerDone.Count >= needed && lm.state == LevelState.Play) return;
        lm.ResetLevel(true);
        if (lm.state == LevelState.TapToPlay) lm.StartLevel();
        host.RunFrames(90);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One Undo and one Instant Match on the largest level, each timed alone (the take before it is set up
/// outside the timing): the rules, the tray, the level, the HUD's redraw and the player record written
/// (budget: well under 1 ms). With <see cref="Disk"/> off the record is written to an in-memory store, so
/// the figure is the game's own work; with it on, the record goes to the preference store in the data
/// folder as in play (a frame appended to its journal on disk).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
[WarmupCount(5)]
public class BoosterUseBenchmarks
{
    private BoosterStage stage = null!;

    [Params(false, true)]
    public bool Disk;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BoosterStage();
        if (!Disk) AppManager.Instance.saveManager = new SaveDataManager(new MemoryPreferenceStore());
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [IterationSetup(Target = nameof(Undo))]
    public void BeforeUndo()
    {
        stage.KeepStickersLeft(8);
        stage.TakeOne();
    }

    [Benchmark(Description = "boosters: Undo on the largest level")]
    public bool Undo() => stage.lm.UndoMove();

    [IterationCleanup(Target = nameof(Undo))]
    public void AfterUndo() => stage.Settle();

    [IterationSetup(Target = nameof(InstantMatch))]
    public void BeforeInstantMatch()
    {
        stage.KeepStickersLeft(8);
        stage.TakeOne();
    }

    [Benchmark(Description = "boosters: Instant Match on the largest level")]
    public bool InstantMatch() => stage.lm.UseInstantMatch();

    [IterationCleanup(Target = nameof(InstantMatch))]
    public void AfterInstantMatch() => stage.Settle();
}

/// <summary>
/// A steady frame of play on the largest level after an Undo and an Instant Match through the booster
/// buttons, with a bubble drifting across (goal: nothing allocated per frame).
/// </summary>
[MemoryDiagnoser]
public class BoosterSteadyFrameBenchmarks
{
    private BoosterStage stage = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BoosterStage();
        var data = stage.session.Main.userData;
        data.boosterInventory[(int)BoosterType.Undo] = 1;
        data.boosterInventory[(int)BoosterType.InstantMatch] = 1;
        stage.TakeOne();
        stage.view.OnClickButtonInstantMatch();
        stage.Settle();
        stage.TakeOne();
        stage.view.OnClickButtonUndo();
        stage.Settle();
        // A bubble that drifts for the whole measurement.
        stage.session.Main.gameConfig.flyingItemConfig.showDurationInSec = 1e6f;
        stage.session.GameManager.flying.nextSpawnTimer = 0f;
        stage.host.RunFrames(600);
        if (!(stage.view.flyingItem?.isShowing ?? false)) throw new InvalidOperationException("no bubble came out");
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [Benchmark(Description = "boosters: one steady frame after the boosters, a bubble in flight")]
    public void SteadyFrame() => stage.host.Step(1f / 60f);
}
