using System.Runtime.InteropServices;
using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>
/// Flushes a folder's entries to disk (open the folder, fsync it), which .NET offers no call for: after
/// the store renames its new file into place, this makes the rename itself survive a power loss, as
/// databases do. Installed into <see cref="FileDurability"/> on Linux and macOS; elsewhere renames are
/// left to the file system.
/// </summary>
internal static partial class FolderSync
{
    private const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    public static void Install()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) FileDurability.folderSync = Sync;
    }

    public static bool Sync(string folder)
    {
        try
        {
            int fd = Open(folder, O_RDONLY);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
