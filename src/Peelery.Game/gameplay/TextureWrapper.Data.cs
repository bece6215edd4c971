using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The picture of one sticker.</summary>
public partial class TextureWrapper
{
    public Texture2D? texColor;
}
