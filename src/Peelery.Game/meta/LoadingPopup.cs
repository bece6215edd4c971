using System.Collections;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Meta;

/// <summary>A short-lived loading popup: it closes itself as soon as it enters.</summary>
public class LoadingPopup : KVRUI
{
    public override void Init() { }

    public override IEnumerator Enter(StateChangePayload payload)
    {
        _ = payload;
        handle.ui.PopPopup();
        yield return null;
    }
}
