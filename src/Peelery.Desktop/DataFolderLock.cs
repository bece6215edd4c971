namespace Peelery.Desktop;

/// <summary>
/// One copy of the game per data folder. Two copies writing the same preference file would each replace
/// the other's file with their own view of the player, losing whatever the other saved. The lock is the
/// operating system's advisory file lock on "peelery.lock" in the data folder, held while the process
/// runs and released by the system when the process ends however it ends, so a crash never leaves a
/// stale lock behind.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "peelery.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) { this.stream = stream; }

    /// <summary>Whether the lock is really held (false: the folder could not hold a lock file, see <see cref="Acquire"/>).</summary>
    public bool Held => stream != null;

    /// <summary>
    /// Takes the lock. Null when another process holds it. A folder where no lock file can be made or
    /// opened (read-only and without one, or full) gives an unheld lock: the store cannot write there
    /// either, so two copies cannot overwrite each other's saves.
    /// </summary>
    public static DataFolderLock? Acquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            FileStream fs;
            try { fs = new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None); }
            catch (IOException e) when (IsLockHeld(e)) { return null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            return new DataFolderLock(fs);
        }
        Peelery.Engine.Debug.LogWarning($"Data folder: no lock file can be made in {dataDir}; running without the one-copy lock");
        return new DataFolderLock(null);
    }

    // The system refuses the lock with EWOULDBLOCK (11), which .NET reports as a sharing violation.
    private static bool IsLockHeld(IOException e) =>
        e.HResult == 11 || e.HResult == unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose() => stream?.Dispose();
}
