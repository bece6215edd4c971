using Peelery.Engine;

namespace Peelery.Game.Services;

/// <summary>Delivers the desktop bridge's queued callbacks to "Main" once per frame.</summary>
public sealed class NativeCallbackPump : Behaviour
{
    [NonCloned] internal NativeDesktop? bridge;

    protected override void Update()
    {
        if (bridge == null) return;
        bridge.PollConnectivity(Time.unscaledDeltaTime);
        bridge.Deliver();
    }

    protected override void OnDestroy() => bridge?.Detach();
}
