namespace Peelery.Game.DebugTools;

/// <summary>The debug menu's framework side (reached as <c>KVR.Debug</c>).</summary>
public class DebugManager
{
    public bool shutDown;

    public void Shutdown() => shutDown = true;
}
