using System.Buffers;
using System.Security.Cryptography;

namespace Peelery.Engine;

/// <summary>
/// Length, CRC-32 and SHA-256 of a whole archive, as a bundle's manifest states them. Taken from a stream
/// read through once in blocks of a pooled buffer, so checking a bundle file of several megabytes needs no
/// copy of the file in memory (a whole-file array would land on the large-object heap at every open, and
/// those arrays are what forces full collections when levels change).
/// </summary>
public readonly record struct ArchiveDigest(long Length, uint Crc, string Sha256Hex)
{
    /// <summary>Block size: under the large-object threshold, and what the shared pool hands out as it is.</summary>
    private const int BlockBytes = 64 * 1024;

    /// <summary>The digest of <paramref name="archive"/>.</summary>
    public static ArchiveDigest Of(ReadOnlySpan<byte> archive) =>
        new(archive.Length, Crc32.Compute(archive), BundleManifest.Sha256Hex(archive));

    /// <summary>The digest of the rest of <paramref name="s"/>, read to its end (the caller seeks back when it reads on).</summary>
    public static ArchiveDigest Of(Stream s)
    {
        var crc = new System.IO.Hashing.Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = ArrayPool<byte>.Shared.Rent(BlockBytes);
        long length = 0;
        try
        {
            int n;
            while ((n = s.Read(block, 0, BlockBytes)) > 0)
            {
                crc.Append(block.AsSpan(0, n));
                sha.AppendData(block, 0, n);
                length += n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(block); }
        Span<byte> hash = stackalloc byte[32];
        sha.GetHashAndReset(hash);
        return new ArchiveDigest(length, crc.GetCurrentHashAsUInt32(), Convert.ToHexStringLower(hash));
    }
}
