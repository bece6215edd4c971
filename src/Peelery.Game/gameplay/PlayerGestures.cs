using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Gestures performed the way a player's finger would: as touches written into the engine's input, so
/// they reach the level manager and the interface on the next frames exactly like real ones. The
/// automatic steps (tutorials, the auto-play bot) use these instead of calling the game's rules.
/// Positions are screen pixels with the origin at the bottom left. Every routine ends with its fingers
/// lifted and the release seen by one frame.
/// </summary>
public static class PlayerGestures
{
    /// <summary>Finger ids kept apart from the ids a touch screen reports.</summary>
    public const int FINGER_A = 9001;
    public const int FINGER_B = 9002;

    private static InputState? Input => World.Current?.Input;

    /// <summary>Down in one frame, up at the same place in the next.</summary>
    public static IEnumerator Tap(Vector2 screenPos)
    {
        var input = Input;
        if (input == null) yield break;
        input.TouchDown(FINGER_A, screenPos);
        yield return null;
        input.TouchUp(FINGER_A, screenPos);
        yield return null;
        yield return null;
    }

    /// <summary>A tap on the middle of an interface element (a button).</summary>
    public static IEnumerator TapElement(RectTransform? rt)
    {
        if (rt == null || !rt) yield break;
        var r = RectTransformUtility.ScreenBounds(rt);
        yield return Tap(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
    }

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        var input = Input;
        if (input == null) yield break;
        frames = Math.Max(1, frames);
        input.TouchDown(FINGER_A, from);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            input.TouchMove(FINGER_A, Vector2.Lerp(from, to, (float)i / frames));
            yield return null;
        }
        input.TouchUp(FINGER_A, to);
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Two fingers on a horizontal line through <paramref name="center"/>, moving from
    /// <paramref name="startDistance"/> to <paramref name="endDistance"/> apart (spreading zooms in).
    /// </summary>
    public static IEnumerator Pinch(Vector2 center, float startDistance, float endDistance, int frames = 12)
    {
        var input = Input;
        if (input == null) yield break;
        frames = Math.Max(1, frames);
        Vector2 Half(float d) => new(d * 0.5f, 0f);
        input.TouchDown(FINGER_A, center - Half(startDistance));
        input.TouchDown(FINGER_B, center + Half(startDistance));
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            float d = startDistance + (endDistance - startDistance) * i / frames;
            input.TouchMove(FINGER_A, center - Half(d));
            input.TouchMove(FINGER_B, center + Half(d));
            yield return null;
        }
        input.TouchUp(FINGER_A, center - Half(endDistance));
        input.TouchUp(FINGER_B, center + Half(endDistance));
        yield return null;
        yield return null;
    }

    /// <summary>
    /// Where a finger would press to take a spot: the middle of its picture as the camera sees it (the
    /// node itself may sit off the picture's centre).
    /// </summary>
    public static Vector2 ScreenPointOf(Camera camera, StickerSpot spot)
    {
        var t = spot.transform;
        var mesh = spot.GetComponent<MeshFilter>()?.sharedMesh;
        var world = mesh != null && MeshBounds.TryCompute(mesh, out var b) ? t.TransformPoint(b.center) : t.position;
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The middle of the screen.</summary>
    public static Vector2 ScreenCentre => new(Screen.width * 0.5f, Screen.height * 0.5f);
}
