namespace Peelery.Engine;

// Placeholder: input is being written. The signatures below are what the world calls.
public sealed class InputState
{
    /// <summary>Start of stage 1: clears per-frame edges (pressed/released this frame).</summary>
    internal void BeginFrame() { }

    /// <summary>End of stage 1: derives phases and axes from what the backend wrote.</summary>
    internal void EndPoll() { }
}
