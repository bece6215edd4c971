using System.Collections;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Delayed clean-up run as a routine on a living host.</summary>
public static class GameplayTimers
{
    /// <summary>Destroys <paramref name="target"/> after <paramref name="seconds"/>; at once when no host can wait.</summary>
    public static void DestroyAfter(Behaviour? host, GameObject target, float seconds)
    {
        if (host == null || !host || !host.isActiveAndEnabled)
        {
            EngineObject.Destroy(target);
            return;
        }
        host.StartCoroutine(Later(target, seconds));
    }

    private static IEnumerator Later(GameObject target, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (target) EngineObject.Destroy(target);
    }
}
