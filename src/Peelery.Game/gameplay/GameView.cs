using Peelery.Engine;

namespace Peelery.Game;

/// <summary>The gameplay screen (its HUD is built by the gameplay scene builder).</summary>
public partial class GameView : KVRUI
{
}
