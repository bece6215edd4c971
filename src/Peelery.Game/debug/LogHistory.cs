using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The console's log store. In server mode it collects the engine log, which any thread may write:
/// entries wait in a queue and are taken in on the main thread by <see cref="Update"/>. It keeps at most
/// <see cref="limit"/> entries (the oldest go first) and counts them per log type. The added, removed and
/// cleared events are raised on the main thread while the store's lock is held, so a reader that takes a
/// <see cref="Snapshot"/> under the same lock sees every entry exactly once: in the snapshot or as an event.
/// </summary>
public sealed class LogHistory : IDisposable
{
    public const int DEFAULT_LIMIT = 2000;

    public readonly bool serverMode;
    public readonly int limit;
    public readonly DateTime gameStartTime;
    public readonly object sync = new();

    public event Action<LogHistoryItem>? itemAdded;
    public event Action<LogHistoryItem>? itemRemoved;
    public event Action? cleared;

    private readonly List<LogHistoryItem> items = new();
    private readonly ConcurrentQueue<LogHistoryItem> incoming = new();
    private readonly int[] counts = new int[5];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool subscribed;

    public LogHistory(bool inServerMode, int itemLimit = DEFAULT_LIMIT)
    {
        serverMode = inServerMode;
        limit = Math.Max(1, itemLimit);
        gameStartTime = DateTime.Now;
        if (serverMode)
        {
            Debug.logMessageReceivedThreaded += OnLog;
            subscribed = true;
        }
    }

    /// <summary>Entries in arrival order (main thread only; other threads use <see cref="Snapshot"/>).</summary>
    public IReadOnlyList<LogHistoryItem> Items => items;

    public int Count(LogType type) => (int)type is >= 0 and < 5 ? counts[(int)type] : 0;

    public List<LogHistoryItem> Snapshot()
    {
        lock (sync) return new List<LogHistoryItem>(items);
    }

    private void OnLog(string message, string stack, LogType type) =>
        incoming.Enqueue(Make((int)type, (float)clock.Elapsed.TotalSeconds, message, stack));

    public static LogHistoryItem Make(int type, float time, string message, string stack) => new()
    {
        type = type,
        time = time,
        logMessage = message ?? "",
        stackTrace = stack ?? "",
        firstLineOfLogMessage = LogHistoryItem.FirstLine(message ?? ""),
    };

    /// <summary>Takes in the entries logged since the last call (main thread, once a frame).</summary>
    public void Update()
    {
        while (incoming.TryDequeue(out var item)) Add(item);
    }

    /// <summary>An entry received from the device (client mode).</summary>
    public void AddItemFromServer(LogHistoryItem item)
    {
        if (item == null) return;
        item.logMessage ??= "";
        item.stackTrace ??= "";
        item.firstLineOfLogMessage = LogHistoryItem.FirstLine(item.logMessage);
        Add(item);
    }

    private void Add(LogHistoryItem item)
    {
        lock (sync)
        {
            items.Add(item);
            if (item.type is >= 0 and < 5) counts[item.type]++;
            itemAdded?.Invoke(item);
            while (items.Count > limit)
            {
                var old = items[0];
                items.RemoveAt(0);
                if (old.type is >= 0 and < 5) counts[old.type]--;
                itemRemoved?.Invoke(old);
            }
        }
    }

    public void Clear()
    {
        lock (sync)
        {
            items.Clear();
            Array.Clear(counts);
            cleared?.Invoke();
        }
    }

    public void Dispose()
    {
        if (!subscribed) return;
        Debug.logMessageReceivedThreaded -= OnLog;
        subscribed = false;
    }
}
