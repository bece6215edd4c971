using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>The kinds of overlay element a tutorial step can place.</summary>
public enum TutorialUIType
{
    Spotlight = 0,
    Hand = 1,
    TextBlur = 2,
    Text = 3,
    ArrowShort = 4,
    ArrowLong = 5,
}
