using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>A tutorial's overlay asset (resources folder "Tutorial", named after the tutorial's event).</summary>
public class TutorialUIStep
{
    public List<TutorialStepData> steps = new();
}
