/*
 * Boots the whole game on a headless host with a temporary data folder, then times work on the
 * meta screen. Setup plays through the load of level 1, writes some progress into the user data
 * and leaves the session on the meta screen. The benchmarks share that session, so EnterAndLeave
 * ends on the meta screen again and MakeAreas destroys the stage it built. EnterMeta also stores
 * the view that SwipeFrame drags.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;
using Peelery.Game.Scene;

namespace Peelery.Bench;

/// <summary>
/// The meta screen on the shipped areas: making the seventeen areas from the bundle (what the first entry
/// pays), entering the screen from the gameplay screen, one frame of a swipe, and a steady frame on the
/// screen (goal: nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class MetaBenchmarks
{
    private HeadlessHost host = null!;
    private GameSession session = null!;
    private string dataDir = "";
    private MetaView view = null!;
    private readonly PointerEventData drag = new(null);
    private float direction = -1f;

    [GlobalSetup]
    public void Setup()
    {
        var content = ShippedContent.Find() ?? throw new InvalidOperationException("no shipped content (run the baker)");
        dataDir = Path.Combine(Path.GetTempPath(), "peelery-meta-bench-" + Guid.NewGuid().ToString("N"));
        Application.ResetState();
        host = new HeadlessHost();
        session = Bootstrap.Start(host.World, new BootOptions { DataDir = dataDir, ContentDir = content, Level = 1, Seed = 1 });
        var lm = session.GameManager.levelManager;
        // Loading is spread over frames, so the host is stepped until the level exists and is in
        // Play or TapToPlay, for 3000 frames at most.
        for (int i = 0; i < 3000 && !(lm.loadedLevel != null && lm.state is LevelState.Play or LevelState.TapToPlay); i++) host.Step();
        if (lm.loadedLevel == null) throw new InvalidOperationException("level 1 did not load");
        var data = session.GameManager.userData;
        // Progress is set before EnterMeta, so the screen is entered with these values in the user
        // data.
        data.currLevel = 9;
        data.completedStickerObjectIds = new List<string> { "apple", "donut", "mushroom", "snowman", "cake", "cup", "gift", "rocket" };
        EnterMeta();
        host.RunFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // Deleted after the host is disposed; an IOException here is ignored so that a leftover
        // folder does not fail the run.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Requests the meta state and steps up to 600 frames until the UI reports it. The view is read
    /// again on each entry, and the cast throws if the current screen's script is of another type.
    /// </summary>
    private void EnterMeta()
    {
        var ui = session.UI;
        ui.ChangeState(GameState.Meta);
        for (int i = 0; i < 600 && ui.currentState != GameState.Meta; i++) host.Step();
        view = (MetaView)ui.currentUI!.script;
    }

    [Benchmark(Description = "meta: make the 17 areas from the bundle (first entry)")]
    public int MakeAreas()
    {
        var meta = MetaStageBuilder.Build();
        meta.Init(session.GameManager.userData, session.Hooks.random);
        int parts = meta.metaPartObjectList.Count;
        EngineObject.Destroy(meta.gameObject);
        // The frame after Destroy is part of the measured cost.
        host.Step();
        return parts;
    }

    [Benchmark(Description = "meta: enter the screen from the gameplay screen and back")]
    public void EnterAndLeave()
    {
        var ui = session.UI;
        view.OnClickButtonPlay();
        for (int i = 0; i < 600 && ui.currentState != GameState.Gameplay; i++) host.Step();
        EnterMeta();
    }

    [Benchmark(Description = "meta: one frame of a swipe")]
    public void SwipeFrame()
    {
        // Back and forth within the clamp, so every frame moves the areas.
        var x = view.metaObject!.areaContainerTransform!.localPosition.X - MetaAreas.ContainerX(view.currAreaNum);
        // Between -2 and 2 the direction keeps its last value: x = 2.5 sets it to 1, and it stays
        // 1 until x falls below -2.
        if (x > 2f) direction = 1f;
        else if (x < -2f) direction = -1f;
        drag.delta = new Vector2(direction * 20f, 0);
        view.OnDrag(drag);
        host.Step(1f / 60f);
    }

    [Benchmark(Description = "meta: one steady frame on the screen")]
    public void SteadyFrame() => host.Step(1f / 60f);
}
