namespace Peelery.Game.Content;

/// <summary>
/// Names shared by the content baker and the loaders: bundle asset kinds, level template node names,
/// the keys of the glTF extras and the shader names of the materials a template makes.
/// </summary>
public static class ContentFormat
{
    // Bundle archives
    public const string IndexEntry = "index.json";
    public const string ManifestExtension = ".manifest";
    /// <summary>Value of a level's record in index.json naming the entry of its ready form (see <see cref="LevelBinary"/>).</summary>
    public const string RecordReady = "ready";
    public const string ReadyExtension = ".lvb";

    // Asset kinds listed in index.json
    public const string KindLevelTemplate = "levelTemplate";
    public const string KindSprite = "sprite";
    public const string KindSpriteAtlas = "spriteAtlas";
    public const string KindText = "text";
    public const string KindAudioClip = "audioClip";
    public const string KindMaterial = "material";
    public const string KindMesh = "mesh";

    public static readonly string[] Kinds =
        { KindLevelTemplate, KindSprite, KindSpriteAtlas, KindText, KindAudioClip, KindMaterial, KindMesh, MetaAreaFormat.Kind };

    // Level templates
    public const string LevelPrefix = "Level_";
    public const string LayerPrefix = "layer";
    public const string ObjectNode = "Object";
    public const string ParticleNode = "FinishParticles";
    public const string StickerTag = "Sticker";
    public const int LevelsPerBundle = 10;

    // Root extras (the Level values)
    public const string XMaxLife = "maxLife";
    public const string XCamFov = "camFOV";
    public const string XMaxZoom = "maxZoom";
    public const string XMinZoom = "minZoom";
    public const string XMaxRotY = "maxRotY";
    public const string XMinRotY = "minRotY";
    public const string XObjectId = "objectId";
    public const string XFinishPos = "finishDefaultPos";
    public const string XFinishRot = "finishDefaultRot";
    public const string XFinishFov = "finishFOV";
    public const string XStickerIds = "stickerIds";
    public const string XInteractive = "interactiveParts";
    public const string XObjectContainer = "objectContainer";
    public const string XContainerParticle = "containerParticle";

    // Interactive part entries
    public const string XPartNode = "node";
    public const string XPartTrigger = "trigger";
    public const string XPartKeys = "keySpots";
    public const string XPartMotion = "motion";

    // Spot extras
    public const string XBlocking = "blockingStickers";

    // Material extras
    public const string XColorBefore = "colorBefore";
    public const string XColorAfter = "colorAfter";

    // Engine materials made by the level loader
    public const string ObjectShader = "Peelery/Object";
    public const string StickerShader = "Peelery/Sticker";
    public const string PropBeforeAfter = "_BoolColorBeforeAfter";
    public const string PropColorBefore = "_ColorBefore";
    public const string PropColorAfter = "_ColorAfter";
    public const string PropStickerTexture = "_Texture2D";

    /// <summary>Bundle name of a level number (1-based): ten levels per bundle; 0 and below go to bundle0.</summary>
    public static string BundleOfLevel(int level) => "bundle" + ((level - 1) / LevelsPerBundle);

    /// <summary>The sticker id of a spot name: the text before the first point.</summary>
    public static string SpotId(string spotName)
    {
        int dot = spotName.IndexOf('.');
        return dot < 0 ? spotName : spotName[..dot];
    }

    /// <summary>The layer number of a layer node name ("layer_2" gives 2), or null when it has none.</summary>
    public static int? LayerNumber(string parentName)
    {
        int us = parentName.IndexOf('_');
        if (us < 0) return null;
        return int.TryParse(parentName.AsSpan(us + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : null;
    }

    /// <summary>True for a sticker id of the form "NN_sticker_levelK".</summary>
    public static bool IsStickerId(string id)
    {
        var parts = id.Split('_');
        return parts.Length == 3 && parts[0].Length >= 2 && parts[0].All(char.IsAsciiDigit) && parts[1] == "sticker"
               && parts[2].StartsWith("level", StringComparison.Ordinal) && parts[2].Length > 5
               && parts[2][5..].All(char.IsAsciiDigit);
    }
}
