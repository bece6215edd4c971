/*
 * Checks WAV reading and writing against files built in memory. Wav puts together the header, the
 * format chunk and the sample bytes by hand, so the decoder is tested without relying on the
 * project's own encoder; only the round-trip test uses ToWav16. The cases cover sample scaling for
 * each supported layout, rejected files and data that is cut short.
 */
using System.Buffers.Binary;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class AudioWavTests
{
    /// <summary>Builds a WAV file with the given format tag, bit depth and raw sample bytes.</summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The size is written as 0 and filled in at the end, when the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk has an odd size of 3 and a padding byte that its size does not count, so a
        // reader that forgets the padding misses the chunks after it.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var b = ms.ToArray();
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    [Fact]
    public void Pcm_16_stereo_decodes()
    {
        var data = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(0), 16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -32768);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(4), 0);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(6), 32767);
        var c = AudioClip.FromWav(Wav(1, 2, 22050, 16, data, extraChunk: true), "s");
        Assert.Equal(2, c.channels);
        Assert.Equal(22050, c.frequency);
        Assert.Equal(2, c.samples);
        // Samples are divided by 32768: 16384 becomes 0.5 and -32768 exactly -1, while 32767 stays
        // just below 1.
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, c.pcm);
        Assert.Equal(2 / 22050f, c.length, 6);
    }

    [Fact]
    public void Pcm_8_and_float_mono_decode()
    {
        var c8 = AudioClip.FromWav(Wav(1, 1, 8000, 8, new byte[] { 128, 0, 255 }));
        // Eight-bit samples are unsigned with silence at 128, so 0 gives (0 - 128) / 128 = -1 and
        // 255 gives 127 / 128.
        Assert.Equal(new[] { 0f, -1f, 127 / 128f }, c8.pcm);
        var f = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(0), 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(4), -0.75f);
        // Format tag 3 marks IEEE float samples, which come through unscaled.
        var cf = AudioClip.FromWav(Wav(3, 1, 44100, 32, f));
        Assert.Equal(new[] { 0.25f, -0.75f }, cf.pcm);
    }

    [Fact]
    public void Encode_decode_round_trip()
    {
        var clip = AudioClip.Create("tone", 100, 1, 8000);
        var s = new float[100];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.3f) * 0.9f;
        clip.SetData(s, 0);
        var back = AudioClip.FromWav(clip.ToWav16(), "tone");
        Assert.Equal(100, back.samples);
        // Three decimals leave room for the rounding to 16 bits.
        for (int i = 0; i < s.Length; i++) Assert.Equal(s[i], back.pcm![i], 3);
    }

    [Theory]
    [InlineData("notriff")]
    [InlineData("adpcm")]
    [InlineData("nodata")]
    public void Bad_files_raise_clear_errors(string kind)
    {
        byte[] bytes = kind switch
        {
            "notriff" => "hello world, not a wav"u8.ToArray(),
            "adpcm" => Wav(2, 1, 8000, 4, new byte[4]),
            _ => Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36],
        };
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(bytes, "x"));
        Assert.Contains("WAV \"x\"", e.Message);
        // The same bytes must fail without an exception here, with a null clip and an error text.
        Assert.False(AudioClip.TryFromWav(bytes, "x", out var clip, out var err));
        Assert.Null(clip);
        Assert.NotNull(err);
    }

    [Fact]
    public void Truncated_data_keeps_whole_frames()
    {
        var full = Wav(1, 2, 8000, 16, new byte[16]);
        // Four frames of four bytes lose three bytes, leaving 13. The header still promises 16,
        // but only the three complete frames count.
        var c = AudioClip.FromWav(full[..^3]);
        Assert.Equal(3, c.samples);
    }
}
