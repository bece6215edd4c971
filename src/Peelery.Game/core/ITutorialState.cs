namespace Peelery.Game.Core;

/// <summary>What the rules ask of the tutorials: whether one is running and which are finished.</summary>
public interface ITutorialState
{
    /// <summary>A scripted tutorial is running.</summary>
    bool IsRunning { get; }

    /// <summary>The tutorial has been finished.</summary>
    bool IsDone(TutorialEvent tutorialEvent);

    /// <summary>The running tutorial, or <see cref="TutorialEvent.TutorialEvent_Count"/> when none runs.</summary>
    TutorialEvent Running { get; }

    /// <summary>The running script waits for the player and asks the auto-play bot to act in their place.</summary>
    bool WantsBotAction { get; }

    /// <summary>The running script's automatic step (the hinted action), run to its end; the request is then cleared.</summary>
    System.Collections.IEnumerator BotAction();
}
