using Peelery.Engine;

namespace Peelery.Game.Tutorial;

/// <summary>One element of an authored tutorial step: the rectangle a designer moves, sizes and turns.</summary>
public class TutorialAuthoring_BaseObject : Behaviour
{
    public RectTransform? rt;
}
