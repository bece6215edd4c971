using Peelery.Game.App;

namespace Peelery.Game.DebugTools;

/// <summary>The debug handler owned by <see cref="Main"/>; draws the developer tools in the GUI pass.</summary>
public class DebugHandler
{
    public readonly Main main;

    public DebugHandler(Main owner) { main = owner; }

    /// <summary>Developer switch: false stops interstitials from being shown.</summary>
    public bool DEBUGShouldShowInterstitial = true;

    public void OnGUI() { }
}
