using System.Buffers;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// Reads a level template's file out of a bundle: through its ready form when the bundle has one made from the
/// glTF beside it (the same CRC-32 and length), else the glTF alone. A ready form that is damaged, of another
/// version or stale is logged and the glTF is read the long way instead; a bundle of plain glTF levels (an
/// author's own, or one made before ready forms) is read as it is. Both files are read into pooled buffers, so a
/// load leaves no megabyte-sized garbage behind.
/// </summary>
public static class BundledLevel
{
    /// <summary>
    /// The asset's tree: a level's with its conventions checked, or with <paramref name="levelConventions"/> off
    /// any glTF's (a meta area's, whose root must still be named like the asset).
    /// </summary>
    public static LevelFile? Read(AssetBundleEntry entry, out string? error, bool levelConventions = true)
    {
        var glb = entry.RentBytes(out int length);
        if (glb == null) { error = $"{entry.name}: entry {entry.entry} is missing or damaged"; return null; }
        try
        {
            var segment = new ArraySegment<byte>(glb, 0, length);
            if (ReadyEntry(entry.meta) is { } ready)
            {
                var file = ReadReady(entry, ready, segment, levelConventions, out var why);
                if (file != null) { error = null; return file; }
                Debug.LogWarning($"Content: {entry.kind} {entry.name}: {why}; reading its glTF {entry.entry} instead");
            }
            return levelConventions ? LevelFile.Parse(segment, entry.name, out error) : LevelFile.ParseAny(segment, entry.name, out error);
        }
        finally { ArrayPool<byte>.Shared.Return(glb); }
    }

    private static string? ReadyEntry(JsonElement meta) =>
        meta.ValueKind == JsonValueKind.Object && meta.TryGetProperty(ContentFormat.RecordReady, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static LevelFile? ReadReady(AssetBundleEntry entry, string path, ReadOnlySpan<byte> glb, bool levelConventions, out string? why)
    {
        var buf = entry.RentBytes(out int size, path);
        if (buf == null) { why = $"its ready form {path} is missing or damaged"; return null; }
        try
        {
            var data = buf.AsSpan(0, size);
            if (!LevelBinary.TryReadSource(data, out uint madeCrc, out int madeLength)) { why = $"{path} is not a ready level form"; return null; }
            if (!entry.TryGetStamp(entry.entry, out uint crc, out long length) || madeCrc != crc || madeLength != length)
            {
                why = $"its ready form {path} is stale (made from another version of {entry.entry})";
                return null;
            }
            return LevelBinary.Read(data, glb, entry.name, out why, levelConventions);
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
    }
}
