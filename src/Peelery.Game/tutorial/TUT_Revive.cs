using System.Collections;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// Always triggered, so it runs at the first step in which no earlier tutorial is waiting and is done
/// one frame later; the flying play-on reward is granted differently from then on.
/// </summary>
public class TUT_Revive : BaseTutorial
{
    public override bool Fulfilled(IGameManager gm) => true;

    public override IEnumerator Run(TutorialHandle handle)
    {
        yield return null;
    }
}
