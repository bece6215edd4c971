using System.Diagnostics;
using System.Text.Json;
using Peelery.Game.Gameplay;

namespace Peelery.Desktop;

/// <summary>
/// Frame times and allocations of one run, collected without allocating per frame (fixed arrays grown
/// by doubling, which happens a handful of times in a long run).
/// </summary>
public sealed class FrameStats
{
    private double[] frameMs, drawMs, presentMs;
    private long[] allocated;
    public int Count { get; private set; }

    /// <summary>Most frames made room for up front; a longer run grows the arrays as it goes.</summary>
    public const int MaxInitialFrames = 200_000;

    /// <summary>
    /// Room for <paramref name="frames"/> frames (a run of a known length gives its frame count, so the arrays
    /// never grow mid-run: growing them is large-object garbage in the very sessions that count collections).
    /// </summary>
    public FrameStats(int frames = 1024)
    {
        int n = Math.Clamp(frames, 16, MaxInitialFrames);
        frameMs = new double[n]; drawMs = new double[n]; presentMs = new double[n];
        allocated = new long[n];
    }

    /// <summary>Whether the frames were drawn (a windowed run), so that their drawing and presenting times mean something.</summary>
    public bool Drawn { get; private set; }

    /// <summary>
    /// One frame: its whole time, the bytes it allocated, and of its time (when it was drawn) the part spent
    /// issuing the drawing (the renderer's own work, uploads included) and the part spent presenting it
    /// (where a software GL rasterises); the rest is the game's update.
    /// </summary>
    public void Add(double ms, long allocatedBytes, double drawingMs = 0, double presentingMs = 0)
    {
        if (Count == frameMs.Length)
        {
            Array.Resize(ref frameMs, Count * 2);
            Array.Resize(ref allocated, Count * 2);
            Array.Resize(ref drawMs, Count * 2);
            Array.Resize(ref presentMs, Count * 2);
        }
        frameMs[Count] = ms;
        allocated[Count] = allocatedBytes;
        drawMs[Count] = drawingMs;
        presentMs[Count] = presentingMs;
        Drawn |= drawingMs > 0 || presentingMs > 0;
        Count++;
    }

    public double DrawMs(int index) => index >= 0 && index < Count ? drawMs[index] : 0;
    public double PresentMs(int index) => index >= 0 && index < Count ? presentMs[index] : 0;

    public double Percentile(double p) => PercentileOf(frameMs.AsSpan(0, Count), p);

    public double FrameMs(int index) => index >= 0 && index < Count ? frameMs[index] : 0;

    /// <summary>The longest frame with an index in [from, to] (clamped to the frames there are).</summary>
    public double MaxBetween(int from, int to)
    {
        double m = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(Count - 1, to); i++) m = Math.Max(m, frameMs[i]);
        return m;
    }

    /// <summary>Bytes allocated by the frames with an index in [from, to] (clamped).</summary>
    public long AllocatedBetween(int from, int to)
    {
        long sum = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(Count - 1, to); i++) sum += allocated[i];
        return sum;
    }

    public double Max()
    {
        double m = 0;
        for (int i = 0; i < Count; i++) m = Math.Max(m, frameMs[i]);
        return m;
    }

    /// <summary>Median bytes allocated per frame over the last half of the run (the steady state).</summary>
    public long MedianAllocatedLastHalf() => AllocationLastHalf().median;

    /// <summary>
    /// Bytes allocated per frame over the last half of the run: the median says what a steady frame costs,
    /// the mean, 99th percentile and largest show the frames it hides (a tap, a popup opening).
    /// </summary>
    public (long median, double mean, long p99, long max) AllocationLastHalf()
    {
        if (Count == 0) return (0, 0, 0, 0);
        int start = Count / 2;
        var tail = allocated.AsSpan(start, Count - start).ToArray();
        Array.Sort(tail);
        int n = tail.Length;
        long median = n % 2 == 1 ? tail[n / 2] : (tail[n / 2 - 1] + tail[n / 2]) / 2;
        double sum = 0;
        foreach (var a in tail) sum += a;
        int rank = (int)Math.Ceiling(0.99 * n);
        return (median, sum / n, tail[Math.Clamp(rank - 1, 0, n - 1)], tail[^1]);
    }

    /// <summary>Nearest-rank percentile (p in 0..100) of the values; 0 when there are none.</summary>
    public static double PercentileOf(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>The game's state at the end of a run, as far as the game reports it (null fields: not available).</summary>
public sealed class GameSnapshot
{
    public string? gameState;
    public string? popupState;
    public string? levelState;
    public int? currLevel;
    public long? coins;
    public string[]? tray;
    public int? stickersDone;
    public int? stickersTotal;
    public bool gameplayShown;
    /// <summary>The level template that exists nowhere, when the current level could not be loaded.</summary>
    public string? missingLevel;
    /// <summary>Boosters owned, by booster name.</summary>
    public Dictionary<string, int>? boosters;
    /// <summary>Whether the eighth tray slot is open.</summary>
    public bool? extraSlot;
    /// <summary>What produced the run: "game" or the name of the stand-in scene.</summary>
    public string source = "game";
    /// <summary>Free-form detail of the run (the demo scene's input summary).</summary>
    public string? detail;
}

/// <summary>Writes the JSON summary of a run.</summary>
public static class RunReport
{
    /// <summary>Milliseconds from process start to now.</summary>
    public static double MillisecondsSinceProcessStart()
    {
        try
        {
            var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            return Math.Max(0, (DateTime.UtcNow - start).TotalMilliseconds);
        }
        catch (Exception) { return Environment.TickCount64 - StartTicks; }
    }

    private static readonly long StartTicks = Environment.TickCount64;

    public static void Write(string path, string mode, int frames, GameSnapshot game, double? startupMs, FrameStats stats,
        int exceptions, IReadOnlyList<string> notes, BotReport? bot = null, int? firstTakeFrame = null, int[]? collectionsAtGameplay = null,
        IReadOnlyList<(int frame, double ms, string? levelState, int? level)>? fullCollections = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = File.Create(tmp))
        using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("mode", mode);
            w.WriteString("source", game.source);
            w.WriteNumber("frames", frames);
            WriteNullable(w, "gameState", game.gameState);
            WriteNullable(w, "popupState", game.popupState);
            WriteNullable(w, "levelState", game.levelState);
            WriteNullable(w, "currLevel", game.currLevel);
            WriteNullable(w, "coins", game.coins);
            if (game.tray == null) w.WriteNull("tray");
            else
            {
                w.WriteStartArray("tray");
                foreach (var t in game.tray) w.WriteStringValue(t);
                w.WriteEndArray();
            }
            WriteNullable(w, "stickersDone", game.stickersDone);
            WriteNullable(w, "stickersTotal", game.stickersTotal);
            w.WriteBoolean("gameplayShown", game.gameplayShown);
            WriteNullable(w, "missingLevel", game.missingLevel);
            if (game.boosters == null) w.WriteNull("boosters");
            else
            {
                w.WriteStartObject("boosters");
                foreach (var (name, count) in game.boosters) w.WriteNumber(name, count);
                w.WriteEndObject();
            }
            if (game.extraSlot is bool open) w.WriteBoolean("extraSlot", open); else w.WriteNull("extraSlot");
            if (game.detail != null) w.WriteString("detail", game.detail);
            if (startupMs is double s) w.WriteNumber("startupMs", Math.Round(s, 1)); else w.WriteNull("startupMs");
            w.WriteStartObject("frameMs");
            w.WriteNumber("p50", Math.Round(stats.Percentile(50), 3));
            w.WriteNumber("p99", Math.Round(stats.Percentile(99), 3));
            w.WriteNumber("max", Math.Round(stats.Max(), 3));
            w.WriteEndObject();
            var alloc = stats.AllocationLastHalf();
            w.WriteNumber("allocatedBytesPerFrame", alloc.median);
            w.WriteStartObject("allocatedBytes");
            w.WriteNumber("median", alloc.median);
            w.WriteNumber("mean", Math.Round(alloc.mean, 1));
            w.WriteNumber("p99", alloc.p99);
            w.WriteNumber("max", alloc.max);
            w.WriteEndObject();
            WriteFirstTap(w, stats, firstTakeFrame);
            WriteCollections(w, collectionsAtGameplay, fullCollections);
            w.WriteNumber("exceptions", exceptions);
            w.WriteStartArray("notes");
            foreach (var n in notes) w.WriteStringValue(n);
            w.WriteEndArray();
            if (bot != null) WriteBot(w, bot);
            w.WriteEndObject();
        }
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Frames before and after a take that belong to the tap: the press, the peel, the flight and the landing.</summary>
    public const int TapFramesBefore = 2, TapFramesAfter = 90;

    private static void WriteFirstTap(Utf8JsonWriter w, FrameStats stats, int? takeFrame)
    {
        if (takeFrame is not int f) { w.WriteNull("firstTap"); return; }
        w.WriteStartObject("firstTap");
        w.WriteNumber("frame", f + 1);
        w.WriteNumber("maxFrameMs", Math.Round(stats.MaxBetween(f - TapFramesBefore, f + TapFramesAfter), 3));
        w.WriteNumber("takeFrameMs", Math.Round(stats.FrameMs(f), 3));
        w.WriteNumber("allocatedBytes", stats.AllocatedBetween(f - TapFramesBefore, f + TapFramesAfter));
        int from = Math.Max(0, f - TapFramesBefore), to = Math.Min(stats.Count - 1, f + 30);
        WriteFrames(w, "frameMsFromPress", stats.FrameMs, from, to);
        if (stats.Drawn)
        {
            // The same frames split: the game's update, issuing the drawing, presenting it.
            WriteFrames(w, "updateMsFromPress", i => stats.FrameMs(i) - stats.DrawMs(i) - stats.PresentMs(i), from, to);
            WriteFrames(w, "drawMsFromPress", stats.DrawMs, from, to);
            WriteFrames(w, "presentMsFromPress", stats.PresentMs, from, to);
        }
        w.WriteEndObject();
    }

    private static void WriteFrames(Utf8JsonWriter w, string name, Func<int, double> ms, int from, int to)
    {
        w.WriteStartArray(name);
        for (int i = from; i <= to; i++) w.WriteNumberValue(Math.Round(Math.Max(0, ms(i)), 2));
        w.WriteEndArray();
    }

    /// <summary>Garbage collections of the whole process, and those after the gameplay screen first showed.</summary>
    private static void WriteCollections(Utf8JsonWriter w, int[]? atGameplay, IReadOnlyList<(int frame, double ms, string? levelState, int? level)>? full)
    {
        w.WriteStartObject("gcCollections");
        for (int g = 0; g <= 2; g++) w.WriteNumber("gen" + g, GC.CollectionCount(g));
        if (atGameplay == null) w.WriteNull("sinceGameplay");
        else
        {
            w.WriteStartObject("sinceGameplay");
            for (int g = 0; g <= 2; g++) w.WriteNumber("gen" + g, GC.CollectionCount(g) - atGameplay[g]);
            w.WriteEndObject();
        }
        // Where the full collections of the run fell: a level being built shows as a long frame outside Play.
        w.WriteStartArray("gen2Frames");
        foreach (var (frame, ms, levelState, level) in full ?? Array.Empty<(int, double, string?, int?)>())
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame + 1);
            w.WriteNumber("frameMs", Math.Round(ms, 2));
            WriteNullable(w, "levelState", levelState);
            WriteNullable(w, "currLevel", level);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteBot(Utf8JsonWriter w, BotReport bot)
    {
        w.WriteStartObject("bot");
        w.WriteString("strategy", bot.strategy);
        w.WriteString("outcome", bot.outcome);
        WriteNullable(w, "stoppedAt", bot.stoppedAt);
        w.WriteNumber("levelsWon", bot.levels.Count(l => l.won));
        w.WriteStartArray("levels");
        foreach (var l in bot.levels)
        {
            w.WriteStartObject();
            w.WriteNumber("level", l.level);
            w.WriteBoolean("won", l.won);
            w.WriteNumber("takes", l.takes);
            w.WriteNumber("boostersUsed", l.boostersUsed);
            w.WriteNumber("playOns", l.playOns);
            w.WriteNumber("gameSeconds", Math.Round(l.gameSeconds, 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        WriteNullable(w, "error", bot.error);
        w.WriteEndObject();
    }

    private static void WriteNullable(Utf8JsonWriter w, string name, string? v)
    {
        if (v == null) w.WriteNull(name); else w.WriteString(name, v);
    }

    private static void WriteNullable(Utf8JsonWriter w, string name, long? v)
    {
        if (v is long x) w.WriteNumber(name, x); else w.WriteNull(name);
    }
}
