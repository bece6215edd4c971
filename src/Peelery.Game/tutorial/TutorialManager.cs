using Peelery.Game.App;

namespace Peelery.Game.Tutorial;

/// <summary>First-time tutorials (owned by <see cref="GameManager"/>), stepped with the fixed step.</summary>
public class TutorialManager
{
    public GameManager? gameManager;

    public void Init(GameManager gm) => gameManager = gm;

    public void DoUpdate(float dt) { _ = dt; }
}
