using Peelery.Engine;
using Peelery.Game.Gameplay;
using Peelery.Game.Meta;

namespace Peelery.Game.App;

/// <summary>The objects of the game scene that the rest of the game refers to.</summary>
public sealed class SceneParts
{
    public Main main = null!;
    public GameObject mainCanvas = null!;
    public Transform contentContainer = null!;
    public GameManager gameManager = null!;
    public UIManager ui = null!;
    public LevelManager levelManager = null!;
    public AutoPlayBot bot = null!;
    public MetaObject metaObject = null!;
    public BootOptions options = new();
}
