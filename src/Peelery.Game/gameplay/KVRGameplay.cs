using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>The registry members for the framework managers this folder declares (<c>KVR.Input</c>, ...).</summary>
public static class KVRGameplay
{
    extension(KVR)
    {
        public static InputManager Input => (KVR.Managers as IGameplayManagers)?.Input!;
    }
}
