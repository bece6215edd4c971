/*
 * Appends values to a memory stream without padding or field names, so the order of calls is the
 * format and LevelBinaryReader has to read in that same order. ToArray copies out everything
 * written so far.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Peelery.Game.Content;

/// <summary>Writes the values of a <see cref="LevelBinary"/> form (little-endian, arrays as they lie in memory).</summary>
internal sealed class LevelBinaryWriter
{
    private readonly MemoryStream s = new();
    /// <summary>
    /// Scratch shared by the number writers; each fills it and copies it out before returning.
    /// </summary>
    private readonly byte[] b = new byte[4];

    public void Bytes(ReadOnlySpan<byte> v) => s.Write(v);
    public void Byte(byte v) => s.WriteByte(v);
    public void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); s.Write(b, 0, 2); }
    public void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b, 0, 4); }
    public void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); s.Write(b, 0, 4); }
    private void F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(b, v); s.Write(b, 0, 4); }
    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void Vec4(Vector4 v) { F32(v.X); F32(v.Y); F32(v.Z); F32(v.W); }

    public void OptionalVec4(Vector4? v)
    {
        s.WriteByte(v.HasValue ? (byte)1 : (byte)0);
        if (v.HasValue) Vec4(v.Value);
    }

    public void Text(string? v)
    {
        if (v == null) { I32(-1); return; }
        var bytes = Encoding.UTF8.GetBytes(v);
        // Counts UTF-8 bytes, not characters: "é" gives 2. An empty text gives 0, distinct from -1
        // for null.
        I32(bytes.Length);
        s.Write(bytes);
    }

    public void Array<T>(T[] v) where T : unmanaged
    {
        // Elements, not bytes: two Vector3 give a 2 followed by 24 bytes.
        I32(v.Length);
        s.Write(MemoryMarshal.AsBytes(v.AsSpan()));
    }

    public byte[] ToArray() => s.ToArray();
}
