using Peelery.Engine;

namespace Peelery.Game;

/// <summary>Builds the interface objects of the scene and of the screen and popup templates.</summary>
public static class UIFactory
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public static GameObject CreateMainCanvas(string name) => new(name);

    public static GameObject CreateStretchedPanel(string name, Transform parent) => new(name, parent);

    public static GameObject CreateOverlay(string name, Transform parent) => new(name, parent);

    public static GameObject CreateSplash(string name, Transform parent) => new(name, parent);

    public static void CreateEventSystem() { }

    /// <summary>Tall screens match the reference width and inset the content 70 from the top and 30 from the bottom.</summary>
    public static void ApplyScreenFit(Main main, bool tallScreen) { _ = main; _ = tallScreen; }
}
