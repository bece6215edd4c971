/*
 * Times saving, backup compression and a full game start, with all data under one temporary
 * folder. Setup points the application and its preferences at that folder, then fills sample
 * records that the save and backup benchmarks share. StartToGameplay uses none of those records:
 * it boots its own session in a new subfolder and resets the application state before and after.
 */
using BenchmarkDotNet.Attributes;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Bench;

/// <summary>
/// Shell costs with budgets: saving the player and analytics records at a pause (two flushed writes,
/// a few milliseconds at most), the compressed-text form of a whole-game backup, and a start from a
/// fresh data folder to the gameplay screen (well under a second).
/// </summary>
[MemoryDiagnoser]
public class ShellBenchmarks
{
    private string folder = "";
    private SaveDataManager save = null!;
    private UserData userData = new();
    private TrackingData trackingData = new();
    private CloudSaveData backup = new();
    private string compressed = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "peelery-shell-bench-" + Guid.NewGuid().ToString("N"));
        // The data path and preferences are switched to the temporary folder before the save
        // manager is made and any record is written.
        Application.SetDataPath(folder);
        PlayerPrefs.Use(new PreferenceStore(folder));
        save = new SaveDataManager(new EnginePreferenceStore());
        userData = new UserData { currLevel = 12, currCoin = 12345, lastVersion = "1.0.1" };
        for (int i = 0; i < 60; i++) userData.shuffledStickerIds.Add($"{i:00}_sticker_level12");
        for (int i = 0; i < 30; i++) userData.stickerProgress.Add($"{i:00}_sticker_level12.{i:000}");
        userData.storageIds.AddRange(new[] { "01_sticker_level12", "01_sticker_level12", "05_sticker_level12" });
        for (int i = 0; i < 10; i++) userData.moves.Add(new ActionMove($"s{i}.001", $"s{i}", new[] { "a", "b", "c" }));
        trackingData.Init("1.0.1.2.0");
        // The backup refers to the same two records that SaveRecords writes, so a change to the
        // samples affects both measurements.
        backup = new CloudSaveData { userData = userData, trackingData = trackingData };
        // Compressed once here, so RestoreBackup times only the way back.
        compressed = Util.CompressSaveData(backup);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The recursive delete also removes the "boot-" subfolders that StartToGameplay leaves
        // behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "shell: save player and analytics records")]
    public void SaveRecords()
    {
        save.SetData(Parameter.USERDATA_KEY, userData);
        save.SetData(Parameter.TRACKINGDATA_KEY, trackingData);
    }

    [Benchmark(Description = "shell: compress a whole-game backup")]
    public string CompressBackup() => Util.CompressSaveData(backup);

    [Benchmark(Description = "shell: restore a whole-game backup")]
    public CloudSaveData? RestoreBackup() => Util.DecompressUserData(compressed);

    [Benchmark(Description = "shell: fresh start to the gameplay screen")]
    public int StartToGameplay()
    {
        // A new name on each call means no earlier save is found. The content path lies inside
        // this new folder, so the start does not use the shipped content.
        var dir = Path.Combine(folder, "boot-" + Guid.NewGuid().ToString("N"));
        Application.ResetState();
        using var host = new HeadlessHost();
        var session = Bootstrap.Start(host.World, new BootOptions { DataDir = dir, ContentDir = Path.Combine(dir, "content") });
        int frames = 0;
        // Waits for both the ready flag and the gameplay screen. The limit of 2000 frames, about
        // 33 s of game time, ends the loop if they do not come.
        while (!(session.Main.gameReady && session.UI.currentState == GameState.Gameplay) && frames < 2000)
        {
            host.Step(1f / 60f);
            frames++;
        }
        // Quit is requested while the host still exists; the using declaration disposes it only
        // when the method returns, after the state reset.
        session.RequestQuit();
        Application.ResetState();
        return frames;
    }
}
