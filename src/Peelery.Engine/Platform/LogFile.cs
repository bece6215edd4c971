using System.Text;

namespace Peelery.Engine;

/// <summary>
/// The player log in the data folder: "Player.log" for this run; the previous run's log is kept as
/// "Player-prev.log". Lines come from the engine log (it is registered as a <see cref="Debug"/> sink) and
/// are written by a background thread, so logging never waits for the disk. The queue is bounded: when
/// it is full new lines are dropped and counted, and a note with the count is written once it drains.
/// A folder where the log cannot be created (read-only, full, missing rights) does not stop the run:
/// the log then goes to standard error only, said once.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    private readonly Queue<string> queue = new();
    private readonly object gate = new();
    private readonly int capacity;
    private readonly Thread thread;
    private readonly StreamWriter? writer;
    private readonly Action<string, LogType> sink;
    private long enqueued, written;
    private int dropped;
    private bool stopping;

    /// <summary>The log file started by <see cref="Start"/>, if any.</summary>
    public static LogFile? Current { get; private set; }

    public string Path { get; }

    private LogFile(string folder, int capacity)
    {
        this.capacity = capacity;
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var prev = System.IO.Path.Combine(folder, PreviousFileName);
            try { if (File.Exists(Path)) File.Move(Path, prev, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the old log stays; the new one appends below */ }
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Debug.echoToConsole = true;
            Console.Error.WriteLine($"[Warning] Log: cannot write {Path} ({e.Message}); the log goes to standard error only");
        }
        sink = (line, type) => Enqueue(line, type);
        thread = new Thread(Run) { IsBackground = true, Name = "Player.log writer" };
        thread.Start();
        Debug.AddSink(sink);
    }

    /// <summary>Starts the log in <paramref name="folder"/> (stopping an earlier one).</summary>
    public static LogFile Start(string folder, int capacity = 8192)
    {
        Current?.Dispose();
        var log = new LogFile(folder, capacity);
        Current = log;
        log.Enqueue($"{Application.productName} {Application.version} on {SystemInfo.operatingSystem}, log started {DateTime.UtcNow:O}", LogType.Log);
        return log;
    }

    public int DroppedLines { get { lock (gate) return dropped; } }

    /// <summary>Whether the log reaches its file (false: standard error only).</summary>
    public bool Writing => writer != null;

    private void Enqueue(string line, LogType type)
    {
        if (writer == null) return;
        var text = $"{DateTime.UtcNow:HH:mm:ss.fff} [{type}] {line}";
        lock (gate)
        {
            if (stopping) return;
            if (queue.Count >= capacity) { dropped++; return; }
            queue.Enqueue(text);
            enqueued++;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        var batch = new List<string>();
        while (true)
        {
            int droppedNow;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0 && stopping) return;
                while (queue.Count > 0) batch.Add(queue.Dequeue());
                droppedNow = dropped;
                dropped = 0;
            }
            try
            {
                foreach (var l in batch) writer!.WriteLine(l);
                if (droppedNow > 0) writer!.WriteLine($"[log] {droppedNow} lines dropped (queue full)");
                writer!.Flush();
            }
            catch (IOException) { /* a full disk loses log lines, never the game */ }
            lock (gate)
            {
                written += batch.Count;
                Monitor.PulseAll(gate);
            }
            batch.Clear();
        }
    }

    /// <summary>Waits (at most <paramref name="timeoutMs"/>) until every queued line is on disk.</summary>
    public bool Flush(int timeoutMs = 2000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            long target = enqueued;
            while (written < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !thread.IsAlive) return false;
                Monitor.Wait(gate, (int)left);
            }
        }
        return true;
    }

    public void Dispose()
    {
        Debug.RemoveSink(sink);
        Flush();
        lock (gate) { stopping = true; Monitor.PulseAll(gate); }
        thread.Join(2000);
        try { writer?.Dispose(); } catch (IOException) { }
        if (Current == this) Current = null;
    }
}
