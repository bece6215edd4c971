namespace Peelery.Engine;

/// <summary>
/// Makes a rename durable. A rename is a change to the folder, not to the file: until the folder itself is
/// flushed, a power loss can bring back the old name even though the new file's bytes are on disk. The
/// engine has no access to the operating system's folder flush, so the host that has it installs it here.
/// </summary>
public static class FileDurability
{
    /// <summary>Flushes a folder's entries to disk; false when it could not. Null: folders are not flushed.</summary>
    public static Func<string, bool>? folderSync;

    private static int failuresLogged;

    /// <summary>Flushes <paramref name="folder"/> when the host can; a failure is logged (a few times) and otherwise ignored.</summary>
    public static void SyncFolder(string folder)
    {
        var sync = folderSync;
        if (sync == null || sync(folder)) return;
        if (Interlocked.Increment(ref failuresLogged) <= 3)
            Debug.LogWarning($"Storage: could not flush the folder {folder} to disk; a power loss could undo its last rename");
    }
}
