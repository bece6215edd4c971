namespace Peelery.Engine;

// Placeholder: audio is being written.
public interface IAudioDevice
{
}

public sealed class NullAudioDevice : IAudioDevice
{
}
