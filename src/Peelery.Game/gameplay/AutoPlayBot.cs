using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The auto-play bot of the scene; switched on by the boot options.</summary>
public partial class AutoPlayBot : Behaviour
{
    public bool active;
}
