namespace Peelery.Engine;

/// <summary>
/// Names of the shaders the desktop backend draws with (<see cref="Material.shaderName"/>). Each one reads
/// the material properties listed with it; a missing property takes the default given here. Unknown
/// names are drawn with <see cref="SoftLit"/>.
/// </summary>
public static class ShaderNames
{
    /// <summary>Default lit look: "_Color" (white) times "_MainTex" (white) times vertex colour, soft light.</summary>
    public const string SoftLit = "Peelery/SoftLit";

    /// <summary>No lighting: "_Color" times "_MainTex" times vertex colour.</summary>
    public const string Unlit = "Peelery/Unlit";

    /// <summary>Alpha-blended, no depth writes, drawn after opaque objects: "_Color", "_MainTex".</summary>
    public const string Transparent = "Peelery/Transparent";

    /// <summary>
    /// The level object: plain clay before completion, full colour after. Int "_BoolColorBeforeAfter"
    /// (0 before, 1 after); "_ColorAfter" times "_Color" times "_MainTex" times the vertex colour give the
    /// finished colouring, "_ColorBefore" the clay. "Peelery/Object" is drawn with this look.
    /// </summary>
    public const string ObjectBeforeAfter = "Peelery/ObjectBeforeAfter";

    /// <summary>
    /// A sticker lying on the object: texture "_Texture2D" (alpha cut at 0.5), "_Color" tint. Blocked look
    /// (dimmed) when "_BooleanStickerLayer" is 1 and "_BooleanAddMulti" is 0. The peel value
    /// "Vector1_a49d1c31b217425e88b419eb51b09a3a" (0 on the object .. 3 gone) peels it away.
    /// </summary>
    public const string StickerColor = "Peelery/StickerColor";  // "Peelery/Sticker" is drawn with this look too

    /// <summary>A touched sticker: as <see cref="StickerColor"/> with a bright rim around the picture ("_OutlineColor", "_OutlineWidth").</summary>
    public const string StickerOutline = "Peelery/StickerOutline";

    /// <summary>The bending copy of a sticker being peeled: as <see cref="StickerColor"/>, lit on both faces.</summary>
    public const string StickerAnimate = "Peelery/StickerAnimate";

    /// <summary>Peel material: texture "Texture2D_7b527dc8fb0b4cada808d28cd90c1452" and the peel value.</summary>
    public const string StickerPeel = "Peelery/StickerPeel";

    /// <summary>Particles: vertex colour times "_Color" times "_MainTex" (soft round dot when unset), blended.</summary>
    public const string Particle = "Peelery/Particle";

    /// <summary>Property names the sticker shaders read.</summary>
    public const string StickerTexture = "_Texture2D";
    public const string PeelTexture = "Texture2D_7b527dc8fb0b4cada808d28cd90c1452";
    public const string PeelValue = "Vector1_a49d1c31b217425e88b419eb51b09a3a";
    public const string StickerLayer = "_BooleanStickerLayer";
    public const string StickerAddMulti = "_BooleanAddMulti";
    public const string BeforeAfter = "_BoolColorBeforeAfter";
}
