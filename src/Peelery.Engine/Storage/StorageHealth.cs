namespace Peelery.Engine;

/// <summary>
/// What went wrong with the run's saved files, for the run's summary and exit code: writes that failed
/// (each kept the last good file), values that were refused, and stores that still hold changes that are
/// not on disk. Thread-safe.
/// </summary>
public static class StorageHealth
{
    private static readonly object Gate = new();
    private static readonly HashSet<object> Pending = new(ReferenceEqualityComparer.Instance);
    private static int failedWrites, refusedValues;
    private static string? lastFailure, lastRefused;

    public static int FailedWrites { get { lock (Gate) return failedWrites; } }
    public static int RefusedValues { get { lock (Gate) return refusedValues; } }
    public static string? LastFailure { get { lock (Gate) return lastFailure; } }
    public static string? LastRefused { get { lock (Gate) return lastRefused; } }

    /// <summary>Stores whose latest changes are not on disk.</summary>
    public static int PendingStores { get { lock (Gate) return Pending.Count; } }

    /// <summary>Nothing was lost: every change reached the disk and no value was refused.</summary>
    public static bool AllSaved { get { lock (Gate) return Pending.Count == 0 && refusedValues == 0; } }

    public static void WriteFailed(string message)
    {
        lock (Gate) { failedWrites++; lastFailure = message; }
    }

    public static void ValueRefused(string what)
    {
        lock (Gate) { refusedValues++; lastRefused = what; }
    }

    public static void SetPending(object store, bool pending)
    {
        lock (Gate) { if (pending) Pending.Add(store); else Pending.Remove(store); }
    }

    /// <summary>Forgets a store (it was replaced or closed without being written).</summary>
    public static void Forget(object store) => SetPending(store, false);

    public static void Reset()
    {
        lock (Gate) { Pending.Clear(); failedWrites = refusedValues = 0; lastFailure = lastRefused = null; }
    }
}
