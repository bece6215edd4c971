namespace Peelery.Engine;

/// <summary>
/// The sound output a backend provides. Audio sources talk to it through voices: a voice plays one clip
/// at a time (plus any number of one-shot sounds laid over it) with a volume, pitch and loop flag.
/// Volumes passed in are final (source volume, mute and listener volume already applied).
/// The backend calls <see cref="Update"/> once per frame with the frame's unscaled seconds.
/// </summary>
public interface IAudioDevice
{
    int CreateVoice();
    void DestroyVoice(int voice);
    /// <summary>Starts <paramref name="clip"/> on the voice from <paramref name="startTime"/> seconds.</summary>
    void Play(int voice, AudioClip clip, float startTime);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    void Seek(int voice, float time);
    /// <summary>Plays <paramref name="clip"/> once over whatever the voice plays; it stops with <see cref="Stop"/>.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volume);
    /// <summary>Seconds into the voice's main clip.</summary>
    float GetTime(int voice);
    /// <summary>Whether the main clip plays (not paused, not finished) or a one-shot is still sounding.</summary>
    bool IsPlaying(int voice);
    /// <summary>Called once per frame by the backend.</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>
/// A device that makes no sound but keeps every voice's state and clock: a playing clip advances by
/// frame time times pitch; a non-looping clip stops at its end, a looping one wraps. Used headless and
/// when no sound device opens. Clips of unknown length (encoded data that could not be measured) count
/// as finished at once.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public AudioClip? clip;
        public float time;
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        public bool playing;
        public bool paused;
        public readonly List<float> oneShotsLeft = new();
    }

    private readonly Dictionary<int, Voice> voices = new();
    private int nextId = 1;

    /// <summary>Clips started since creation (main clips and one-shots), for tests.</summary>
    public int PlayCount { get; private set; }
    public string? LastClipName { get; private set; }

    public int VoiceCount => voices.Count;

    public int CreateVoice()
    {
        int id = nextId++;
        voices[id] = new Voice();
        return id;
    }

    public void DestroyVoice(int voice) => voices.Remove(voice);

    private Voice? V(int id) => voices.TryGetValue(id, out var v) ? v : null;

    public void Play(int voice, AudioClip clip, float startTime)
    {
        var v = V(voice);
        if (v == null) return;
        v.clip = clip;
        v.time = Math.Clamp(startTime, 0, Math.Max(0, clip.length));
        v.playing = clip.length > 0;
        v.paused = false;
        PlayCount++;
        LastClipName = clip.name;
    }

    public void Stop(int voice)
    {
        var v = V(voice);
        if (v == null) return;
        v.playing = false;
        v.paused = false;
        v.time = 0;
        v.oneShotsLeft.Clear();
    }

    public void Pause(int voice) { var v = V(voice); if (v != null && v.playing) v.paused = true; }
    public void Resume(int voice) { var v = V(voice); if (v != null) v.paused = false; }
    public void SetVolume(int voice, float volume) { var v = V(voice); if (v != null) v.volume = volume; }
    public void SetPitch(int voice, float pitch) { var v = V(voice); if (v != null) v.pitch = pitch; }
    public void SetLoop(int voice, bool loop) { var v = V(voice); if (v != null) v.loop = loop; }

    public void Seek(int voice, float time)
    {
        var v = V(voice);
        if (v?.clip == null) return;
        v.time = Math.Clamp(time, 0, v.clip.length);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        var v = V(voice);
        if (v == null) return;
        PlayCount++;
        LastClipName = clip.name;
        if (clip.length > 0) v.oneShotsLeft.Add(clip.length);
    }

    public float GetTime(int voice) => V(voice)?.time ?? 0f;

    public bool IsPlaying(int voice)
    {
        var v = V(voice);
        return v != null && ((v.playing && !v.paused) || (v.oneShotsLeft.Count > 0 && !v.paused));
    }

    /// <summary>Volume last set on the voice (for tests).</summary>
    public float GetVolume(int voice) => V(voice)?.volume ?? 0f;

    public void Update(float unscaledDeltaTime) => Advance(unscaledDeltaTime);

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0) return;
        foreach (var v in voices.Values)
        {
            if (v.paused) continue;
            float step = seconds * Math.Abs(v.pitch);
            for (int i = v.oneShotsLeft.Count - 1; i >= 0; i--)
            {
                v.oneShotsLeft[i] -= step;
                if (v.oneShotsLeft[i] <= 0) v.oneShotsLeft.RemoveAt(i);
            }
            if (!v.playing || v.clip == null) continue;
            float len = v.clip.length;
            v.time += step;
            if (v.time < len) continue;
            if (v.loop && len > 0) v.time %= len;
            else { v.playing = false; v.time = 0; }
        }
    }
}
