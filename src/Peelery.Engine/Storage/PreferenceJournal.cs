using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Peelery.Engine;

/// <summary>
/// The two append-only journal files beside a preference store (<c>&lt;store&gt;.journal-a</c> and
/// <c>-b</c>). A change to the store is appended to the active one as one frame: its payload's length and
/// CRC-32 (4 bytes each, little-endian), then the payload. The files stay open, and a frame is written
/// with one positioned write from a buffer the store reuses, so saving costs no allocation and no file
/// creation; the flush to the disk runs later, off the saving thread (<see cref="Sync"/>).
/// <para>
/// Reading stops at the first frame that is cut short or whose CRC does not match: that is where a write
/// was interrupted, and every frame before it is whole. When the store is written out whole, appends move
/// to the other file (<see cref="SwitchActive"/>) and the one the whole file now covers is emptied
/// (<see cref="Truncate"/>), so a frame written meanwhile is never cut away.
/// </para>
/// </summary>
internal sealed class PreferenceJournal : IDisposable
{
    public const int HeaderSize = 8;
    /// <summary>Largest payload a frame may claim; anything larger is read as the end of the valid frames.</summary>
    public const int MaxPayload = 256 * 1024 * 1024;

    private readonly SafeFileHandle[] files = new SafeFileHandle[2];
    private readonly long[] ends = new long[2];
    /// <summary>Files written since their last flush (set after the write, cleared before the flush).</summary>
    private readonly bool[] written = new bool[2];
    private int active;

    public static string PathOf(string storePath, int index) => storePath + (index == 0 ? ".journal-a" : ".journal-b");

    private PreferenceJournal() { }

    /// <summary>
    /// Opens (or creates) both files for appending, starting after their valid frames. A file that was
    /// created is made durable by flushing the folder, else a power loss could lose the file with its frames.
    /// </summary>
    public static PreferenceJournal Open(string storePath, string folder)
    {
        var j = new PreferenceJournal();
        bool created = false;
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var path = PathOf(storePath, i);
                created |= !File.Exists(path);
                j.files[i] = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
                j.ends[i] = ValidEnd(j.files[i]);
            }
        }
        catch
        {
            j.Dispose();
            throw;
        }
        if (created) FileDurability.SyncFolder(folder);
        return j;
    }

    /// <summary>Bytes in the active file (where the next frame goes).</summary>
    public long ActiveLength => ends[active];

    /// <summary>Whether either file holds anything.</summary>
    public bool HasFrames => ends[0] > 0 || ends[1] > 0 || RandomAccess.GetLength(files[0]) > 0 || RandomAccess.GetLength(files[1]) > 0;

    /// <summary>
    /// Appends one frame to the active file: <paramref name="frame"/> is the payload behind
    /// <see cref="HeaderSize"/> bytes left free for the header, filled in here, so the frame goes out in one
    /// write. On failure nothing counts as written (the next frame goes to the same place).
    /// </summary>
    public void Append(Span<byte> frame)
    {
        var payload = frame[HeaderSize..];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(frame[4..], System.IO.Hashing.Crc32.HashToUInt32(payload));
        long at = ends[active];
        RandomAccess.Write(files[active], frame, at);
        ends[active] = at + frame.Length;
        Volatile.Write(ref written[active], true);
    }

    /// <summary>Flushes to the disk the files written since their last flush (a frame written meanwhile marks its file again).</summary>
    public void Sync()
    {
        for (int i = 0; i < 2; i++)
        {
            if (!Volatile.Read(ref written[i])) continue;
            Volatile.Write(ref written[i], false);
            try { RandomAccess.FlushToDisk(files[i]); }
            catch
            {
                Volatile.Write(ref written[i], true);
                throw;
            }
        }
    }

    /// <summary>Makes the other file the active one; returns the index of the one that was active.</summary>
    public int SwitchActive()
    {
        int old = active;
        active = 1 - active;
        return old;
    }

    /// <summary>Empties one file (its frames are covered by the whole store file).</summary>
    public void Truncate(int index)
    {
        RandomAccess.SetLength(files[index], 0);
        ends[index] = 0;
    }

    public void Dispose()
    {
        foreach (var f in files) f?.Dispose();
    }

    /// <summary>The whole payloads of one journal file, in order, and how many bytes after them were not a whole frame.</summary>
    public static List<byte[]> ReadFrames(string path, out long droppedBytes)
    {
        var frames = new List<byte[]>();
        droppedBytes = 0;
        if (!File.Exists(path)) return frames;
        byte[] bytes;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        long end = Scan(bytes, frames);
        droppedBytes = bytes.Length - end;
        return frames;
    }

    /// <summary>Walks the frames of <paramref name="bytes"/>, adding each whole payload; returns where the whole frames end.</summary>
    private static long Scan(ReadOnlySpan<byte> bytes, List<byte[]>? frames)
    {
        long at = 0;
        while (bytes.Length - at >= HeaderSize)
        {
            var head = bytes.Slice((int)at, HeaderSize);
            int length = BinaryPrimitives.ReadInt32LittleEndian(head);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
            if (length <= 0 || length > MaxPayload || length > bytes.Length - at - HeaderSize) break;
            var payload = bytes.Slice((int)at + HeaderSize, length);
            if (System.IO.Hashing.Crc32.HashToUInt32(payload) != crc) break;
            frames?.Add(payload.ToArray());
            at += HeaderSize + length;
        }
        return at;
    }

    private static long ValidEnd(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        if (length == 0) return 0;
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(read), read);
            if (n <= 0) break;
            read += n;
        }
        return Scan(bytes.AsSpan(0, read), null);
    }
}
