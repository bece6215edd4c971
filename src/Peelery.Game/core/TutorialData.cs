namespace Peelery.Game.Core;

/// <summary>Per-tutorial state, indexed by the tutorial event.</summary>
public class TutorialData
{
    public int flags;
    public uint hashString;
}
