using System.Buffers.Binary;

namespace Peelery.Engine;

public enum AudioClipLoadType { DecompressOnLoad, CompressedInMemory, Streaming }

/// <summary>
/// A sound: either decoded samples (<see cref="pcm"/>, 32-bit float, channels interleaved, -1..1) or an
/// encoded file (<see cref="encoded"/>, for example Ogg Vorbis, decoded by the backend that plays it).
/// <see cref="samples"/> is the length in sample frames (per channel); <see cref="length"/> in seconds.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public int channels;
    public int frequency;
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples;
    public float[]? pcm;
    public byte[]? encoded;
    /// <summary>Format of <see cref="encoded"/>: "wav" or "ogg".</summary>
    public string? encodedFormat;
    public AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad;
    /// <summary>Anything a backend keeps for the clip (its own sound object).</summary>
    public object? backendHandle;

    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    public bool loadInBackground => false;
    public bool preloadAudioData => true;

    public static event Action<AudioClip>? Destroyed;
    protected override void OnAssetDestroyed()
    {
        Destroyed?.Invoke(this);
        pcm = null;
        encoded = null;
    }

    /// <summary>A silent clip of the given size whose samples can be set with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (channels < 1 || frequency < 1 || lengthSamples < 0) throw new ArgumentException($"bad clip shape: {lengthSamples} samples, {channels} channels, {frequency} Hz");
        return new AudioClip
        {
            name = name, channels = channels, frequency = frequency, samples = lengthSamples,
            pcm = new float[(long)lengthSamples * channels],
            loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad,
        };
    }

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (pcm == null) return false;
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > pcm.Length) return false;
        int n = (int)Math.Min(data.Length, pcm.Length - start);
        Array.Copy(pcm, start, data, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (pcm == null) return false;
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > pcm.Length) return false;
        int n = (int)Math.Min(data.Length, pcm.Length - start);
        Array.Copy(data, 0, pcm, start, n);
        return true;
    }

    /// <summary>
    /// Decodes a RIFF/WAVE file: PCM 8-bit (unsigned), 16-bit, 24-bit and 32-bit integer, or 32/64-bit IEEE
    /// float, any channel count (WAVE_FORMAT_EXTENSIBLE included). Throws <see cref="InvalidDataException"/>
    /// with the reason for anything else; see <see cref="TryFromWav"/> for a non-throwing form.
    /// </summary>
    public static AudioClip FromWav(byte[] bytes, string name = "")
    {
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"WAV \"{name}\": not a RIFF/WAVE file");
        int pos = 12;
        int format = -1, ch = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long avail = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > avail) throw new InvalidDataException($"WAV \"{name}\": truncated format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                ch = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2)); // sub-format GUID starts with the format tag
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps the whole frames it has.
                long len = Math.Min(size, avail);
                data = b.Slice(body, (int)len);
                haveData = true;
                break;
            }
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        if (format < 0) throw new InvalidDataException($"WAV \"{name}\": no format chunk");
        if (!haveData) throw new InvalidDataException($"WAV \"{name}\": no data chunk");
        if (ch < 1 || ch > 16) throw new InvalidDataException($"WAV \"{name}\": {ch} channels");
        if (rate < 1 || rate > 768000) throw new InvalidDataException($"WAV \"{name}\": sample rate {rate}");
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        bool isPcm = format == 1;
        if (!(isPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new InvalidDataException($"WAV \"{name}\": unsupported encoding (format {format}, {bits} bits)");
        if (blockAlign != bytesPer * ch) blockAlign = bytesPer * ch;
        int frames = data.Length / blockAlign;
        var pcm = new float[(long)frames * ch];
        int n = frames * ch;
        for (int i = 0; i < n; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            pcm[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip { name = name, channels = ch, frequency = rate, samples = frames, pcm = pcm, encoded = bytes, encodedFormat = "wav" };
    }

    public static bool TryFromWav(byte[] bytes, string name, out AudioClip? clip, out string? error)
    {
        try
        {
            clip = FromWav(bytes, name);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A clip holding an encoded Ogg Vorbis file for the backend to decode; its channels, rate and length
    /// are read from the Ogg pages (identification header and the last page's granule position).
    /// </summary>
    public static AudioClip FromOgg(byte[] bytes, string name = "")
    {
        if (!OggInfo.TryRead(bytes, out int ch, out int rate, out long frames, out string? why))
            throw new InvalidDataException($"Ogg \"{name}\": {why}");
        return new AudioClip
        {
            name = name, channels = ch, frequency = rate, samples = (int)Math.Min(frames, int.MaxValue),
            encoded = bytes, encodedFormat = "ogg", loadType = AudioClipLoadType.CompressedInMemory,
        };
    }

    /// <summary>Writes 16-bit PCM WAV bytes of the clip's samples (tools and tests).</summary>
    public byte[] ToWav16()
    {
        if (pcm == null) throw new InvalidOperationException("clip has no samples");
        int dataLen = pcm.Length * 2;
        var o = new byte[44 + dataLen];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(pcm[i] * 32767f), -32768, 32767));
        return o;
    }
}

/// <summary>Reads the shape of an Ogg Vorbis stream without decoding it.</summary>
internal static class OggInfo
{
    public static bool TryRead(byte[] b, out int channels, out int rate, out long frames, out string? error)
    {
        channels = 0; rate = 0; frames = 0; error = null;
        if (b.Length < 58 || b[0] != 'O' || b[1] != 'g' || b[2] != 'g' || b[3] != 'S') { error = "not an Ogg stream"; return false; }
        int segs = b[26];
        int body = 27 + segs;
        if (body + 16 > b.Length) { error = "truncated first page"; return false; }
        if (b[body] != 1 || b[body + 1] != 'v' || b[body + 2] != 'o' || b[body + 3] != 'r') { error = "first packet is not a Vorbis identification header"; return false; }
        channels = b[body + 11];
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 12, 4));
        if (channels < 1 || rate < 1) { error = "bad identification header"; return false; }
        // Last page: scan backwards for the capture pattern.
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S' && b[i + 4] == 0)
            {
                long g = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6, 8));
                if (g >= 0) { frames = g; return true; }
            }
        }
        error = "no final page";
        return false;
    }
}
