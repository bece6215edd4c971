/*
 * Connects scene audio components to voices on the world's audio device. A source takes a voice
 * lazily, on the first Play, PlayOneShot or time change, and keeps it through disabling until it
 * is destroyed or detached. Settings live in the source's own fields and are forwarded to the
 * device while a voice is held, so they can be set at any time. AudioListener holds the global
 * volume and pause, and reaches the sources through a static list of those that hold a voice.
 */
namespace Peelery.Engine;

/// <summary>
/// Plays one clip at a time on a voice of the world's audio device, plus one-shot sounds over it.
/// Volume 0..1, pitch (playback speed; 2 = an octave up), loop, mute. With <see cref="playOnAwake"/> the
/// clip starts when the source is enabled in the scene. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipField;
    private float volumeField = 1f;
    private float pitchField = 1f;
    private bool loopField;
    private bool muteField;
    /// <summary>
    /// The voice id means something only together with the device that issued it, and 0 stands for
    /// no voice. A copy sharing this pair would steer and destroy the same voice.
    /// </summary>
    [NonCloned] private int voice;
    [NonCloned] private IAudioDevice? device;
    [NonCloned] private bool pausedByCall;

    public bool playOnAwake = true;
    public float spatialBlend;
    public int priority = 128;
    public bool ignoreListenerVolume;
    public bool ignoreListenerPause;

    /// <summary>
    /// Holds just the sources that own a voice: EnsureVoice adds and ReleaseVoice removes, both
    /// under the lock. Skipping the removal would keep dead sources reachable.
    /// </summary>
    private static readonly List<AudioSource> Live = new();

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(clipField, value)) return;
            clipField = value;
        }
    }

    public float volume { get => volumeField; set { volumeField = Math.Clamp(value, 0f, 1f); PushVolume(); } }
    /// <summary>
    /// A NaN or infinite pitch becomes 1; finite values are limited to -3..3.
    /// </summary>
    public float pitch { get => pitchField; set { pitchField = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f; if (HasVoice) device!.SetPitch(voice, pitchField); } }
    public bool loop { get => loopField; set { loopField = value; if (HasVoice) device!.SetLoop(voice, value); } }
    public bool mute { get => muteField; set { muteField = value; PushVolume(); } }

    public bool isPlaying => HasVoice && device!.IsPlaying(voice);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => HasVoice ? device!.GetTime(voice) : 0f;
        set { if (EnsureVoice()) device!.Seek(voice, value); }
    }

    public int timeSamples
    {
        // Converts through seconds: 0.5 s at 44100 Hz gives frame 22050, and with no clip the
        // result is 0.
        get => clipField != null ? (int)(time * clipField.frequency) : 0;
        set { if (clipField != null && clipField.frequency > 0) time = value / (float)clipField.frequency; }
    }

    private bool HasVoice => device != null && voice != 0;

    private bool EnsureVoice()
    {
        if (HasVoice) return true;
        var d = (World.Current ?? null)?.Audio;
        if (d == null) return false;
        device = d;
        voice = d.CreateVoice();
        // Setters called before the voice existed only changed fields, so the new voice must be
        // given loop, pitch and volume here.
        d.SetLoop(voice, loopField);
        d.SetPitch(voice, pitchField);
        d.SetVolume(voice, EffectiveVolume);
        lock (Live) Live.Add(this);
        return true;
    }

    /// <summary>
    /// Source 0.5 times listener 0.5 gives 0.25; mute wins over everything, and
    /// ignoreListenerVolume replaces the listener factor with 1.
    /// </summary>
    internal float EffectiveVolume => muteField ? 0f : volumeField * (ignoreListenerVolume ? 1f : AudioListener.volume);

    private void PushVolume()
    {
        if (HasVoice) device!.SetVolume(voice, EffectiveVolume);
    }

    public void Play()
    {
        if (clipField == null || clipField.IsDestroyed)
        {
            Debug.LogWarning($"AudioSource {name}: Play with no clip");
            return;
        }
        // A call on an inactive source is dropped, not remembered for when it is enabled.
        if (!isActiveAndEnabled) return;
        if (!EnsureVoice()) return;
        pausedByCall = false;
        device!.Play(voice, clipField, 0f);
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0) { Play(); return; }
        Invoke(nameof(Play), delay);
    }

    public void Stop()
    {
        pausedByCall = false;
        if (HasVoice) device!.Stop(voice);
    }

    public void Pause()
    {
        if (!HasVoice) return;
        pausedByCall = true;
        device!.Pause(voice);
    }

    public void UnPause()
    {
        // Undoes only an earlier Pause; once Play or Stop has cleared the flag, this does nothing.
        if (!HasVoice || !pausedByCall) return;
        pausedByCall = false;
        device!.Resume(voice);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over the current sound at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.IsDestroyed) { Debug.LogWarning($"AudioSource {name}: PlayOneShot with no clip"); return; }
        if (!isActiveAndEnabled || !EnsureVoice()) return;
        device!.PlayOneShot(voice, oneShot, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clipField != null) Play();
    }

    protected internal override void OnDisable()
    {
        // Stops the sound but keeps the voice, so enabling again reuses it.
        if (HasVoice) device!.Stop(voice);
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    internal override void OnDetached()
    {
        ReleaseVoice();
        base.OnDetached();
    }

    private void ReleaseVoice()
    {
        // Both OnDestroy and OnDetached come here, so a second call must do nothing. The device is
        // needed for Stop and DestroyVoice, hence the fields are cleared last.
        if (!HasVoice) return;
        device!.Stop(voice);
        device.DestroyVoice(voice);
        voice = 0;
        device = null;
        lock (Live) Live.Remove(this);
    }

    internal static void RefreshAllVolumes()
    {
        AudioSource[] all;
        // Works on a snapshot so that device calls run outside the lock and changes to the list
        // cannot break the loop.
        lock (Live) all = Live.ToArray();
        foreach (var s in all) s.PushVolume();
    }

    internal static void PauseAll(bool paused)
    {
        AudioSource[] all;
        lock (Live) all = Live.ToArray();
        foreach (var s in all)
        {
            // The global pause leaves pausedByCall alone. A source paused by its own Pause
            // therefore stays paused when the listener resumes, while the others continue.
            if (s.ignoreListenerPause || !s.HasVoice) continue;
            if (paused) s.device!.Pause(s.voice);
            else if (!s.pausedByCall) s.device!.Resume(s.voice);
        }
    }
}

/// <summary>The listener: a global volume (0..1) applied to every source, and a global pause.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volumeField = 1f;
    private static bool pauseField;

    public static float volume
    {
        get => volumeField;
        set
        {
            volumeField = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            // Voices hold the finished product of source and listener volume, so each one must be
            // pushed again when the listener factor changes.
            AudioSource.RefreshAllVolumes();
        }
    }

    public static bool pause
    {
        get => pauseField;
        set
        {
            if (pauseField == value) return;
            pauseField = value;
            AudioSource.PauseAll(value);
        }
    }
}
