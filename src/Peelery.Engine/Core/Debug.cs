using System.Collections.Concurrent;

namespace Peelery.Engine;

/// <summary>Log message kinds, numbered as the game's tools expect.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine log. <see cref="logMessageReceived"/> is raised on the main thread (messages from other
/// threads are queued and raised at the start of the next frame); <see cref="logMessageReceivedThreaded"/>
/// is raised at once on whichever thread logged. Every line also goes to the sinks (console, log file).
/// </summary>
public static class Debug
{
    public delegate void LogCallback(string condition, string stackTrace, LogType type);

    public static event LogCallback? logMessageReceived;
    public static event LogCallback? logMessageReceivedThreaded;

    private static readonly ConcurrentQueue<(string, string, LogType)> Pending = new();
    private static readonly List<Action<string, LogType>> Sinks = new();
    private static readonly object SinkLock = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static int exceptionCount;

    /// <summary>Also write every line to standard error (the executable turns this on).</summary>
    public static bool echoToConsole;

    /// <summary>Exceptions logged since start (reported by the run summary).</summary>
    public static int ExceptionCount => exceptionCount;

    /// <summary>Marks the calling thread as the main thread (the world does this when it is made).</summary>
    public static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void AddSink(Action<string, LogType> sink) { lock (SinkLock) Sinks.Add(sink); }
    public static void RemoveSink(Action<string, LogType> sink) { lock (SinkLock) Sinks.Remove(sink); }

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Log);
    public static void LogFormat(string format, params object?[] args) => Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), "", LogType.Log);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Warning);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Error);
    public static void LogAssertion(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Assert);

    public static void LogException(Exception e)
    {
        Interlocked.Increment(ref exceptionCount);
        Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "", LogType.Exception);
    }

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(message, Environment.StackTrace, LogType.Assert);
    }

    private static void Write(string message, string stack, LogType type)
    {
        lock (SinkLock)
        {
            foreach (var s in Sinks)
            {
                try { s(stack.Length > 0 ? message + "\n" + stack : message, type); } catch { /* a broken sink must not break logging */ }
            }
        }
        if (echoToConsole) Console.Error.WriteLine($"[{type}] {message}");
        try { logMessageReceivedThreaded?.Invoke(message, stack, type); } catch { /* listener faults are not ours */ }
        if (IsMainThread) RaiseMain(message, stack, type);
        else Pending.Enqueue((message, stack, type));
    }

    private static void RaiseMain(string message, string stack, LogType type)
    {
        try { logMessageReceived?.Invoke(message, stack, type); } catch { /* listener faults are not ours */ }
    }

    /// <summary>Raises the main-thread event for messages that other threads logged. Called once a frame.</summary>
    internal static void FlushPending()
    {
        while (Pending.TryDequeue(out var m)) RaiseMain(m.Item1, m.Item2, m.Item3);
    }

    /// <summary>Forgets listeners and counters (between tests).</summary>
    internal static void ResetForTests()
    {
        logMessageReceived = null;
        logMessageReceivedThreaded = null;
        exceptionCount = 0;
        while (Pending.TryDequeue(out _)) { }
    }
}
