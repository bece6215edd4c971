using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Scene;

namespace Peelery.Game.Gameplay;

/// <summary>
/// What the player sees when a level's content exists nowhere (neither downloaded nor shipped, or
/// damaged in both places): a plain message over the gameplay screen instead of an empty level.
/// </summary>
public static class MissingLevelNotice
{
    public const string OBJECT_NAME = "MissingLevelNotice";

    /// <summary>The message for a level whose template cannot be found.</summary>
    public static string Message(int level) =>
        $"Level {level} cannot be played: its content is missing or damaged. Reinstalling the game restores it.";

    public static GameObject Show(int level)
    {
        var canvas = UIFactory.CreateCanvas(OBJECT_NAME);
        canvas.GetComponent<Canvas>()!.sortingOrder = 900;
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new Vector2(UIFactory.REFERENCE_WIDTH, UIFactory.REFERENCE_HEIGHT);
        scaler.matchWidthOrHeight = 1f;
        var panel = UIFactory.CreateBox("Panel", canvas.transform, new Vector2(900, 420), Vector2.Zero);
        UIFactory.AddImage(panel, UIFactory.PanelColor, raycastTarget: false);
        var text = UIFactory.AddText(panel, "Message", Message(level), 52, UIFactory.TextColor);
        UIFactory.Stretch(text.rectTransform);
        text.rectTransform.offsetMin = new Vector2(40, 40);
        text.rectTransform.offsetMax = new Vector2(-40, -40);
        return canvas;
    }
}
