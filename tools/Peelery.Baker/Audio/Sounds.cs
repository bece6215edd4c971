/*
 * Builds the game's effects and music as WAV bytes from hand-set recipes. Effect picks a recipe by
 * name, opens a Synth whose buffer is as long as the sound, layers plucks, tones and noise on it,
 * then normalizes and encodes the mix. Music does the same for tracks and leaves the long loop to
 * Gameplay. The name arrays tell the baker what to ask for, so a name listed there needs a
 * matching case here or the lookup throws. Times are in seconds, and pitches are MIDI numbers that
 * Note turns into hertz.
 */
using static Peelery.Baker.Audio.Synth;

namespace Peelery.Baker.Audio;

/// <summary>The game's sound effects (one per effect name) and its music tracks.</summary>
internal static class Sounds
{
    /// <summary>Effect names in the order of the game's effect list.</summary>
    public static readonly string[] EffectNames =
    {
        "StickerMatch", "StickerWrong", "PeelSticker", "Lose", "Finish", "Coin", "Button", "SwipeMeta", "AreaComplete",
        "BoosterShuffle", "BoosterHint", "LoadBounce", "Affirmation", "BuyBooster", "GetBooster", "BubbleSpawn",
        "BubblePop", "MetaObjectComplete", "TrayFull",
    };

    /// <summary>
    /// The baker also uses these strings as file and clip names, so a rename changes output paths
    /// as well as the lookup in Music.
    /// </summary>
    public static readonly string[] MusicNames = { "bgm_none", "Gameplay" };

    /// <summary>
    /// Layers are summed into one buffer, so the gains in a case only set the balance between its
    /// layers; the final Normalize fixes the loudness. Whatever runs past the Synth's length is
    /// cut, so a longer layer may need a longer Synth.
    /// </summary>
    public static byte[] Effect(string name)
    {
        Synth s;
        switch (name)
        {
            case "StickerMatch":
                s = new Synth(0.6f);
                // Notes C, E and G enter 60 ms apart, and the last one ends at 0.12 + 0.48 = 0.6
                // s, right at the end of the buffer.
                s.Pluck(0.00f, 0.5f, Note(84), 0.5f); s.Pluck(0.06f, 0.5f, Note(88), 0.5f); s.Pluck(0.12f, 0.48f, Note(91), 0.55f);
                s.Noise(0, 0.08f, 0.08f, 0.9f, 0.6f);
                break;
            case "StickerWrong":
                s = new Synth(0.35f);
                s.Tone(0, 0.14f, Note(55), Note(52), 0.5f, Wave.Soft, release: 0.05f);
                // Starts 10 ms before the first tone ends at 0.14 s, so the two falling steps join
                // without a gap.
                s.Tone(0.13f, 0.2f, Note(50), Note(47), 0.5f, Wave.Soft, release: 0.1f);
                break;
            case "PeelSticker":
                s = new Synth(0.28f);
                // Brightness is squared into the filter step, so 0.15 to 0.75 opens it from about
                // 0.02 to 0.56. The chirp below enters at 0.15 s, while this noise is already
                // fading.
                s.Noise(0, 0.22f, 0.6f, 0.15f, 0.75f, attack: 0.03f, release: 0.08f);
                s.Tone(0.15f, 0.1f, Note(79), Note(86), 0.25f, Wave.Sine, release: 0.06f);
                break;
            case "Lose":
                s = new Synth(1.2f);
                s.Tone(0.0f, 0.35f, Note(67), Note(66), 0.4f, Wave.Triangle, release: 0.1f);
                s.Tone(0.3f, 0.35f, Note(63), Note(62), 0.4f, Wave.Triangle, release: 0.1f);
                s.Tone(0.6f, 0.6f, Note(60), Note(55), 0.45f, Wave.Triangle, release: 0.35f, vibrato: 0.01f);
                break;
            case "Finish":
                s = new Synth(1.6f);
                int[] fan = { 72, 76, 79, 84 };
                // The plucks start at 0, 0.11, 0.22 and 0.33 s, and still ring when the held chord
                // enters at 0.45 s.
                for (int i = 0; i < fan.Length; i++) s.Pluck(i * 0.11f, 0.6f, Note(fan[i]), 0.45f);
                foreach (var m in new[] { 72, 76, 79, 84, 88 }) s.Tone(0.45f, 1.1f, Note(m), Note(m), 0.16f, Wave.Triangle, attack: 0.02f, release: 0.6f, vibrato: 0.004f);
                s.Noise(0.45f, 0.5f, 0.06f, 0.9f, 0.5f, release: 0.4f);
                break;
            case "Coin":
                s = new Synth(0.4f);
                s.Pluck(0, 0.12f, Note(83), 0.5f, decay: 12); s.Pluck(0.07f, 0.33f, Note(88), 0.55f, decay: 8);
                break;
            case "Button":
                s = new Synth(0.1f);
                s.Tone(0, 0.07f, Note(76), Note(72), 0.5f, Wave.Sine, attack: 0.002f, release: 0.04f);
                s.Noise(0, 0.02f, 0.15f, 0.8f, 0.5f, attack: 0.001f, release: 0.01f);
                break;
            case "SwipeMeta":
                s = new Synth(0.35f);
                s.Noise(0, 0.33f, 0.55f, 0.1f, 0.5f, attack: 0.12f, release: 0.15f);
                break;
            case "AreaComplete":
                s = new Synth(1.3f);
                int[] rise = { 67, 71, 74, 79, 83, 86 };
                // The sixth note starts at 0.45 s and ends at 1.25 s, inside the 1.3 s buffer;
                // another note or a wider step needs a longer Synth.
                for (int i = 0; i < rise.Length; i++) s.Pluck(i * 0.09f, 0.8f, Note(rise[i]), 0.38f, decay: 4);
                s.Tone(0.5f, 0.8f, Note(79), Note(79), 0.15f, Wave.Triangle, attack: 0.05f, release: 0.5f);
                break;
            case "BoosterShuffle":
                s = new Synth(0.55f);
                // Even steps climb while odd steps fall, which gives the notes 72, 84, 76, 80, 80,
                // 76, 84, 72. The last one ends at 0.535 s.
                for (int i = 0; i < 8; i++) s.Pluck(i * 0.055f, 0.15f, Note(72 + (i % 2 == 0 ? i : 7 - i) * 2), 0.3f, Wave.Triangle, decay: 14);
                s.Noise(0, 0.5f, 0.1f, 0.3f, 0.7f, attack: 0.1f, release: 0.2f);
                break;
            case "BoosterHint":
                s = new Synth(0.5f);
                s.Pluck(0, 0.4f, Note(91), 0.35f, decay: 7); s.Pluck(0.09f, 0.4f, Note(96), 0.3f, decay: 7);
                break;
            case "LoadBounce":
                s = new Synth(0.35f);
                s.Tone(0, 0.3f, Note(55), Note(67), 0.5f, Wave.Sine, attack: 0.003f, release: 0.15f, vibrato: 0.03f);
                break;
            case "Affirmation":
                s = new Synth(0.45f);
                s.Pluck(0, 0.2f, Note(79), 0.45f, decay: 8); s.Pluck(0.1f, 0.35f, Note(84), 0.5f, decay: 6);
                break;
            case "BuyBooster":
                s = new Synth(0.6f);
                s.Pluck(0, 0.2f, Note(84), 0.4f, decay: 10); s.Pluck(0.06f, 0.2f, Note(88), 0.4f, decay: 10); s.Pluck(0.12f, 0.45f, Note(91), 0.45f, decay: 6);
                s.Noise(0.12f, 0.3f, 0.07f, 0.95f, 0.8f, release: 0.2f);
                break;
            case "GetBooster":
                s = new Synth(0.8f);
                s.Tone(0, 0.5f, Note(72), Note(84), 0.25f, Wave.Triangle, attack: 0.02f, release: 0.2f);
                // Climbs three semitones a step, from 84 to 96, over the octave glide above.
                for (int i = 0; i < 5; i++) s.Pluck(0.1f + i * 0.08f, 0.35f, Note(84 + i * 3), 0.25f, decay: 8);
                break;
            case "BubbleSpawn":
                s = new Synth(0.25f);
                s.Tone(0, 0.18f, Note(67), Note(86), 0.5f, Wave.Sine, attack: 0.004f, release: 0.08f);
                break;
            case "BubblePop":
                s = new Synth(0.15f);
                s.Noise(0, 0.05f, 0.5f, 0.9f, 0.4f, attack: 0.001f, release: 0.04f);
                s.Tone(0, 0.1f, Note(84), Note(70), 0.4f, Wave.Sine, attack: 0.001f, release: 0.06f);
                break;
            case "MetaObjectComplete":
                s = new Synth(1.1f);
                foreach (var m in new[] { 65, 69, 72, 77 }) s.Tone(0, 1.0f, Note(m), Note(m), 0.2f, Wave.Triangle, attack: 0.15f, release: 0.5f, vibrato: 0.004f);
                s.Pluck(0.05f, 0.8f, Note(89), 0.3f, decay: 4);
                break;
            case "TrayFull":
                s = new Synth(0.55f);
                s.Tone(0, 0.18f, Note(58), Note(58), 0.4f, Wave.Soft, attack: 0.005f, release: 0.06f);
                s.Tone(0.24f, 0.25f, Note(58), Note(57), 0.4f, Wave.Soft, attack: 0.005f, release: 0.1f);
                break;
            default:
                throw new ArgumentException("unknown effect " + name);
        }
        return s.Normalize(0.7f).Wav();
    }

    /// <summary>
    /// The silent track skips Normalize: its one-second buffer stays at zero and is encoded as it
    /// is.
    /// </summary>
    public static byte[] Music(string name) => name switch
    {
        "bgm_none" => new Synth(1f).Wav(),
        "Gameplay" => Gameplay(),
        _ => throw new ArgumentException("unknown music " + name),
    };

    /// <summary>
    /// A calm 16-bar loop at 84 beats per minute: soft pads on C, A minor, F and G, a plucked bass and a
    /// gentle pentatonic melody. Notes end before the loop point and the pad fades around it, so it loops cleanly.
    /// </summary>
    private static byte[] Gameplay()
    {
        const float bpm = 84f;
        // One beat is about 0.714 s, so 64 beats make a loop of about 45.7 s.
        float beat = 60f / bpm;
        int bars = 16;
        float length = bars * 4 * beat;
        var s = new Synth(length);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] bass = { 48, 45, 41, 43 };
        int[] scale = { 72, 74, 76, 79, 81, 84 };
        // The fixed seed makes the melody repeat from bake to bake on the same runtime. Adding,
        // removing or reordering a draw below changes the notes that follow it.
        var rng = new Random(20240101);
        for (int bar = 0; bar < bars; bar++)
        {
            // Integer division holds each chord for two bars: bars 0 and 1 use entry 0, bars 6 and
            // 7 entry 3, and bar 8 starts over. The bass uses the same index to stay in step.
            var c = chords[bar / 2 % 4];
            float t0 = bar * 4 * beat;
            // One pad covers both bars of its chord, so it starts on even bars only. Its fade
            // reaches zero as the next pad begins to rise.
            if (bar % 2 == 0)
                foreach (var m in c) s.Tone(t0, 8 * beat, Note(m), Note(m), 0.07f, Wave.Triangle, attack: 0.6f, release: 0.9f, vibrato: 0.003f);
            s.Pluck(t0, 2 * beat, Note(bass[bar / 2 % 4]), 0.22f, Wave.Triangle, decay: 2.5f);
            // Seven semitones above the root is its fifth, played on the third beat.
            s.Pluck(t0 + 2 * beat, 2 * beat, Note(bass[bar / 2 % 4] + 7), 0.15f, Wave.Triangle, decay: 2.5f);
            // Melody: a few notes per bar, resting now and then, ending on the chord's root at the loop point.
            for (int b = 0; b < 4; b++)
            {
                // A rest leaves before the pitch and length draws, so it uses up one random number
                // instead of two or three.
                if (rng.NextSingle() < 0.4f) continue;
                // If the last beat is not a rest it plays 72, the C of the opening chord that the
                // loop returns to; no pitch is drawn for it.
                int note = bar == bars - 1 && b == 3 ? 72 : scale[rng.Next(scale.Length)];
                float len = beat * (rng.NextSingle() < 0.3f ? 2 : 1);
                // Keeps 50 ms free before the loop point. A note on the last beat starts at 45 s
                // and is cut from 0.714 s to about 0.664 s.
                if (t0 + b * beat + len > length - 0.05f) len = length - 0.05f - (t0 + b * beat);
                s.Pluck(t0 + b * beat, len, Note(note), 0.12f, Wave.Bell, decay: 3.5f);
            }
            // Soft shaker on the off-beats.
            for (int b = 0; b < 4; b++) s.Noise(t0 + (b + 0.5f) * beat, 0.06f, 0.02f, 0.9f, 0.7f, attack: 0.005f, release: 0.04f);
        }
        // Peaks at 0.5 against 0.7 for the effects, which leaves them room above the music.
        return s.Normalize(0.5f).Wav();
    }
}
