using Peelery.Game.Core;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>Tutorial records: which tutorials the player has finished and whether one is running.</summary>
public partial class LevelManager
{
    /// <summary>A scripted tutorial is running (it blocks the reset button).</summary>
    public bool IsTutorialRunning() => false;

    /// <summary>The record hash of each tutorial's name (asked every fixed step on level 1; made once).</summary>
    private static readonly uint[] TutorialHashes =
        Enum.GetValues<TutorialEvent>().OrderBy(static e => (int)e).Select(static e => Util.Hash(e.ToString())).ToArray();

    /// <summary>Whether a tutorial has been finished, from the player's tutorial records.</summary>
    public bool IsTutorialDone(TutorialEvent tutorialEvent)
    {
        int index = (int)tutorialEvent;
        uint hash = (uint)index < (uint)TutorialHashes.Length ? TutorialHashes[index] : Util.Hash(tutorialEvent.ToString());
        foreach (var d in userData.tutorialDatas)
            if (d != null && d.hashString == hash) return d.flags == Parameter.TUTORIAL_FINISHED_FLAG;
        return false;
    }
}
