using Peelery.Game.Core;

namespace Peelery.Game.Gameplay;

/// <summary>Tutorial state as the rules ask for it: which tutorials the player has finished and whether one is running.</summary>
public partial class LevelManager
{
    /// <summary>A scripted tutorial is running (it holds back the reset and booster buttons).</summary>
    public bool IsTutorialRunning() => Tutorials?.IsRunning ?? false;

    private ITutorialState? Tutorials => gameManager?.tutorial;

    /// <summary>
    /// Whether a tutorial has been finished: asked of the tutorial manager; a manager bound without the
    /// game (tools, rule tests) reads the same records through it.
    /// </summary>
    public bool IsTutorialDone(TutorialEvent tutorialEvent) =>
        Tutorials != null ? Tutorials.IsDone(tutorialEvent) : TutorialData.IsDoneInRecords(userData.tutorialDatas, tutorialEvent);
}
