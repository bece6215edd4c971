using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>The framework managers this folder declares, as <see cref="KVRDebug"/> hands them out through <c>KVR</c>.</summary>
public interface IDebugManagers
{
    DebugManager Debug { get; }
}
