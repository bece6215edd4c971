using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

public partial class KVRUI
{
    /// <summary>The instance's animator (set in the template); screens may have none.</summary>
    public Animator? anim;

    [NonCloned] private bool reportedNoAnimator;

    /// <summary>The engine's identifier of an animator state name.</summary>
    public static int StateHash(string name) => Animator.StringToHash(name);

    /// <summary>
    /// Identifier of the animator's current state on its first layer. An instance without an animator
    /// counts as being in whichever state is asked for, so that waiting for an animation never hangs.
    /// </summary>
    protected virtual int CurrentStateHash(int wanted)
    {
        if (anim == null || anim.runtimeAnimatorController == null)
        {
            if (!reportedNoAnimator)
            {
                reportedNoAnimator = true;
                KVR.LogWarning(KVRLogType.GameUI, "{0} has no animator; its animations are skipped", gameObject.name);
            }
            return wanted;
        }
        return anim.GetCurrentAnimatorStateInfo(0).shortNameHash;
    }

    /// <summary>Sets an animator trigger of the instance.</summary>
    public void SetTrigger(string trigger)
    {
        if (anim != null && anim.runtimeAnimatorController != null) anim.SetTrigger(trigger);
    }
}
