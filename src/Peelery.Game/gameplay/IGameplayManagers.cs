using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>The framework managers this folder declares, as <see cref="KVRGameplay"/> hands them out through <c>KVR</c>.</summary>
public interface IGameplayManagers
{
    InputManager Input { get; }
}
