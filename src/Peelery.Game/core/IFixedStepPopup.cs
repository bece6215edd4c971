namespace Peelery.Game.Core;

/// <summary>A popup that the manager steps with the fixed step while it is in front (the play-on offer).</summary>
public interface IFixedStepPopup
{
    void DoUpdate(float dt);
}
