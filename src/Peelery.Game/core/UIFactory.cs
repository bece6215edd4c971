using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>Builds the interface objects of the scene and of the screen and popup templates.</summary>
public static class UIFactory
{
    public const int REFERENCE_WIDTH = 1080;
    public const int REFERENCE_HEIGHT = 1920;
    public const float TALL_SCREEN_TOP_INSET = 70f;
    public const float TALL_SCREEN_BOTTOM_INSET = 30f;

    public static readonly Color OverlayColor = new(0f, 0f, 0f, 0.65f);
    public static readonly Color PanelColor = new(1f, 0.97f, 0.92f, 1f);
    public static readonly Color ButtonColor = new(0.27f, 0.62f, 0.95f, 1f);
    public static readonly Color TextColor = new(0.23f, 0.2f, 0.3f, 1f);
    public static readonly Color SplashColor = new(0.99f, 0.84f, 0.62f, 1f);

    /// <summary>The main canvas: screen overlay, scaled from a 1080 x 1920 reference, matching the height.</summary>
    public static GameObject CreateMainCanvas(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(REFERENCE_WIDTH, REFERENCE_HEIGHT);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.matchWidthOrHeight = 1f;
        return go;
    }

    /// <summary>An overlay canvas of its own (sort order 10, 600 x 600 reference, match 0.5).</summary>
    public static GameObject CreateCanvas(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 10;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(600, 600);
        scaler.matchWidthOrHeight = 0.5f;
        return go;
    }

    /// <summary>An input event system named "Event System", unless one exists already.</summary>
    public static void CreateEventSystem()
    {
        if (EventSystem.current != null) return;
        var go = new GameObject("Event System");
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
    }

    public static RectTransform Rect(GameObject go) => (RectTransform)go.transform;

    /// <summary>A rectangle filling its parent.</summary>
    public static GameObject CreateStretchedPanel(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        Stretch(Rect(go));
        return go;
    }

    public static void Stretch(RectTransform r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.offsetMin = Vector2.Zero;
        r.offsetMax = Vector2.Zero;
    }

    /// <summary>A rectangle of a fixed size, anchored at the parent's centre plus an offset.</summary>
    public static GameObject CreateBox(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var r = Rect(go);
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = offset;
        return go;
    }

    public static Image AddImage(GameObject go, Color color, bool raycastTarget = true)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text AddText(GameObject parent, string name, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = CreateStretchedPanel(name, parent.transform);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a coloured background, a label and the press-shrink behaviour.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 size, Vector2 offset)
    {
        var go = CreateBox(name, parent, size, offset);
        var img = AddImage(go, ButtonColor);
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        go.AddComponent<KVRAssetSerializer_ButtonPressShrink>().autoResetOnDisable = true;
        AddText(go, "Label", label, 56, Color.white);
        return button;
    }

    /// <summary>A full-screen panel shown behind popups; it catches taps meant for what lies beneath.</summary>
    public static GameObject CreateOverlay(string name, Transform parent)
    {
        var go = CreateStretchedPanel(name, parent);
        AddImage(go, OverlayColor);
        return go;
    }

    /// <summary>The start-up cover with the game's name.</summary>
    public static GameObject CreateSplash(string name, Transform parent)
    {
        var go = CreateStretchedPanel(name, parent);
        AddImage(go, SplashColor);
        AddText(go, "Title", GameAssembly.PRODUCT_NAME, 140, TextColor);
        return go;
    }

    /// <summary>
    /// Screen fit: a tall screen matches the reference width and insets the content 70 units from the
    /// top and 30 from the bottom; any other screen matches the reference height.
    /// </summary>
    public static void ApplyScreenFit(GameObject? mainCanvas, Transform? contentContainer, bool tallScreen)
    {
        var scaler = mainCanvas ? mainCanvas!.GetComponent<CanvasScaler>() : null;
        if (scaler != null) scaler.matchWidthOrHeight = tallScreen ? 0f : 1f;
        if (tallScreen && contentContainer is RectTransform content)
        {
            content.offsetMax = new Vector2(content.offsetMax.X, -TALL_SCREEN_TOP_INSET);
            content.offsetMin = new Vector2(content.offsetMin.X, TALL_SCREEN_BOTTOM_INSET);
        }
    }
}
