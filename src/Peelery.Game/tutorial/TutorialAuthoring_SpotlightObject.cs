namespace Peelery.Game.Tutorial;

/// <summary>The spotlight rectangle of an authored step.</summary>
public class TutorialAuthoring_SpotlightObject : TutorialAuthoring_BaseObject
{
}
