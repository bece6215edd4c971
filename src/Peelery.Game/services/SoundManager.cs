using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>Maps the game's music and effect enums to clips and plays them through the audio manager.</summary>
public class SoundManager
{
    private static SoundManager? instance;
    public static SoundManager Instance => instance ??= new SoundManager();

    public const string BGM_PATH = "BGM/";
    public const string SFX_PATH = "SFX/";
    public const float soundDistance = 60.0f;

    public Dictionary<BGM, string> BGM_List = new();
    public Dictionary<SFX, string> SFX_List = new();
    public Dictionary<SFX, Coroutine> loopingList = new();
    public Behaviour? main;
    public BGM currentBGM;

    /// <summary>Forgets the singleton (a new game start in the same process makes a fresh one).</summary>
    public static void ResetInstance() => instance = null;

    public void Init(Behaviour inMain)
    {
        main = inMain;
        BGM_List = new Dictionary<BGM, string> { [BGM.None] = "bgm_none", [BGM.Gameplay] = "Gameplay" };
        SFX_List = new Dictionary<SFX, string>();
        sfxPaths = new Dictionary<SFX, string>();
        foreach (SFX s in Enum.GetValues<SFX>())
        {
            SFX_List[s] = s.ToString();
            sfxPaths[s] = SFX_PATH + SFX_List[s];
        }
    }

    // The clip path of each effect, made once (a play builds no string).
    private Dictionary<SFX, string> sfxPaths = new();

    private string PathOf(SFX sfx, string name) => sfxPaths.TryGetValue(sfx, out var p) ? p : SFX_PATH + name;

    /// <summary>Reads the clips of <paramref name="effects"/> now, so that their first play does not.</summary>
    public void PreloadSFX(params SFX[] effects)
    {
        foreach (var sfx in effects)
            if (SFX_List.TryGetValue(sfx, out var name)) KVR.Audio.PreloadSFX(name, PathOf(sfx, name));
    }

    public void PlayBGM(BGM type, float fadeOutTime)
    {
        if (!BGM_List.TryGetValue(type, out var name) || main == null) return;
        currentBGM = type;
        main.StartCoroutine(KVR.Audio.PlayBGM(name, BGM_PATH + name, fadeOutTime));
    }

    public void StopAndPlayBGM(BGM type, float fadeOutTime)
    {
        KVR.Audio.StopBGM();
        PlayBGM(type, fadeOutTime);
    }

    public void ResetBGM()
    {
        KVR.Audio.StopBGM();
        PlayBGM(currentBGM, 0);
    }

    public void PlaySFX(SFX sfx)
    {
        if (SFX_List.TryGetValue(sfx, out var name)) KVR.Audio.PlaySFX(name, PathOf(sfx, name));
    }

    public void PlaySFXWithPitch(SFX sfx, float pitch)
    {
        if (SFX_List.TryGetValue(sfx, out var name)) KVR.Audio.PlaySFXWithPitch(name, PathOf(sfx, name), pitch);
    }

    public void PlaySFXInsideScreen(System.Numerics.Vector3 listener, System.Numerics.Vector3 source, SFX sfx)
    {
        if (System.Numerics.Vector3.DistanceSquared(listener, source) <= soundDistance * soundDistance) PlaySFX(sfx);
    }

    public void StopAndPlaySFX(SFX sfx)
    {
        if (!SFX_List.TryGetValue(sfx, out var name)) return;
        KVR.Audio.StopSFX(name);
        KVR.Audio.PlaySFX(name, PathOf(sfx, name));
    }

    public AudioClip? GetAudioClip(string path) => Resources.Load<AudioClip>("Audio/" + path);
}
