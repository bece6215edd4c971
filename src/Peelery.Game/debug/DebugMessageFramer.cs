using System.Text;

using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>
/// Cuts the byte stream of the debug link into messages: the UTF-8 text of a JSON record followed by
/// "|END|". Every complete message in the buffer is taken (several may arrive in one read, and a
/// terminator may be split across reads); a message longer than the cap stops the stream, since the
/// peer is not speaking the protocol or is flooding it.
/// </summary>
public sealed class DebugMessageFramer
{
    public static readonly byte[] Terminator = Encoding.UTF8.GetBytes(Parameter.DEBUG_END_MSG);

    /// <summary>Invalid byte sequences become U+FFFD instead of failing the whole session.</summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    private readonly int maxMessageBytes;
    private byte[] buffer = new byte[4096];
    private int count;
    /// <summary>Where the terminator search resumes, so a long message is not scanned again on every read.</summary>
    private int scanFrom;

    public DebugMessageFramer(int maxMessageBytes)
    {
        this.maxMessageBytes = Math.Max(Terminator.Length + 1, maxMessageBytes);
    }

    /// <summary>Bytes of an unfinished message held back for the next read.</summary>
    public int Pending => count;

    /// <summary>
    /// Adds one read's bytes and appends every message it completes to <paramref name="messages"/>.
    /// Returns false when the unfinished message has grown past the cap (the caller closes the stream).
    /// </summary>
    public bool Append(ReadOnlySpan<byte> chunk, List<string> messages)
    {
        int offset = 0;
        while (offset < chunk.Length)
        {
            // Copy no more than the cap allows before the next look for a terminator, so an endless
            // message never grows the buffer past the cap plus one read.
            int room = maxMessageBytes + Terminator.Length - count;
            if (room <= 0) return false;
            int take = Math.Min(room, chunk.Length - offset);
            Ensure(count + take);
            chunk.Slice(offset, take).CopyTo(buffer.AsSpan(count));
            count += take;
            offset += take;
            if (!Extract(messages)) return false;
        }
        return true;
    }

    private bool Extract(List<string> messages)
    {
        int start = 0;
        while (true)
        {
            int from = Math.Max(start, scanFrom - (Terminator.Length - 1));
            int at = from >= count ? -1 : buffer.AsSpan(from, count - from).IndexOf(Terminator);
            if (at < 0) break;
            at += from;
            if (at - start > maxMessageBytes) return false;
            messages.Add(Utf8.GetString(buffer, start, at - start));
            start = at + Terminator.Length;
            scanFrom = start;
        }
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, count - start);
            count -= start;
        }
        scanFrom = count;
        return count <= maxMessageBytes;
    }

    private void Ensure(int size)
    {
        if (size <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(size, Math.Min(buffer.Length * 2, maxMessageBytes + Terminator.Length)));
    }

    /// <summary>
    /// The bytes of one message. JSON has '|' only inside strings, so writing it as \u007C keeps a text
    /// such as a log line that contains the terminator from ending the message early.
    /// </summary>
    public static byte[] Frame(string json)
    {
        string safe = json.Replace("|", "\\u007C", StringComparison.Ordinal);
        int n = Utf8.GetByteCount(safe);
        var bytes = new byte[n + Terminator.Length];
        Utf8.GetBytes(safe, 0, safe.Length, bytes, 0);
        Terminator.CopyTo(bytes, n);
        return bytes;
    }
}
