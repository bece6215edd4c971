using Peelery.Engine;

namespace Peelery.Game;

/// <summary>Templates of the screens.</summary>
public static partial class ScreenTemplates
{
    public static GameObject LoadingScreenView()
    {
        var root = GameObject.CreateTemplate("LoadingScreenView");
        var view = root.AddComponent<LoadingScreenView>();
        view.splashScreen = new GameObject("Splash", root.transform);
        return root;
    }

    /// <summary>The bare gameplay screen; the gameplay scene builder adds its HUD.</summary>
    public static GameObject GameView()
    {
        var root = GameObject.CreateTemplate("GameView");
        root.AddComponent<GameView>();
        return root;
    }
}
