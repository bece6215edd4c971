using Peelery.Engine;

namespace Peelery.Game.Services;

/// <summary>Advances the local ad network on real time every frame.</summary>
public sealed class LocalAdNetworkHost : Behaviour
{
    public LocalAdNetwork? network;

    protected override void Update()
    {
        network?.Tick(Time.unscaledDeltaTime);
    }
}
