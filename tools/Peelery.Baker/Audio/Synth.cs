/*
 * Mixes generated sound into a mono float buffer and encodes it as WAV. Tone, Pluck and Noise each
 * add to the buffer, so they may overlap; Normalize then scales the finished mix in place, and Wav
 * reads it out. Normalize therefore belongs after the last layer and before Wav. Noise state
 * carries on from one Noise call to the next within an instance, so the order of those calls
 * affects the result.
 */
namespace Peelery.Baker.Audio;

/// <summary>
/// A tiny additive synthesiser for the game's sounds: tones with envelopes, soft noise, pitch glides.
/// Everything is computed from fixed numbers (noise from a fixed seed), so the same code gives the same WAV bytes.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;
    public readonly float[] buffer;
    /// <summary>
    /// Must not be zero, since the shifts and XORs in NextNoise would then give zero for ever.
    /// </summary>
    private uint noiseState = 0x9E3779B9u;

    public Synth(float seconds) { buffer = new float[(int)(seconds * Rate)]; }

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps double it, so 81 gives 880 Hz.
    /// </summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public enum Wave { Sine, Triangle, Soft, Bell }

    /// <summary>Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, gliding from f0 to f1.</summary>
    public void Tone(float start, float length, float f0, float f1, float gain, Wave wave = Wave.Sine, float attack = 0.005f, float release = 0.08f, float vibrato = 0)
    {
        // Start must not be negative, as the loop only guards the buffer's upper end.
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float k = n <= 1 ? 0 : i / (float)(n - 1);
            // Glides by ratio, so pitch moves evenly in semitones: halfway from note 55 to 67 is
            // 61. Both frequencies must be above zero.
            float f = f0 * MathF.Pow(f1 / f0, k) * (1 + vibrato * MathF.Sin(MathF.Tau * 5.5f * t));
            // Adding up phase keeps the wave continuous while the frequency changes.
            phase += f / Rate;
            float x = (float)(phase % 1.0);
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(MathF.Tau * x),
                Wave.Triangle => 1 - 4 * MathF.Abs(x - 0.5f),
                Wave.Soft => MathF.Tanh(2.2f * MathF.Sin(MathF.Tau * x)) * 0.8f,
                Wave.Bell => MathF.Sin(MathF.Tau * x) + 0.35f * MathF.Sin(MathF.Tau * x * 2.01f) * MathF.Exp(-t * 9) + 0.15f * MathF.Sin(MathF.Tau * x * 3.98f) * MathF.Exp(-t * 14),
                _ => 0,
            };
            buffer[s0 + i] += v * gain * Envelope(t, length, attack, release);
        }
    }

    /// <summary>A plucked or struck note: quick attack, exponential decay.</summary>
    public void Pluck(float start, float length, float freq, float gain, Wave wave = Wave.Bell, float decay = 6f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += freq / Rate;
            float x = (float)(phase % 1.0);
            // Only Triangle and Bell have their own shape here; the other waves come out as a
            // plain sine.
            float v = wave == Wave.Triangle ? 1 - 4 * MathF.Abs(x - 0.5f)
                : MathF.Sin(MathF.Tau * x) + (wave == Wave.Bell ? 0.3f * MathF.Sin(MathF.Tau * x * 2.0f) * MathF.Exp(-t * 8) + 0.12f * MathF.Sin(MathF.Tau * x * 3.0f) * MathF.Exp(-t * 12) : 0);
            // A 4 ms rise and a 20 ms fade avoid clicks at both ends. With decay 6, a note is down
            // to about 5% after 0.5 s.
            float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t * decay) * MathF.Min(1, (length - t) / 0.02f);
            buffer[s0 + i] += v * gain * env;
        }
    }

    /// <summary>Filtered noise whose brightness moves from c0 to c1 (0..1).</summary>
    public void Noise(float start, float length, float gain, float c0, float c1, float attack = 0.01f, float release = 0.05f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float lp = 0;
        for (int i = 0; i < n && s0 + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float k = n <= 1 ? 0 : i / (float)(n - 1);
            float c = c0 + (c1 - c0) * k;
            // One-pole low-pass: a step of 1 passes raw noise, while brightness 0.1 moves just 1%
            // of the way per sample.
            lp += (NextNoise() - lp) * Math.Clamp(c * c, 0.001f, 1f);
            buffer[s0 + i] += lp * gain * Envelope(t, length, attack, release);
        }
    }

    private float NextNoise()
    {
        noiseState ^= noiseState << 13; noiseState ^= noiseState >> 17; noiseState ^= noiseState << 5;
        return (noiseState / (float)uint.MaxValue) * 2 - 1;
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        // The lower of the two ramps wins, so a sound shorter than attack plus release never
        // reaches full level. Zero or less skips a ramp and its division.
        float a = attack <= 0 ? 1 : MathF.Min(1, t / attack);
        float r = release <= 0 ? 1 : MathF.Min(1, (length - t) / release);
        return MathF.Max(0, MathF.Min(a, r));
    }

    /// <summary>Scales the sound to a comfortable peak.</summary>
    public Synth Normalize(float peak = 0.7f)
    {
        // The tiny floor keeps a silent buffer from dividing by zero.
        float max = 1e-6f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return this;
    }

    /// <summary>16-bit mono PCM WAV.</summary>
    public byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = buffer.Length * 2;
        // The u8 literals write raw bytes without the length prefix that a string would get. The
        // size field counts what follows the first 8 bytes: one second has 44100 data bytes, so it
        // holds 44136.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping stops samples beyond full scale from wrapping to the opposite sign.
        foreach (var v in buffer) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
