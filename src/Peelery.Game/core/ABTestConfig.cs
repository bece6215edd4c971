/*
 * Holds one switch, false by default, as GameConfig's A/B test part.
 */
namespace Peelery.Game.Core;

public class ABTestConfig
{
    public bool val;

    public static ABTestConfig GetDefault() => new();
}
