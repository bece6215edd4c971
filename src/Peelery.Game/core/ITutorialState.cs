namespace Peelery.Game.Core;

/// <summary>What the rules ask of the tutorials: whether one is running and which are finished.</summary>
public interface ITutorialState
{
    /// <summary>A scripted tutorial is running.</summary>
    bool IsRunning { get; }

    /// <summary>The tutorial has been finished.</summary>
    bool IsDone(TutorialEvent tutorialEvent);
}
