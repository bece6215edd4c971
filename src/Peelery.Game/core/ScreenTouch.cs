using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>
/// A finger of the automatic steps: touches written into the engine's raw input, so that they reach the
/// interface's event system and the level's touch handling on the next frames exactly like a player's.
/// Positions are screen pixels, origin bottom left. Each routine ends with the finger lifted and the
/// release seen by a frame.
/// </summary>
public static class ScreenTouch
{
    /// <summary>Kept apart from the ids a touch screen reports.</summary>
    public const int FINGER = 9100;
    /// <summary>The second finger of a pinch.</summary>
    public const int SECOND_FINGER = 9101;

    private static InputState? Raw => World.Current?.Input;

    /// <summary>
    /// Down in the next frame, up at the same place in the one after (the input keeps a release written
    /// with its press for the following frame); ends once the release has been seen.
    /// </summary>
    public static IEnumerator Tap(Vector2 screenPos)
    {
        var input = Raw;
        if (input == null) yield break;
        input.TouchDown(FINGER, screenPos);
        input.TouchUp(FINGER, screenPos);
        yield return null;
        yield return null;
    }

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames, then lifted.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, int frames)
    {
        var input = Raw;
        if (input == null) yield break;
        frames = Math.Max(1, frames);
        input.TouchDown(FINGER, from);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            input.TouchMove(FINGER, Vector2.Lerp(from, to, (float)i / frames));
            yield return null;
        }
        input.TouchUp(FINGER, to);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Two fingers on a horizontal line through <paramref name="centre"/>, moving from
    /// <paramref name="startDistance"/> to <paramref name="endDistance"/> apart over <paramref name="frames"/>
    /// frames (spreading zooms in), then lifted.
    /// </summary>
    public static IEnumerator Pinch(Vector2 centre, float startDistance, float endDistance, int frames)
    {
        var input = Raw;
        if (input == null) yield break;
        frames = Math.Max(1, frames);
        static Vector2 Half(float d) => new(d * 0.5f, 0f);
        input.TouchDown(FINGER, centre - Half(startDistance));
        input.TouchDown(SECOND_FINGER, centre + Half(startDistance));
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            float d = startDistance + (endDistance - startDistance) * i / frames;
            input.TouchMove(FINGER, centre - Half(d));
            input.TouchMove(SECOND_FINGER, centre + Half(d));
            yield return null;
        }
        input.TouchUp(FINGER, centre - Half(endDistance));
        input.TouchUp(SECOND_FINGER, centre + Half(endDistance));
        yield return null;
        yield return null;
    }

    /// <summary>Lifts the finger if a stopped routine left it down.</summary>
    public static void Lift()
    {
        var input = Raw;
        if (input == null) return;
        input.TouchUp(FINGER, Vector2.Zero);
        input.TouchUp(SECOND_FINGER, Vector2.Zero);
    }

    /// <summary>The middle of the screen.</summary>
    public static Vector2 ScreenCentre => new(Screen.width * 0.5f, Screen.height * 0.5f);

    /// <summary>The middle of an interface element on screen.</summary>
    public static Vector2 CentreOf(RectTransform rt)
    {
        var r = RectTransformUtility.ScreenBounds(rt);
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }
}
