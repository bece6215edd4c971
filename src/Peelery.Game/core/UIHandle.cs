using Peelery.Game.App;

namespace Peelery.Game.Core;

/// <summary>Binding of one live screen or popup instance to the rest of the game.</summary>
public class UIHandle
{
    public string stateName = "";
    public KVRUI script = null!;
    public Main main = null!;
    public GameManager gameManager = null!;
    public UIManager ui = null!;
}
