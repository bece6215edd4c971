using Peelery.Engine;

namespace Peelery.Game.Tutorial;

/// <summary>A text box of an authored step; while authoring its text holds the copy key it shows.</summary>
public class TutorialAuthoring_TextObject : TutorialAuthoring_BaseObject
{
    public Text? text;
}
