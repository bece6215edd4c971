using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text;
using Peelery.Engine;

namespace Peelery.Game.Services;

/// <summary>
/// The desktop's analytics, attribution, app-event and crash-report sink: every report becomes one JSON
/// line {"time","service","event","payload"} appended to a file in the data folder. Lines are queued on
/// the calling thread and written by a background writer, so a report never waits for the disk (the writer
/// picks them up within a twentieth of a second; <see cref="Flush"/> and <see cref="Dispose"/> wake it).
/// The file is capped: once it reaches <see cref="maxFileBytes"/> it is renamed to "analytics.1.jsonl"
/// (older ones move up to ".2", ".3") and a new one is started; only <see cref="KEPT_OLD_FILES"/> old files stay.
/// </summary>
public sealed class LocalAnalytics : IDisposable
{
    public const string PUBLISHER_SERVICE = "publisher";
    public const string FACEBOOK_SERVICE = "facebook";
    public const string ADJUST_SERVICE = "adjust";
    public const string CRASH_SERVICE = "crash";

    private static readonly JsonSerializerOptions LineOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    // A line travels to the writer as UTF-8 bytes in a buffer of its own; the writer hands the buffer back
    // to `spareBuffers` once the line is on its way to the disk, so steady reporting makes no garbage.
    private readonly ConcurrentQueue<(byte[] bytes, int length)> queue = new();
    private const int QUEUE_CAPACITY = 10_000;
    private int queued;
    private readonly ConcurrentQueue<byte[]> spareBuffers = new();
    private int spareCount;
    private const int MAX_SPARE_BUFFERS = 64;
    private const int MIN_LINE_BUFFER = 1024;
    // The writer looks for lines every WRITER_POLL_MS (a report does not wake it: waking a thread costs the
    // reporting frame more than the formatting does); Flush and Dispose wake it at once.
    private const int WRITER_POLL_MS = 50;
    private readonly AutoResetEvent wake = new(false);
    private readonly Thread writer;
    private readonly string path;
    private readonly Func<DateTimeOffset> clock;
    private long written;
    private long dropped;
    private long enqueued;
    private long writeFailures;
    private volatile bool disposed;
    private long fileBytes;
    private bool failing;

    /// <summary>Size at which the file is rotated (4 MB unless a test sets a smaller one).</summary>
    public readonly long maxFileBytes;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int KEPT_OLD_FILES = 3;

    /// <summary>
    /// Every report also raised here on the calling thread (tests and the debug tools read it). The payload
    /// may be a <see cref="ReportPayload"/> that the next report refills: a listener reads it during the call
    /// and copies what it keeps.
    /// </summary>
    public event Action<string, string, IReadOnlyDictionary<string, object?>>? Reported;

    public string FilePath => path;
    public long LinesWritten => Interlocked.Read(ref written);
    public long LinesDropped => Interlocked.Read(ref dropped);

    public LocalAnalytics(string filePath, Func<DateTimeOffset>? clock = null, long maxFileBytes = 4 * 1024 * 1024)
    {
        path = filePath;
        this.maxFileBytes = Math.Max(1024, maxFileBytes);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!); }
        catch (Exception e) { Debug.LogWarning($"Analytics: cannot create the folder of {filePath}: {e.Message}"); }
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics-writer" };
        writer.Start();
    }

    private static readonly IReadOnlyDictionary<string, object?> NoPayload = new Dictionary<string, object?>();

    /// <summary>
    /// Queues one report. Never blocks: when the queue is full the report is counted as dropped. The line is
    /// made before this returns, so a <see cref="ReportPayload"/> may be refilled for the next report at once.
    /// </summary>
    public void Report(string service, string eventName, IReadOnlyDictionary<string, object?>? payload = null)
    {
        if (disposed) return;
        payload ??= NoPayload;
        ReadOnlySpan<byte> line;
        try
        {
            line = FormatLineBytes(clock(), service, eventName, payload);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Analytics: report {service}/{eventName} could not be written: {e.Message}");
            return;
        }
        if (Interlocked.Increment(ref queued) <= QUEUE_CAPACITY)
        {
            var bytes = RentBuffer(line.Length);
            line.CopyTo(bytes);
            queue.Enqueue((bytes, line.Length));
            Interlocked.Increment(ref enqueued);
        }
        else
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
        }
        try { Reported?.Invoke(service, eventName, payload); } catch (Exception e) { Debug.LogException(e); }
    }

    private byte[] RentBuffer(int length)
    {
        while (spareBuffers.TryDequeue(out var spare))
        {
            Interlocked.Decrement(ref spareCount);
            if (spare.Length >= length) return spare;
            // Too small for this line: let it go, a larger one takes its place when this line is written.
        }
        return new byte[Math.Max(MIN_LINE_BUFFER, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    private void ReturnBuffer(byte[] bytes)
    {
        if (Interlocked.Increment(ref spareCount) <= MAX_SPARE_BUFFERS) spareBuffers.Enqueue(bytes);
        else Interlocked.Decrement(ref spareCount);
    }

    /// <summary>The line of a report as it goes into the file (without the line break).</summary>
    public static string FormatLine(DateTimeOffset time, string service, string eventName, IReadOnlyDictionary<string, object?> payload) =>
        Encoding.UTF8.GetString(FormatLineBytes(time, service, eventName, payload));

    /// <summary>
    /// The line as UTF-8 in this thread's line buffer (valid until the thread's next line). Written by hand so
    /// a report needs no reflection: the serializer is asked only for a value of a type other than the plain
    /// ones reports carry. A <see cref="ReportPayload"/> is written without enumerating it as a map.
    /// </summary>
    private static ReadOnlySpan<byte> FormatLineBytes(DateTimeOffset time, string service, string eventName, IReadOnlyDictionary<string, object?> payload)
    {
        // The buffer and the writer are kept per thread (a new buffer grown by doubling to a line's size left
        // about four times the line as garbage).
        var buffer = lineBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = lineWriter;
        if (w == null) lineWriter = w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = LineOptions.Encoder });
        else w.Reset(buffer);
        try
        {
            w.WriteStartObject();
            Span<byte> stamp = stackalloc byte[32];
            time.UtcDateTime.TryFormat(stamp, out int stampLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
            w.WriteString("time", stamp[..stampLength]);
            w.WriteString("service", service);
            w.WriteString("event", eventName);
            w.WritePropertyName("payload");
            WriteValue(w, payload);
            w.WriteEndObject();
            w.Flush();
        }
        finally
        {
            // A line that failed half way must not leave its start in the next one.
            w.Reset(buffer);
        }
        return buffer.WrittenSpan;
    }

    [ThreadStatic] private static System.Buffers.ArrayBufferWriter<byte>? lineBuffer;
    [ThreadStatic] private static Utf8JsonWriter? lineWriter;

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case ReportPayload p: p.WriteTo(w); break;
            case ReportList l: l.WriteTo(w); break;
            case IReadOnlyDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var (key, item) in map)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, item);
                }
                w.WriteEndObject();
                break;
            default: JsonSerializer.Serialize(w, value, value.GetType(), LineOptions); break;
        }
    }

    private void WriteLoop()
    {
        FileStream? file = null;
        try
        {
            while (true)
            {
                if (!queue.TryDequeue(out var line))
                {
                    if (disposed && queue.IsEmpty) break;
                    wake.WaitOne(WRITER_POLL_MS);
                    continue;
                }
                Interlocked.Decrement(ref queued);
                try
                {
                    if (file == null)
                    {
                        if (File.Exists(path) && new FileInfo(path).Length >= maxFileBytes) Rotate();
                        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                        fileBytes = file.Length;
                    }
                    file.Write(line.bytes, 0, line.length);
                    file.WriteByte((byte)'\n');
                    fileBytes += line.length + 1;
                    if (queue.IsEmpty || fileBytes >= maxFileBytes) file.Flush();
                    if (fileBytes >= maxFileBytes)
                    {
                        file.Dispose();
                        file = null;
                    }
                    Interlocked.Increment(ref written);
                    if (failing)
                    {
                        failing = false;
                        Debug.LogWarning($"Analytics: writing {path} works again");
                    }
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref writeFailures);
                    // One line per run of failures: a read-only or full disk must not flood the log.
                    if (!failing) Debug.LogWarning($"Analytics: writing {path} failed: {e.Message}; reports are dropped until it works again");
                    failing = true;
                    try { file?.Dispose(); } catch { /* already broken */ }
                    file = null;
                }
                finally
                {
                    ReturnBuffer(line.bytes);
                }
            }
        }
        finally
        {
            try { file?.Flush(); file?.Dispose(); } catch { /* closing a broken file */ }
        }
    }

    /// <summary>The name of the n-th old file: analytics.1.jsonl, analytics.2.jsonl, ...</summary>
    public string OldFilePath(int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}.{n}{Path.GetExtension(path)}");

    private void Rotate()
    {
        var oldest = OldFilePath(KEPT_OLD_FILES);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = KEPT_OLD_FILES - 1; n >= 1; n--)
            if (File.Exists(OldFilePath(n))) File.Move(OldFilePath(n), OldFilePath(n + 1), true);
        File.Move(path, OldFilePath(1), true);
        Debug.Log($"Analytics: {path} reached {maxFileBytes} bytes; kept as {OldFilePath(1)} (the newest {KEPT_OLD_FILES} old files are kept)");
    }

    /// <summary>Waits until every queued line is on disk (quit and tests call this).</summary>
    public void Flush(int timeoutMs = 2000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        wake.Set();
        while (Interlocked.Read(ref written) + Interlocked.Read(ref writeFailures) < Interlocked.Read(ref enqueued)
               && Environment.TickCount64 < deadline)
            Thread.Sleep(1);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        wake.Set();
        writer.Join(3000);
    }
}
