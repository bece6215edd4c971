using System.Runtime.InteropServices;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Audio;

/// <summary>
/// The engine's sound output over raylib. Each clip is turned into one raylib sound on first use (from its
/// samples, or from its encoded WAV/OGG bytes) and freed when the clip is destroyed; every voice and every
/// one-shot plays an alias of it, so the same clip can sound several times at once. The voices' clocks
/// (time, playing, loop wrap, end) are kept by a silent device running alongside, so what the game reads
/// never depends on the sound card's timing.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipSound { public Rl.Sound Sound; public bool Ok; }

    private sealed class Voice
    {
        public Rl.Sound? Main;
        public bool HasMain;
        public float Volume = 1f, Pitch = 1f;
        public bool Loop, Paused;
        public readonly List<Rl.Sound> OneShots = new();
    }

    private readonly NullAudioDevice clock = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<ClipSound> clipSounds = new();
    private readonly HashSet<string> warned = new();

    /// <summary>Clips turned into sounds so far, and sounds started (main clips and one-shots).</summary>
    public int ClipsLoaded => clipSounds.Count;
    public int SoundsStarted { get; private set; }

    public RaylibAudioDevice()
    {
        AudioClip.Destroyed += OnClipDestroyed;
    }

    private void OnClipDestroyed(AudioClip clip)
    {
        if (clip.backendHandle is not ClipSound cs) return;
        // Voices still playing an alias of it stop first.
        foreach (var v in voices.Values) StopSounds(v);
        if (cs.Ok) Rl.Raylib.UnloadSound(cs.Sound);
        clipSounds.Remove(cs);
        clip.backendHandle = null;
    }

    private ClipSound Load(AudioClip clip)
    {
        if (clip.backendHandle is ClipSound cs) return cs;
        cs = new ClipSound();
        clip.backendHandle = cs;
        clipSounds.Add(cs);
        Rl.Wave wave = default;
        bool ok = false;
        if (clip.pcm is { Length: > 0 } pcm && clip.channels > 0 && clip.frequency > 0)
        {
            int frames = pcm.Length / clip.channels;
            // raylib frees wave data with its own allocator, so copy the samples into memory it owns.
            var data = (float*)Rl.Raylib.MemAlloc((uint)(frames * clip.channels * sizeof(float)));
            Marshal.Copy(pcm, 0, (IntPtr)data, frames * clip.channels);
            // raylib-cs names the frame count SampleCount.
            wave = new Rl.Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = data };
            ok = true;
        }
        else if (clip.encoded is { Length: > 0 } enc)
        {
            string ext = (clip.encodedFormat ?? "wav").TrimStart('.').ToLowerInvariant();
            wave = Rl.Raylib.LoadWaveFromMemory("." + ext, enc);
            ok = wave.Data != null && wave.SampleCount > 0;
        }
        if (!ok)
        {
            if (warned.Add(clip.name)) Peelery.Engine.Debug.LogWarning($"Audio: clip '{clip.name}' has no playable data");
            return cs;
        }
        cs.Sound = Rl.Raylib.LoadSoundFromWave(wave);
        Rl.Raylib.UnloadWave(wave);
        cs.Ok = cs.Sound.FrameCount > 0;
        return cs;
    }

    public int CreateVoice()
    {
        int id = clock.CreateVoice();
        voices[id] = new Voice();
        return id;
    }

    public void DestroyVoice(int voice)
    {
        if (voices.Remove(voice, out var v)) StopSounds(v);
        clock.DestroyVoice(voice);
    }

    public void Play(int voice, AudioClip clip, float startTime)
    {
        clock.Play(voice, clip, startTime);
        if (!voices.TryGetValue(voice, out var v)) return;
        StopMain(v);
        var cs = Load(clip);
        if (!cs.Ok) return;
        var s = Rl.Raylib.LoadSoundAlias(cs.Sound);
        Rl.Raylib.SetSoundVolume(s, v.Volume);
        Rl.Raylib.SetSoundPitch(s, Math.Max(0.01f, v.Pitch));
        Rl.Raylib.PlaySound(s);
        SoundsStarted++;
        v.Main = s;
        v.HasMain = true;
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        clock.Stop(voice);
        if (voices.TryGetValue(voice, out var v)) StopSounds(v);
    }

    public void Pause(int voice)
    {
        clock.Pause(voice);
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.HasMain) Rl.Raylib.PauseSound(v.Main!.Value);
        foreach (var s in v.OneShots) Rl.Raylib.PauseSound(s);
    }

    public void Resume(int voice)
    {
        clock.Resume(voice);
        if (!voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.HasMain) Rl.Raylib.ResumeSound(v.Main!.Value);
        foreach (var s in v.OneShots) Rl.Raylib.ResumeSound(s);
    }

    public void SetVolume(int voice, float volume)
    {
        clock.SetVolume(voice, volume);
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.HasMain) Rl.Raylib.SetSoundVolume(v.Main!.Value, v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        clock.SetPitch(voice, pitch);
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        if (v.HasMain) Rl.Raylib.SetSoundPitch(v.Main!.Value, Math.Max(0.01f, pitch));
    }

    public void SetLoop(int voice, bool loop)
    {
        clock.SetLoop(voice, loop);
        if (voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    /// <summary>Moves the voice's clock; the sound itself restarts from the beginning (raylib sounds cannot seek).</summary>
    public void Seek(int voice, float time) => clock.Seek(voice, time);

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        clock.PlayOneShot(voice, clip, volume);
        if (!voices.TryGetValue(voice, out var v)) return;
        var cs = Load(clip);
        if (!cs.Ok) return;
        var s = Rl.Raylib.LoadSoundAlias(cs.Sound);
        Rl.Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Rl.Raylib.SetSoundPitch(s, Math.Max(0.01f, v.Pitch));
        Rl.Raylib.PlaySound(s);
        SoundsStarted++;
        v.OneShots.Add(s);
    }

    public float GetTime(int voice) => clock.GetTime(voice);

    public bool IsPlaying(int voice) => clock.IsPlaying(voice);

    public void Update(float unscaledDeltaTime)
    {
        clock.Update(unscaledDeltaTime);
        foreach (var (id, v) in voices)
        {
            for (int i = v.OneShots.Count - 1; i >= 0; i--)
            {
                if (v.Paused || Rl.Raylib.IsSoundPlaying(v.OneShots[i])) continue;
                Rl.Raylib.UnloadSoundAlias(v.OneShots[i]);
                v.OneShots.RemoveAt(i);
            }
            if (!v.HasMain || v.Paused) continue;
            var main = v.Main!.Value;
            if (Rl.Raylib.IsSoundPlaying(main)) continue;
            // The sound reached its end: a looping voice starts over, any other lets its alias go.
            if (v.Loop && clock.IsPlaying(id)) Rl.Raylib.PlaySound(main);
            else StopMain(v);
        }
    }

    private static void StopMain(Voice v)
    {
        if (!v.HasMain) return;
        Rl.Raylib.StopSound(v.Main!.Value);
        Rl.Raylib.UnloadSoundAlias(v.Main.Value);
        v.Main = null;
        v.HasMain = false;
    }

    private static void StopSounds(Voice v)
    {
        StopMain(v);
        foreach (var s in v.OneShots) { Rl.Raylib.StopSound(s); Rl.Raylib.UnloadSoundAlias(s); }
        v.OneShots.Clear();
    }

    public void Dispose()
    {
        AudioClip.Destroyed -= OnClipDestroyed;
        foreach (var v in voices.Values) StopSounds(v);
        voices.Clear();
        foreach (var cs in clipSounds) if (cs.Ok) Rl.Raylib.UnloadSound(cs.Sound);
        clipSounds.Clear();
    }
}
