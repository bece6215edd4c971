/*
 * Checks the two chunk headers by hand, then walks the JSON once and turns accessors and images
 * into absolute byte ranges. The constructor is private, so an instance comes from Of, which gives
 * null when the file as a whole cannot be used. A single entry that is not plain becomes a null
 * slot instead, which keeps both arrays aligned with the glTF indexes. The result holds positions
 * and no bytes, so it is only meaningful together with the file it was read from.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Peelery.Game.Content;

/// <summary>
/// Where a glTF binary keeps the bytes of its accessors and embedded pictures, read from its JSON chunk:
/// offsets from the start of the file, for the ready level form to point into instead of copying. Only
/// plain layouts are given: one binary chunk, no sparse or normalised accessors, no strides other than the
/// element size; anything else answers null and is copied.
/// </summary>
public sealed class GlbLayout
{
    /// <summary>
    /// The count is in elements, not bytes: 10 VEC3 floats cover 10 * 3 * 4 = 120 bytes from the
    /// offset.
    /// </summary>
    public readonly record struct Range(int offset, int count, int componentType, string type);

    private readonly Range?[] accessors;
    private readonly (int offset, int length)?[] images;

    private GlbLayout(Range?[] accessors, (int, int)?[] images) { this.accessors = accessors; this.images = images; }

    public Range? Accessor(int index) => index >= 0 && index < accessors.Length ? accessors[index] : null;
    public (int offset, int length)? Image(int index) => index >= 0 && index < images.Length ? images[index] : null;

    public const int Float = 5126, UnsignedByte = 5121, UnsignedShort = 5123, UnsignedInt = 5125;

    /// <summary>
    /// Zero marks a type not handled here; Of multiplies both sizes, so either zero refuses the
    /// accessor.
    /// </summary>
    public static int ComponentSize(int componentType) => componentType switch { UnsignedByte => 1, UnsignedShort => 2, UnsignedInt or Float => 4, _ => 0 };
    public static int Components(string type) => type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 0 };

    /// <summary>The layout of a glTF binary, or null when it is none or keeps its data elsewhere.</summary>
    public static GlbLayout? Of(ReadOnlySpan<byte> glb)
    {
        // 28 bytes are the 12-byte file header plus two 8-byte chunk headers, so the fixed reads
        // below stay in range.
        if (glb.Length < 28 || !glb[..4].SequenceEqual("glTF"u8)) return null;
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb[12..]);
        // The sum is done in long so that a huge length cannot wrap; the 8 reserves room for the
        // next chunk's header. With 100 bytes of JSON, bin is 120 and binStart 128.
        if (jsonLength <= 0 || 20L + jsonLength + 8 > glb.Length || !glb.Slice(16, 4).SequenceEqual("JSON"u8)) return null;
        int bin = 20 + jsonLength;
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb[bin..]);
        if (!glb.Slice(bin + 4, 4).SequenceEqual("BIN\0"u8) || binLength < 0 || (long)bin + 8 + binLength > glb.Length) return null;
        int binStart = bin + 8;
        try
        {
            using var doc = JsonDocument.Parse(glb.Slice(20, jsonLength).ToArray());
            var root = doc.RootElement;
            if (root.TryGetProperty("buffers", out var buffers) && buffers.GetArrayLength() != 1) return null;
            var views = root.TryGetProperty("bufferViews", out var v) ? v.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
            (int offset, int length, int stride)? View(JsonElement e, string key)
            {
                if (!e.TryGetProperty(key, out var iv) || !iv.TryGetInt32(out int i) || i < 0 || i >= views.Length) return null;
                var view = views[i];
                if (view.TryGetProperty("buffer", out var b) && b.GetInt32() != 0) return null;
                int offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
                int length = view.GetProperty("byteLength").GetInt32();
                int stride = view.TryGetProperty("byteStride", out var s) ? s.GetInt32() : 0;
                // Offsets in the JSON count from the start of the binary chunk, so they are
                // checked against its length before binStart is added.
                if (offset < 0 || length < 0 || (long)offset + length > binLength) return null;
                return (binStart + offset, length, stride);
            }
            var acc = root.TryGetProperty("accessors", out var a) ? a.EnumerateArray().Select(e =>
            {
                if (e.TryGetProperty("sparse", out _) || (e.TryGetProperty("normalized", out var nz) && nz.GetBoolean())) return (Range?)null;
                if (View(e, "bufferView") is not { } view) return null;
                int componentType = e.GetProperty("componentType").GetInt32();
                string type = e.GetProperty("type").GetString() ?? "";
                int count = e.GetProperty("count").GetInt32();
                int offset = e.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
                int element = ComponentSize(componentType) * Components(type);
                // Stride 0 means tightly packed. For VEC3 floats a stride of 12 passes and 16
                // gives null.
                if (element == 0 || count < 0 || offset < 0 || (view.stride != 0 && view.stride != element)) return null;
                if ((long)offset + (long)count * element > view.length) return null;
                return new Range(view.offset + offset, count, componentType, type);
            }).ToArray() : Array.Empty<Range?>();
            // A picture without a bufferView, such as one named by a uri, gets a null slot.
            var img = root.TryGetProperty("images", out var im) ? im.EnumerateArray().Select(e =>
                View(e, "bufferView") is { } view ? ((int, int)?)(view.offset, view.length) : null).ToArray() : Array.Empty<(int, int)?>();
            return new GlbLayout(acc, img);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A missing required property or a value of the wrong kind throws, and drops the whole
            // layout rather than one entry.
            return null;
        }
    }
}
