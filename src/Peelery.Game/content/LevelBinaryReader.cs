/*
 * Walks a byte span front to back with pos as its only changing state: values are cut off by Take,
 * which checks the remaining length before moving on. Calls must follow the order in which
 * LevelBinaryWriter wrote the values, since nothing in the data names them. Pass the struct by
 * ref, or a callee advances only its own copy.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Peelery.Game.Content;

/// <summary>Reads the values of a <see cref="LevelBinary"/> form one after the other; anything cut short or out of range raises <see cref="FormatException"/>.</summary>
internal ref struct LevelBinaryReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public LevelBinaryReader(ReadOnlySpan<byte> data, int pos) { this.data = data; this.pos = pos; }

    public readonly int Left => data.Length - pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Subtracting pos, rather than testing pos + n, keeps a huge n from overflowing past the
        // check.
        if (n < 0 || n > data.Length - pos) throw new FormatException($"cut short at byte {pos} ({n} more wanted, {data.Length - pos} left)");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    private float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A count of elements of at least <paramref name="minBytes"/> each, checked against what is left.</summary>
    public int Count(int minBytes)
    {
        int n = I32();
        // Runs before callers allocate: with 100 bytes left, 30 elements of 4 bytes (120) are
        // refused. The long product cannot wrap.
        if (n < 0 || (long)n * minBytes > Left) throw new FormatException($"a count of {n} at byte {pos - 4} exceeds the data");
        return n;
    }

    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Vector4 Vec4() => new(F32(), F32(), F32(), F32());
    public Vector4? OptionalVec4() => Take(1)[0] != 0 ? Vec4() : null;

    public string? Text()
    {
        int n = I32();
        if (n == -1) return null;
        return Encoding.UTF8.GetString(Take(n));
    }

    public T[] Array<T>() where T : unmanaged
    {
        int size = Marshal.SizeOf<T>();
        int n = Count(size);
        if (n == 0) return System.Array.Empty<T>();
        var a = new T[n];
        // The product fits an int because Count bounded it by the bytes left.
        Take(n * size).CopyTo(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }
}
