namespace Peelery.Game.Core;

/// <summary>Per-tutorial state, indexed by the tutorial event.</summary>
public class TutorialData
{
    public int flags;
    public uint hashString;

    /// <summary>Whether the record of <paramref name="tutorialEvent"/> among <paramref name="records"/> (matched by name hash) says done.</summary>
    public static bool IsDoneInRecords(TutorialData[] records, TutorialEvent tutorialEvent)
    {
        uint hash = Util.Hash(tutorialEvent.ToString());
        foreach (var d in records)
            if (d != null && d.hashString == hash) return d.flags == Parameter.TUTORIAL_FINISHED_FLAG;
        return false;
    }
}
