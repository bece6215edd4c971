/*
 * Checks playback timing, volume and voice handling of an audio source on a host without real
 * sound output. The constructor makes one source on a new host for each test case; the tests give
 * it silent clips, advance time with RunFrames and read isPlaying and time, or ask host.Audio
 * about the voice behind the source. The listener's settings are static, so Dispose puts them
 * back.
 */
using Peelery.Engine;

namespace Peelery.Engine.Tests;

public class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        source = new GameObject("s").AddComponent<AudioSource>();
        source.playOnAwake = false;
    }

    public void Dispose()
    {
        // Disposing the host is followed by resetting the static listener values, or a changed
        // volume would carry over into later tests.
        host.Dispose();
        AudioListener.volume = 1f;
        AudioListener.pause = false;
    }

    /// <summary>
    /// At 1000 samples a second one sample is one millisecond: 0.5 s becomes 500 mono samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("c", (int)(seconds * rate), 1, rate);

    [Fact]
    public void Non_looping_clip_stops_after_its_length()
    {
        source.clip = Clip(0.5f);
        source.Play();
        Assert.True(source.isPlaying);
        // Five frames make 0.45 s, just short of the 0.5 s clip, and the sixth passes its end at
        // 0.54 s.
        host.RunFrames(5, 0.09f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.45f, source.time, 3);
        host.RunFrames(1, 0.09f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Looping_clip_wraps_and_keeps_playing()
    {
        source.clip = Clip(0.5f);
        source.loop = true;
        source.Play();
        host.RunFrames(7, 0.1f);
        Assert.True(source.isPlaying);
        // 0.7 s into a 0.5 s loop is 0.2 s into its second pass.
        Assert.Equal(0.2f, source.time, 3);
    }

    [Theory]
    [InlineData(2f, 3, false)]
    [InlineData(0.5f, 8, true)]
    public void Pitch_changes_playback_speed(float pitch, int frames, bool stillPlaying)
    {
        source.clip = Clip(1f);
        source.pitch = pitch;
        source.Play();
        // At pitch 2, 0.6 s plays 1.2 s of the one-second clip and ends it. At pitch 0.5, 1.6 s
        // plays only 0.8 s.
        host.RunFrames(frames, 0.2f);
        Assert.Equal(stillPlaying, source.isPlaying);
    }

    [Fact]
    public void Pause_holds_time_and_un_pause_continues()
    {
        source.clip = Clip(1f);
        source.Play();
        host.RunFrames(2, 0.1f);
        source.Pause();
        Assert.False(source.isPlaying);
        // Two seconds pass, longer than the clip, so time that ran on during the pause would show.
        host.RunFrames(20, 0.1f);
        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void One_shot_keeps_the_source_busy_until_it_ends()
    {
        source.PlayOneShot(Clip(0.3f), 0.5f);
        Assert.True(source.isPlaying);
        host.RunFrames(4, 0.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Volume_mute_and_listener_volume_combine()
    {
        source.clip = Clip(1f);
        source.volume = 0.5f;
        source.Play();
        // The first voice started on a new host has the number 1.
        int voice = 1;
        Assert.Equal(0.5f, host.Audio.GetVolume(voice), 4);
        AudioListener.volume = 0.5f;
        Assert.Equal(0.25f, host.Audio.GetVolume(voice), 4);
        source.mute = true;
        Assert.Equal(0f, host.Audio.GetVolume(voice));
        source.volume = 7f;
        Assert.Equal(1f, source.volume);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        var go = new GameObject("auto");
        // Kept inactive so that the clip is in place before the source is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Destroying_the_source_frees_its_voice()
    {
        source.clip = Clip(1f);
        source.Play();
        Assert.Equal(1, host.Audio.VoiceCount);
        EngineObject.Destroy(source.gameObject);
        Assert.Equal(0, host.Audio.VoiceCount);
    }
}
