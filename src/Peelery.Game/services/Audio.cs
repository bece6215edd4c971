/*
 * Turns sound enums into clip names and paths, then passes them to KVR.Audio. SoundManager.Init
 * must run first: it fills both maps and supplies the Main that runs the music coroutine. The
 * AudioManager here records the requested track name and finishes after one yield.
 */
using System.Collections;
using Peelery.Engine;

namespace Peelery.Game;

public enum BGM { None = 0, Gameplay = 1 }

/// <summary>
/// Member names double as clip names, so renaming Coin also changes the path "SFX/Coin".
/// </summary>
public enum SFX
{
    StickerMatch = 0, StickerWrong = 1, PeelSticker = 2, Lose = 3, Finish = 4, Coin = 5, Button = 6, SwipeMeta = 7,
    AreaComplete = 8, BoosterShuffle = 9, BoosterHint = 10, LoadBounce = 11, Affirmation = 12, BuyBooster = 13,
    GetBooster = 14, BubbleSpawn = 15, BubblePop = 16, MetaObjectComplete = 17, TrayFull = 18,
}

public enum GameAudioType { BGM = 0, SFX = 1 }

/// <summary>Framework audio (reached as <c>KVR.Audio</c>). Clips arrive with the content; a missing clip plays nothing.</summary>
public class AudioManager
{
    public Behaviour? monoBehavior;
    public string currentBGMName = "";

    public void Init(Behaviour host) => monoBehavior = host;

    public IEnumerator PlayBGM(string name, string path, float fadeDuration)
    {
        _ = path;
        _ = fadeDuration;
        currentBGMName = name;
        yield return null;
    }

    public void PlaySFX(string name, string path) { _ = name; _ = path; }

    public void StopBGM() { }
}

/// <summary>Maps the game's sound enums to clip names and forwards to <see cref="AudioManager"/>.</summary>
public class SoundManager
{
    public const string BGM_PATH = "BGM/";
    public const string SFX_PATH = "SFX/";

    private static SoundManager? instance;
    public static SoundManager Instance => instance ??= new SoundManager();

    public Main? main;
    public BGM currentBGM;
    public readonly Dictionary<BGM, string> BGM_List = new();
    public readonly Dictionary<SFX, string> SFX_List = new();

    public void Init(Main owner)
    {
        main = owner;
        BGM_List.Clear();
        BGM_List[BGM.None] = "bgm_none";
        BGM_List[BGM.Gameplay] = "Gameplay";
        SFX_List.Clear();
        // ToString gives the member name, so a new SFX member is mapped without further code.
        foreach (var s in Enum.GetValues<SFX>()) SFX_List[s] = s.ToString();
    }

    public void PlayBGM(BGM type, float fadeOutTime)
    {
        // Before Init the map is empty and main is null, so the call does nothing.
        if (!BGM_List.TryGetValue(type, out var name) || main == null) return;
        currentBGM = type;
        // The call only creates an enumerator; nothing in it runs until Main drives it as a
        // coroutine.
        main.StartCoroutine(KVR.Audio.PlayBGM(name, BGM_PATH + name, fadeOutTime));
    }

    public void PlaySFX(SFX type)
    {
        if (SFX_List.TryGetValue(type, out var name)) KVR.Audio.PlaySFX(name, SFX_PATH + name);
    }
}
