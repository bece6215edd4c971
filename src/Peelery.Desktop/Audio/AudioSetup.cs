using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Audio;

/// <summary>
/// Opens the sound device for a windowed run. When no device opens (no sound hardware, as on build
/// machines) it says so once and the game runs silent on the engine's null device.
/// </summary>
internal sealed class AudioSetup : IDisposable
{
    public bool Ready { get; private set; }
    private RaylibAudioDevice? device;

    public static AudioSetup Open(World world)
    {
        var a = new AudioSetup();
        AlsaQuiet.Install();
        try
        {
            Rl.Raylib.InitAudioDevice();
            a.Ready = Rl.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            a.Ready = false;
        }
        if (a.Ready)
        {
            a.device = new RaylibAudioDevice();
            world.Audio = a.device;
        }
        else
        {
            Peelery.Engine.Debug.LogWarning("Audio: no sound device could be opened; running silent");
            world.Audio = new NullAudioDevice();
        }
        return a;
    }

    /// <summary>One line for the run report.</summary>
    public string Describe() => device == null ? "audio: silent (no sound device)" : $"audio: {device.ClipsLoaded} clips loaded, {device.SoundsStarted} sounds started";

    public void Dispose()
    {
        device?.Dispose();
        device = null;
        if (Ready) Rl.Raylib.CloseAudioDevice();
        Ready = false;
    }
}
