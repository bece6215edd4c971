using BenchmarkDotNet.Attributes;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Bench;

/// <summary>
/// The parts of play that the frame and tap benchmarks carry now and then, each alone on the largest level
/// with the whole game running: the level-step report sent every 15 s of play, the power-up report of a
/// booster use, and the player record's save of every take (to an in-memory store, so the figure is the
/// serialisation and not the disk). The analytics writer is drained before each iteration, so every
/// report finds the line buffers the writer hands back, as in play, where reports come seconds apart.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(32)]
[IterationCount(40)]
[WarmupCount(5)]
public class TapShareBenchmarks
{
    private BoosterStage stage = null!;
    private TrackingHandler tracking = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BoosterStage();
        AppManager.Instance.saveManager = new SaveDataManager(new MemoryPreferenceStore());
        tracking = stage.session.Main.gameSupport?.trackingHandler ?? throw new InvalidOperationException("no tracking handler");
        stage.TakeOne();
        stage.TakeOne();
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [IterationSetup]
    public void DrainWriter() => KVR.Tracking.Analytics.Flush();

    [Benchmark(Description = "analytics: one level-step report on the largest level")]
    public void LevelStepReport() => tracking.TrackLevelStep("Regular");

    [Benchmark(Description = "analytics: one power-up report")]
    public void PowerUpReport() => tracking.TrackPowerUpUsed(BoosterType.InstantMatch);

    [Benchmark(Description = "save: the player record of a take, to memory")]
    public void PlayerRecordSave() => stage.session.Main.Save();
}
