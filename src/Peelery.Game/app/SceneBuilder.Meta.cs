using Peelery.Game.Core;
using Peelery.Game.Scene;

namespace Peelery.Game.App;

/// <summary>The meta part of the game scene: the meta world and the meta screen.</summary>
public static partial class SceneBuilder
{
    static partial void BuildMetaScene(SceneParts parts)
    {
        parts.metaObject = MetaStageBuilder.Build();
        parts.gameManager.metaObject = parts.metaObject;
        AddScreen(parts.ui, GameState.Meta, "MetaView", MetaViewBuilder.Build);
    }
}
