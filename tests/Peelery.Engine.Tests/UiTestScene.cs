/*
 * Gives interface tests a small running world: a canvas of a chosen screen size, helpers that
 * place rectangles and components on it, and a frame step with scripted input. Input is connected
 * through the static UiInput.Source, so a scene must be disposed, and two scenes alive at once
 * would share the later one's input.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>A world with a screen size, one overlay canvas and (optionally) an event system fed by scripted input.</summary>
internal sealed class UiTestScene : IDisposable
{
    public readonly World world = new();
    public readonly Canvas canvas;
    public readonly CanvasScaler scaler;
    public readonly ScriptedUiInput input = new();
    public EventSystem? events;

    public UiTestScene(int width = 1080, int height = 1920, bool withEvents = false)
    {
        world.screenWidth = width;
        world.screenHeight = height;
        UiInput.Source = input;
        var go = new GameObject("Canvas", typeof(RectTransform));
        canvas = go.AddComponent<Canvas>();
        scaler = go.AddComponent<CanvasScaler>();
        if (withEvents)
        {
            // Without this branch events stays null and no input module is there to read the
            // scripted input.
            var es = new GameObject("Event System");
            events = es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
    }

    public RectTransform Root => canvas.rectTransform;

    /// <summary>
    /// sizeDelta is the real size only when both anchors coincide; between spread anchors it is
    /// added to their span.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        rt.sizeDelta = sizeDelta; rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>
    /// The centre is an offset from the parent's centre, since anchors and pivot are all 0.5.
    /// </summary>
    public T Add<T>(string name, Transform parent, Vector2 centre, Vector2 size) where T : Component
    {
        var rt = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), centre, size);
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>Runs one frame and clears the input edges afterwards.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        // The world runs first, so presses scripted before the call are seen during this frame and
        // then cleared.
        world.Frame(dt);
        input.NextFrame();
    }

    public void Dispose()
    {
        world.Dispose();
        UiInput.Source = null!;
    }
}
