namespace Peelery.Game.Core;

/// <summary>A live-operations entry; it has no fields of its own.</summary>
public class LiveOpsConfig
{
    public static LiveOpsConfig[] GetDefault() => new[] { new LiveOpsConfig() };
}
