namespace Peelery.Game.Core;

/// <summary>The scripted tutorials, in trigger priority order; TutorialEvent_Count means none runs.</summary>
public enum TutorialEvent
{
    Intro = 0,
    Zoom = 1,
    RotateVertical = 2,
    Undo = 3,
    InstantMatch = 4,
    Life = 5,
    Revive = 6,
    TutorialEvent_Count = 7,
}
