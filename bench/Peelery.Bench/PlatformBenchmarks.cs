/*
 * Times preference writes, JSON, PNG decoding and input on data that Setup makes once. The store
 * writes to a uniquely named temporary folder, which Cleanup deletes. PrefsWrite and InputFrame
 * both advance the counter n and use only its low bits, to make each call differ from the one
 * before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// Platform costs with budgets: a preference write (a whole store with a player record, flushed to disk)
/// must stay within a few milliseconds; JSON of a player-sized record, PNG decoding of a sprite sheet,
/// and the per-frame input step (which must not allocate).
/// </summary>
[MemoryDiagnoser]
public class PlatformBenchmarks
{
    /// <summary>
    /// The contents are fixed, so the JSON has the same length on each run; progress entries run
    /// from "00_sticker_level12.000" to "29_sticker_level12.029".
    /// </summary>
    public sealed class Record
    {
        public bool updateUser;
        public string lastVersion = "1.0.0";
        public long lastPlayedTime = 1_700_000_000_000;
        public int currLevel = 12;
        public int currCoin = 12345;
        public int[] boosterInventory = { 1, 2, 3, 4 };
        public List<string> shuffledStickerIds = Enumerable.Range(0, 60).Select(i => $"{i:00}_sticker_level12").ToList();
        public List<string> stickerProgress = Enumerable.Range(0, 30).Select(i => $"{i:00}_sticker_level12.{i:000}").ToList();
        public List<string> storageIds = new() { "01_sticker_level12", "01_sticker_level12", "05_sticker_level12" };
        public float volume = 0.8f;
    }

    private string folder = "";
    private PreferenceStore store = null!;
    private string recordJson = "";
    private Record record = new();
    private byte[] png = Array.Empty<byte>();
    private HeadlessHost host = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "peelery-bench-" + Guid.NewGuid().ToString("N"));
        store = new PreferenceStore(folder);
        recordJson = JsonUtility.ToJson(record);
        // A second entry, so the store holds more than the player record when a write is timed.
        store.SetString("trackingData", new string('x', 2000));
        var px = new byte[512 * 512 * 4];
        new Random(1).NextBytes(px);
        // Zeros break up the noise. As 7 and 4 share no factor, they fall on all four channels in
        // turn: bytes 0, 7, 14 and 21 are channels 0, 3, 2 and 1. The fixed seed keeps the image
        // the same between runs.
        for (int i = 0; i < px.Length; i += 7) px[i] = 0;
        png = Png.Encode(512, 512, px);
        host = new HeadlessHost();
        // The touch is never lifted, so InputFrame measures a finger that stays down; the two
        // frames take the press itself out of the timing.
        host.World.Input.TouchDown(0, new Vector2(10, 10));
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The added 0 or 1 makes successive values differ. Joining the strings is part of the measured
    /// time and bytes.
    /// </summary>
    [Benchmark(Description = "prefs: write player record (fsync)")]
    public void PrefsWrite() => store.SetString("userData", recordJson + (n++ & 1));

    [Benchmark(Description = "json: player record to text")]
    public string JsonWrite() => JsonUtility.ToJson(record);

    [Benchmark(Description = "json: player record from text")]
    public Record JsonRead() => JsonUtility.FromJson<Record>(recordJson);

    [Benchmark(Description = "png: decode 512x512 RGBA")]
    public int PngDecode() => Png.Decode(png).width;

    [Benchmark(Description = "input: one frame with a held touch")]
    public int InputFrame()
    {
        var s = host.World.Input;
        // x runs from 10 to 17 and starts again, so the touch moves on every call.
        s.TouchMove(0, new Vector2(10 + (n++ & 7), 10));
        host.Step();
        return Input.touchCount;
    }
}
