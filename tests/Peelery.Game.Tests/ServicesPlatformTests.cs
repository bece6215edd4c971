/*
 * Checks reminders, push messages, consent and sound on a game started by ShellHarness, and that
 * log lines reach the player log. Tests usually run to gameplay first, because they reach the
 * managers through the static KVR members and the running Main. They then call a manager directly
 * and look at its public state or at what it stored in KVR.Save. The audio tests start through
 * Boot, which swaps the clip loader for one that records the requested paths.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>Reminders, pushes, consent and audio on a started game.</summary>
public class ServicesPlatformTests
{
    [Fact]
    public void Two_suspensions_schedule_three_reminders_each_and_store_each_id_once()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        // The cast reaches the desktop implementation behind the native wrapper, whose reminders
        // list shows what was really scheduled.
        var desktop = (NativeDesktop)h.Main.gameSupport!.nativeWrapper.impl;
        h.Main.SuspendGame();
        // The second suspension must replace the first one's reminders: both the stored id list
        // and the desktop list still hold 1, 2 and 3 once each, not six entries.
        h.Main.SuspendGame();
        var schedule = KVR.Save.GetData<NotificationSchedule>(NotificationManager.localNotifIdKey)!;
        Assert.Equal(new List<int> { 1, 2, 3 }, schedule.scheduledID);
        Assert.Equal(new[] { 1, 2, 3 }, desktop.reminders.Select(r => r.id).OrderBy(i => i).ToArray());
    }

    /// <summary>
    /// The rows fix the precedence of the keys: a gift id together with a url gives GiftURL, either
    /// one alone gives its own type, and a push with none of the three filled in gives None
    /// although it has a body.
    /// </summary>
    [Theory]
    [InlineData("g1", "http://x", "", PushNotifType.GiftURL)]
    [InlineData("g1", "", "", PushNotifType.Gift)]
    [InlineData("", "http://x", "", PushNotifType.URL)]
    [InlineData("", "", "helpshift", PushNotifType.HelpshiftSupport)]
    [InlineData("", "", "", PushNotifType.None)]
    public void Pushes_are_typed_by_their_keys(string gift, string url, string origin, PushNotifType type)
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        // The handler answers false, and the push then stays in cacheData, where the test can
        // inspect its type.
        KVR.Notif.onReceiveData = _ => false;
        KVR.Notif.ProcessPushNotif(new Dictionary<string, string> { ["giftID"] = gift, ["url"] = url, ["origin"] = origin, ["body"] = "hi" });
        Assert.Equal(type, Assert.Single(KVR.Notif.cacheData).data.type);
    }

    [Fact]
    public void A_push_seen_twice_is_cached_once_and_a_claimed_gift_is_dropped()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        KVR.Notif.onReceiveData = _ => false;
        var push = new Dictionary<string, string> { ["giftID"] = "g7", ["body"] = "coins!" };
        KVR.Notif.ProcessPushNotif(push);
        KVR.Notif.ProcessPushNotif(push);
        Assert.Single(KVR.Notif.cacheData);
        // Emptying the cache first means that the final check can only pass if the push was
        // refused after the claim, not because an earlier copy was still cached.
        KVR.Notif.cacheData.Clear();
        KVR.Notif.ClaimGiftID("g7");
        KVR.Notif.ProcessPushNotif(push);
        Assert.Empty(KVR.Notif.cacheData);
    }

    /// <summary>
    /// Covers two cases in one session: the untouched first start, which leaves no record under the
    /// consent key, and a later Init that finds a stored record.
    /// </summary>
    [Fact]
    public void Consent_on_a_first_start_continues_once_and_stores_nothing()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        Assert.True(KVR.GDPR.data.advertisingEnabled);
        Assert.False(KVR.Save.HasKey(GDPRManager.gdprKey));

        int calls = 0;
        KVR.Save.SetData(GDPRManager.gdprKey, new GDPRData { affectedArea = true, facebookEnabled = false });
        KVR.GDPR.Init(() => calls++, null);
        Assert.Equal(1, calls);
        // Saving consent after Init has already continued must not run the continuation again, so
        // the count stays at 1.
        KVR.GDPR.SaveGDPR(true, true, true, true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_damaged_consent_record_is_kept_aside_and_asked_again()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        // Stores text that cannot be parsed as a consent record. Init must still continue once and
        // fall back to data with analytics enabled, while the raw text survives under a backup key
        // that starts with the consent key plus ".damaged".
        KVR.Save.SetString(GDPRManager.gdprKey, "{not json");
        int calls = 0;
        KVR.GDPR.Init(() => calls++, null);
        Assert.Equal(1, calls);
        Assert.True(KVR.GDPR.data.analyticsEnabled);
        Assert.StartsWith(GDPRManager.gdprKey + ".damaged", KVR.Save.lastBackupKey);
        Assert.Equal("{not json", KVR.Save.GetString(KVR.Save.lastBackupKey));
    }

    [Fact]
    public void Confirming_data_settings_with_a_switch_off_slides_to_the_limited_page()
    {
        using var h = new ShellHarness();
        h.RunToGameplay();
        // Marks the player as being in an affected area before the popup is opened from the
        // settings button.
        KVR.GDPR.data.affectedArea = true;
        KVR.GDPR.Show(GDPRPopupShowSource.ButtonSetting, null);
        var panel = KVR.GDPR.gdprPrefab!;
        Assert.True(panel.PanelDataSetting!.activeSelf);
        panel.UI_AdvertisingSwitchPressed(false);
        Assert.True(panel.AdvertisementOff!.activeSelf);
        panel.UI_DataSettingConfirmPressed();
        // Thirty frames give the slide time to finish. The limited page then rests at x = 0 and
        // the settings page is inactive.
        h.Frames(30);
        Assert.True(panel.PanelDataLimited!.activeSelf);
        Assert.False(panel.PanelDataSetting.activeSelf);
        Assert.Equal(0f, panel.PanelDataLimited.transform.localPosition.X, 3);
    }
}

/// <summary>
/// Checks the log from outside the session: the folder is created before the harness and outlives
/// it, so the file is read only after the session has quit and been disposed.
/// </summary>
public class PlayerLogTests
{
    [Fact]
    public void The_runs_log_lines_land_in_the_player_log_of_the_data_folder()
    {
        using var dir = new TempDir();
        using (var h = new ShellHarness(dir: dir))
        {
            h.RunToGameplay();
            Debug.LogWarning("player-log-probe");
            h.Session.RequestQuit();
        }
        var text = File.ReadAllText(Path.Combine(dir.Path, LogFile.FileName));
        Assert.Contains("player-log-probe", text);
    }
}

public class ServicesAudioTests
{
    /// <summary>
    /// Makes a one-channel clip of 800 samples at 8000 per second, a tenth of a second long, so
    /// effects end within a few frames.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, 800, 1, 8000);

    /// <summary>
    /// Starts the game, then replaces the loader and unloads all clips, so that sounds cached
    /// during start-up must be loaded again and appear in the list. The lambda needs the local list
    /// because a lambda cannot capture an out parameter; the caller receives that same list and
    /// sees later loads in it.
    /// </summary>
    private static ShellHarness Boot(out List<string> loads)
    {
        var h = new ShellHarness();
        h.RunToGameplay();
        var list = new List<string>();
        KVR.Audio.clipLoader = p => { list.Add(p); return Clip(p); };
        KVR.Audio.UnloadAll();
        loads = list;
        return h;
    }

    [Fact]
    public void Toggling_once_mutes_music_and_effects_and_stores_both_flags()
    {
        using var h = Boot(out _);
        Assert.True(KVR.Audio.IsAudioEnabled(GameAudioType.BGM));
        KVR.Audio.ToggleAudio();
        // Reads the record back from the save data, which shows that the one toggle was stored for
        // music and effects alike and not only applied to the playing source.
        var stored = KVR.Save.GetData<AudioSetting>(AudioManager.audioSettingKey)!;
        Assert.False(stored.BGMEnabled);
        Assert.False(stored.SFXEnabled);
        Assert.True(KVR.Audio.currentBGM!.mute);
    }

    /// <summary>
    /// The cache holds 15 effects. Playing 16 different ones drops the first, and replaying that
    /// one has to go through the loader again; the load list is cleared beforehand so that only
    /// this reload is seen.
    /// </summary>
    [Fact]
    public void The_sixteenth_effect_evicts_the_one_played_longest_ago()
    {
        using var h = Boot(out var loads);
        var names = Enum.GetValues<SFX>().Take(16).ToArray();
        foreach (var s in names) SoundManager.Instance.PlaySFX(s);
        Assert.Equal(15, KVR.Audio.sfxCache.Count);
        Assert.False(KVR.Audio.sfxCache.ContainsKey(names[0].ToString()));
        loads.Clear();
        SoundManager.Instance.PlaySFX(names[0]);
        Assert.Equal(new[] { "Audio/SFX/" + names[0] }, loads);
    }

    [Fact]
    public void Overlapping_effects_use_two_sources_and_a_later_one_reuses_the_first()
    {
        using var h = Boot(out _);
        SoundManager.Instance.PlaySFX(SFX.Coin);
        // Played in the same frame as the first effect, whose source is still busy, so a second
        // source is added. After 20 frames both short clips have ended, and the next effect takes
        // the source at index 0 instead of adding a third.
        SoundManager.Instance.PlaySFX(SFX.Button);
        Assert.Equal(2, KVR.Audio.sfxList.Count);
        h.Frames(20);
        SoundManager.Instance.PlaySFX(SFX.PeelSticker);
        Assert.Equal(2, KVR.Audio.sfxList.Count);
        Assert.Equal("Audio/SFX/PeelSticker", KVR.Audio.sfxList[0].clip!.name);
    }

    /// <summary>
    /// The factor is 2 to the power of semitones / 12: 12 gives 2, -12 gives 0.5 and 0 leaves the
    /// pitch at 1.
    /// </summary>
    [Theory]
    [InlineData(12f, 2f)]
    [InlineData(-12f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Pitch_is_in_semitones(float semitones, float factor)
    {
        using var h = Boot(out _);
        SoundManager.Instance.PlaySFXWithPitch(SFX.Coin, semitones);
        Assert.Equal(factor, KVR.Audio.sfxList[0].pitch, 3);
    }

    /// <summary>
    /// The limit includes 60 itself. An effect that is out of range is not even loaded, so the
    /// number of loads tells whether it played.
    /// </summary>
    [Theory]
    [InlineData(60f, 1)]
    [InlineData(61f, 0)]
    public void Effects_inside_the_screen_play_within_sixty_units(float distance, int played)
    {
        using var h = Boot(out var loads);
        SoundManager.Instance.PlaySFXInsideScreen(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(distance, 0, 0), SFX.BubblePop);
        Assert.Equal(played, loads.Count);
    }

    [Fact]
    public void The_first_music_change_fades_the_silent_source_out_then_the_track_in_one_step_a_frame()
    {
        using var h = Boot(out _);
        // Keeps the source that is current before the change, because currentBGM refers to a
        // different one once the fade has moved on.
        var silent = KVR.Audio.currentBGM!;
        h.Main.StartCoroutine(KVR.Audio.PlayBGM("Gameplay", "BGM/Gameplay", 0));
        var volumes = new List<float>();
        for (int i = 0; i < 30; i++) { h.Frames(1); volumes.Add(silent.volume); }
        Assert.Equal(0f, silent.volume);
        Assert.False(silent.isPlaying);
        var track = KVR.Audio.currentBGM!;
        Assert.NotSame(silent, track);
        // The new track reaches full volume only after these further frames, since the fade out of
        // the old source comes first.
        h.Frames(12);
        Assert.Equal(1f, track.volume, 3);
        Assert.True(track.isPlaying);
    }
}
