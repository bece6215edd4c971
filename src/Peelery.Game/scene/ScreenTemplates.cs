using Peelery.Engine;
using Peelery.Game.Content;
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
        view.progressText = UIFactory.AddText(progress, "Text", "Loading...", 48, UIFactory.TextColor);
        var bar = UIFactory.CreateBox("LoadingImage", root.transform, new System.Numerics.Vector2(600, 24), new System.Numerics.Vector2(0, -680));
        UIFactory.AddImage(bar, UIFactory.ButtonColor, raycastTarget: false);
        view.loadingImage = bar.transform;
        return root;
    }

    /// <summary>The bare gameplay screen; the gameplay scene builder adds its HUD.</summary>
    public static GameObject GameView()
    {
        var root = GameObject.CreateTemplate("GameView", typeof(RectTransform));
        UIFactory.Stretch(UIFactory.Rect(root));
        root.AddComponent<GameView>();
        return root;
    }
}
