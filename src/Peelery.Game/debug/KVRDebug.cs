using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>The registry members for the framework managers this folder declares (<c>KVR.Debug</c>, ...).</summary>
public static class KVRDebug
{
    extension(KVR)
    {
        public static DebugManager Debug => (KVR.Managers as IDebugManagers)?.Debug!;
    }
}
