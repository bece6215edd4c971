using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>The run-time side of one tutorial: its record in the player data, its script and its overlay steps.</summary>
public class TutorialHandle
{
    public TutorialEvent tutorialEvent = TutorialEvent.TutorialEvent_Count;
    /// <summary>The tutorial's entry of <c>UserData.tutorialDatas</c>.</summary>
    public TutorialData? data;
    public BaseTutorial? tutorial;
    public IGameManager? gameManager;
    /// <summary>The tutorial manager that runs this tutorial (the scripts save the record through it).</summary>
    public TutorialManager? manager;
    public List<TutorialStepData> uiSteps = new();
    /// <summary>Set by a script while it waits for the player; the auto-play bot then runs the script's <c>Next</c>.</summary>
    public bool botAction;
    /// <summary>
    /// Set by a script that gave up waiting (the gameplay screen went away, its popup could not be shown,
    /// the level left play): the run ends without marking the tutorial done, so it triggers again later.
    /// </summary>
    public bool abandoned;
}
