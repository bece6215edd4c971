/*
 * Builds the loading screen template: the splash, a progress text and a download bar, linked to
 * LoadingScreenView. A second component, LoadingProgressBar, receives the same label together with
 * the bar and its fill, so both components hold the text.
 */
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Scene;

/// <summary>Templates of the screens.</summary>
public static partial class ScreenTemplates
{
    /// <summary>The loading screen: the splash picture with the game's name and a progress line.</summary>
    public static GameObject LoadingScreenView()
    {
        var root = GameObject.CreateTemplate("LoadingScreenView", typeof(RectTransform));
        UIFactory.Stretch(UIFactory.Rect(root));
        var view = root.AddComponent<LoadingScreenView>();
        view.splashScreen = UIFactory.CreateSplash("Splash", root.transform);
        var progress = UIFactory.CreateBox("Progress", root.transform, new System.Numerics.Vector2(900, 100), new System.Numerics.Vector2(0, -600));
        var label = UIFactory.AddText(progress, "Text", "Loading...", 48, UIFactory.TextColor);
        view.progressText = label;
        // The download bar: a pale track and a fill that grows from its left edge.
        var bar = UIFactory.CreateBox("LoadingImage", root.transform, new System.Numerics.Vector2(600, 28), new System.Numerics.Vector2(0, -680));
        UIFactory.AddImage(bar, new Color(1f, 1f, 1f, 0.7f), raycastTarget: false);
        var fill = UIFactory.CreateBox("Fill", bar.transform, new System.Numerics.Vector2(0, 28), System.Numerics.Vector2.Zero);
        var fillRect = UIFactory.Rect(fill);
        // Anchors and pivot meet at the middle of the left edge, so a width set on the fill
        // extends to the right only; 300 would cover half of the 600 track.
        fillRect.anchorMin = fillRect.anchorMax = fillRect.pivot = new System.Numerics.Vector2(0f, 0.5f);
        UIFactory.AddImage(fill, UIFactory.ButtonColor, raycastTarget: false);
        view.loadingImage = bar.transform;
        // The bar starts hidden. LoadingProgressBar sits on the root, so it stays active while the
        // bar is not.
        bar.SetActive(false);
        var display = root.AddComponent<LoadingProgressBar>();
        display.view = view;
        display.bar = bar;
        display.fill = fillRect;
        display.label = label;
        return root;
    }
}
