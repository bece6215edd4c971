using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>One step of a tutorial's overlay: the elements visible together.</summary>
public class TutorialStepData
{
    public TutorialUIData[] datas = Array.Empty<TutorialUIData>();
}
