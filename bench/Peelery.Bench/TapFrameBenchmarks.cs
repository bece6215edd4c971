using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Bench;

/// <summary>
/// A whole tap on the largest level, the whole game running: the press on a free sticker's screen point
/// (the pick), the release (the take, the tray, the peel's start) and every frame until the sticker has
/// flown into the tray and its landing or merge has played (goal: nothing allocated once warm). The next
/// sticker is chosen outside the timing; every third tap completes a triple. With <see cref="Disk"/> off the
/// player record goes to an in-memory store (its serialisation is still part of the take); with it on, to
/// the preference store in the data folder as in play (its journal on disk). The level-step report the analytics
/// send every 15 s of play is moved out of the way, as it belongs to the clock and not to the tap (the
/// steady-frame benchmarks carry it).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
[WarmupCount(5)]
public class GameplayTapFrameBenchmarks
{
    /// <summary>Frames after the release: the peel (0.6 s), the flight (0.25 s) and the merge (about 0.5 s).</summary>
    public const int FramesPerTap = 90;

    private BoosterStage stage = null!;
    private Vector2 press;
    private int takenBefore;

    [Params(false, true)]
    public bool Disk;

    [GlobalSetup]
    public void Setup()
    {
        stage = new BoosterStage();
        if (!Disk) AppManager.Instance.saveManager = new SaveDataManager(new MemoryPreferenceStore());
        var tracking = stage.session.Main.gameSupport?.trackingHandler;
        if (tracking != null) tracking.updateLevelStep = float.MaxValue;
    }

    [GlobalCleanup]
    public void Cleanup() => stage.Dispose();

    [IterationSetup]
    public void NextSticker()
    {
        var lm = stage.lm;
        if (lm.userData.storageIds.Count >= Tray.MAX_NUM - 2) lm.ResetLevel(true);
        stage.KeepStickersLeft(8);
        if (lm.state == LevelState.TapToPlay) lm.StartLevel();
        var spot = GameplayReview.PickFreeSpot(lm, matching: true) ?? throw new InvalidOperationException("no free sticker");
        press = spot.ScreenPointOn(lm.mainCam!);
        stage.host.RunFrames(2);
        takenBefore = lm.loadedLevel!.stickerDone.Count;
    }

    [Benchmark(Description = "gameplay: a whole tap on the largest level, press to landing")]
    public int Tap()
    {
        var lm = stage.lm;
        lm.PressAt(press);
        stage.host.Step(1f / 60f);
        lm.OnMouseButtonUp();
        for (int i = 0; i < FramesPerTap; i++) stage.host.Step(1f / 60f);
        if (lm.loadedLevel!.stickerDone.Count != takenBefore + 1 || lm.isAnimatingStickerCount != 0)
            throw new InvalidOperationException("the press took no sticker, or its flight had not landed");
        return lm.isAnimatingStickerCount;
    }
}
