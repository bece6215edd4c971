namespace Peelery.Game.Tutorial;

/// <summary>The pointing hand of an authored step (its rotation gives the direction it points).</summary>
public class TutorialAuthoring_HandObject : TutorialAuthoring_BaseObject
{
}
