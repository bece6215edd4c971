/*
 * Plays music and effects through audio sources added to one host object. Init must run first, as
 * it supplies the host and reads the saved switches. Each music track has its own source in
 * bgmList; PlayBGM loads it if needed, fades the current source out, then hands over to a FadeIn
 * coroutine kept in routine. Effects share the sources in sfxList, take clips from sfxCache and
 * stamp sfxUseIndex at each play, so that EvictOldest can find the clip played longest ago.
 */
using System.Collections;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// Plays one looping music track with stepwise fades and sound effects on a pool of reusable sources
/// with a small clip cache; keeps the music and effect switches in the save store.
/// </summary>
public class AudioManager
{
    public const int SFX_CACHE_COUNT = 15;
    public const string audioSettingKey = "audioSettingKey";
    public Behaviour? monoBehavior;
    public AudioSource? currentBGM;
    public AudioClip? currentBGMClip;
    public string currentBGMName = "";
    public AudioSetting setting = new();
    public List<AudioSource> sfxList = new();
    public Dictionary<string, AudioClip> sfxCache = new();
    public Dictionary<string, AudioSource> bgmList = new();
    public Dictionary<string, int> sfxUseIndex = new();
    /// <summary>
    /// Rises by one per effect play, so a higher stamp in sfxUseIndex means a more recent play.
    /// </summary>
    public int currentSfxindex = int.MinValue;
    /// <summary>
    /// Holds the fade-in only; the fade-out runs inside PlayBGM's own enumerator.
    /// </summary>
    public Coroutine? routine;

    /// <summary>Loads a clip by resource path ("Audio/SFX/Coin"); replaceable in tests.</summary>
    public Func<string, AudioClip?> clipLoader = path => Resources.Load<AudioClip>(path);

    public void Init(Behaviour host)
    {
        monoBehavior = host;
        setting = KVR.Save.GetDataOrSetAside<AudioSetting>(audioSettingKey) ?? new AudioSetting();
        sfxList = new List<AudioSource>();
        sfxCache = new Dictionary<string, AudioClip>();
        bgmList = new Dictionary<string, AudioSource>();
        sfxUseIndex = new Dictionary<string, int>();
        currentSfxindex = int.MinValue;
        // A source without a clip, so the first PlayBGM has something to fade out. It is not in
        // bgmList, which is why SetAudio also mutes currentBGM directly.
        currentBGM = host.gameObject.AddComponent<AudioSource>();
        currentBGM.loop = true;
        currentBGM.playOnAwake = false;
        currentBGM.volume = 1;
        currentBGM.mute = !setting.BGMEnabled;
        routine = null;
    }

    public bool IsAudioEnabled(GameAudioType type) => type switch
    {
        GameAudioType.SFX => setting.SFXEnabled,
        GameAudioType.BGM => setting.BGMEnabled,
        _ => false,
    };

    public void SetAudio(bool value, GameAudioType type)
    {
        if (type == GameAudioType.BGM)
        {
            setting.BGMEnabled = value;
            // Muting leaves the source playing, so music switched back on is heard from where it
            // has got to.
            foreach (var s in bgmList.Values) s.mute = !value;
            if (currentBGM != null) currentBGM.mute = !value;
        }
        else if (type == GameAudioType.SFX)
        {
            setting.SFXEnabled = value;
            foreach (var s in sfxList) s.mute = !value;
        }
        KVR.Save.SetData(audioSettingKey, setting);
    }

    /// <summary>
    /// Flips each switch on its own: music on with effects off becomes music off with effects on.
    /// </summary>
    public void ToggleAudio()
    {
        SetAudio(!setting.BGMEnabled, GameAudioType.BGM);
        SetAudio(!setting.SFXEnabled, GameAudioType.SFX);
    }

    private AudioSource GetAudioSource(GameAudioType type)
    {
        var s = monoBehavior!.gameObject.AddComponent<AudioSource>();
        s.volume = 1;
        s.playOnAwake = false;
        s.loop = type == GameAudioType.BGM;
        s.mute = type == GameAudioType.BGM ? !setting.BGMEnabled : !setting.SFXEnabled;
        return s;
    }

    public IEnumerator LoadAudio(string name, string path, GameAudioType type)
    {
        if (type == GameAudioType.SFX)
        {
            PreloadSFX(name, path);
            yield break;
        }
        // The current track is not loaded again, so its source keeps its clip.
        if (name == currentBGMName) yield break;
        // Music is decoded off the current frame: hand back once before using it.
        var bgm = clipLoader("Audio/" + path);
        yield return null;
        currentBGMClip = bgm;
        if (bgm == null)
        {
            // No entry is made in bgmList, so PlayBGM finds no next source and only fades the old
            // music out.
            Debug.LogWarning($"Audio: music clip Audio/{path} is missing");
            yield break;
        }
        if (!bgmList.TryGetValue(name, out var src))
        {
            src = GetAudioSource(GameAudioType.BGM);
            bgmList[name] = src;
        }
        src.clip = bgm;
    }

    public AudioClip? GetAudioClip(string name, GameAudioType type)
    {
        if (type == GameAudioType.SFX) return sfxCache.TryGetValue(name, out var c) ? c : null;
        return bgmList.TryGetValue(name, out var s) ? s.clip : null;
    }

    /// <summary>
    /// fadeDuration is the wait after each volume step, not the length of the fade: 0.05 gives ten
    /// steps down and ten up, about 0.5 seconds each way.
    /// </summary>
    public IEnumerator PlayBGM(string name, string path, float fadeDuration)
    {
        if (!bgmList.ContainsKey(name))
        {
            // Stepped by hand so the load finishes inside this coroutine, before the track is
            // looked up below.
            var load = LoadAudio(name, path, GameAudioType.BGM);
            while (load.MoveNext()) yield return load.Current;
        }
        currentBGMName = name;
        bgmList.TryGetValue(name, out var next);
        if (currentBGM == null)
        {
            PlayNewBgm(next, fadeDuration);
            yield break;
        }
        // A fade-in still raising the old source would work against the loop below.
        StopRoutine();
        var old = currentBGM;
        old.volume = 1;
        while (old.volume > 0)
        {
            // Rounding removes float drift, so the steps run 0.9, 0.8 and so on to exactly 0.
            old.volume = Math.Max(0f, MathF.Round(old.volume - 0.1f, 4));
            yield return Wait(fadeDuration);
        }
        old.Stop();
        PlayNewBgm(next, fadeDuration);
    }

    /// <summary>
    /// Zero or less yields null instead of a timed wait, so the fade still goes step by step.
    /// </summary>
    private static object? Wait(float seconds) => seconds > 0 ? KVR.Coroutine.WaitForSeconds(seconds) : null;

    private void PlayNewBgm(AudioSource? next, float fadeDuration)
    {
        // Without a source for the track, currentBGM stays as it was.
        if (next == null) return;
        currentBGM = next;
        next.Play();
        StopRoutine();
        if (monoBehavior != null) routine = monoBehavior.StartCoroutine(FadeIn(next, fadeDuration));
    }

    private IEnumerator FadeIn(AudioSource s, float fadeDuration)
    {
        s.volume = 0;
        while (s.volume < 1)
        {
            s.volume = Math.Min(1f, MathF.Round(s.volume + 0.1f, 4));
            yield return Wait(fadeDuration);
        }
    }

    private void StopRoutine()
    {
        if (routine != null && monoBehavior != null) monoBehavior.StopCoroutine(routine);
        routine = null;
    }

    public void PauseBGM() => currentBGM?.Pause();
    public void ResumeBGM() => currentBGM?.UnPause();
    public void StopBGM() => currentBGM?.Stop();

    public void PlaySFX(string name, string path) => PlaySFXWithPitchFactor(name, path, 1f);

    /// <summary>
    /// Reads an effect's clip into the cache now (it is otherwise read at its first play, in the middle of the
    /// frame that plays it), and makes sure an effect source is ready to play it.
    /// </summary>
    public void PreloadSFX(string name, string path)
    {
        if (!sfxCache.ContainsKey(name))
        {
            var clip = clipLoader("Audio/" + path);
            if (clip != null)
            {
                // With 15 clips cached, one leaves before the new one enters, so the cache holds
                // at most 15.
                if (sfxCache.Count > SFX_CACHE_COUNT - 1) EvictOldest();
                sfxCache[name] = clip;
            }
        }
        if (sfxList.Count == 0 && monoBehavior != null) sfxList.Add(GetAudioSource(GameAudioType.SFX));
    }

    /// <summary>
    /// Each whole step multiplies the pitch by 1.0594631: 0 gives 1, 12 gives about 2, and -12
    /// about 0.5.
    /// </summary>
    public void PlaySFXWithPitch(string name, string path, float pitch) =>
        PlaySFXWithPitchFactor(name, path, MathF.Pow(1.0594631f, pitch));

    private void PlaySFXWithPitchFactor(string name, string path, float pitchFactor)
    {
        if (!sfxCache.TryGetValue(name, out var clip))
        {
            // A missing clip is not cached, so the loader is asked again at each play.
            clip = clipLoader("Audio/" + path);
            if (clip != null)
            {
                if (sfxCache.Count > SFX_CACHE_COUNT - 1) EvictOldest();
                sfxCache[name] = clip;
            }
        }
        AudioSource? source = null;
        // Takes the first idle source. If all are busy a new one is added, so overlapping effects
        // don't cut each other off.
        foreach (var s in sfxList) if (!s.isPlaying) { source = s; break; }
        if (source == null)
        {
            if (monoBehavior == null) return;
            source = GetAudioSource(GameAudioType.SFX);
            sfxList.Add(source);
        }
        source.clip = clip;
        source.pitch = pitchFactor;
        if (clip != null) source.Play();
        sfxUseIndex[name] = currentSfxindex;
        currentSfxindex++;
    }

    /// <summary>
    /// Removes the cached clip with the lowest stamp. A clip preloaded but not yet played counts as
    /// int.MinValue, so it goes before one stamped int.MinValue + 2; on a tie the first key met
    /// goes.
    /// </summary>
    private void EvictOldest()
    {
        string? oldest = null;
        int best = int.MaxValue;
        foreach (var key in sfxCache.Keys)
        {
            int used = sfxUseIndex.TryGetValue(key, out var u) ? u : int.MinValue;
            if (oldest == null || used < best) { oldest = key; best = used; }
        }
        if (oldest != null) sfxCache.Remove(oldest);
    }

    /// <summary>
    /// True means the clip is cached, not that it was playing. Sources are matched by clip, so
    /// overlapping plays of the effect all stop.
    /// </summary>
    public bool StopSFX(string name)
    {
        if (!sfxCache.TryGetValue(name, out var clip)) return false;
        foreach (var s in sfxList) if (s.isPlaying && s.clip == clip) s.Stop();
        return true;
    }

    /// <summary>
    /// Stops the sources before clearing the lists through which they are reached; the switches are
    /// kept.
    /// </summary>
    public void UnloadAll()
    {
        foreach (var s in bgmList.Values) s.Stop();
        foreach (var s in sfxList) s.Stop();
        bgmList.Clear();
        sfxList.Clear();
        sfxCache.Clear();
        // Forget the track name too, or the next change to the same track would find no source to play.
        currentBGMName = "";
    }
}
