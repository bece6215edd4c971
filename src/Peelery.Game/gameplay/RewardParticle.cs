/*
 * Moves one pooled reward picture from a start point to a target, then marks it idle for reuse.
 * Initialize hides the picture and must come before the first flight. AnimateParticle flies in
 * world space on a bent path with a fade, while AnimateTileParticle moves the anchored position in
 * a straight line without one. Both set isAnimating, which the owner reads to find an idle
 * particle, and step a coroutine each frame along CatmullRomPath. The end callback runs on
 * landing, or at once when the object is inactive.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>One reward picture flying along a curve with a fade and a swell.</summary>
public class RewardParticle : Behaviour
{
    public float scatterRange = 100f;
    public float endPosScatter = 20f;
    public RectTransform? rectTransform;
    public Image? particleImage;
    [NonCloned] public Vector3 startPosition;
    [NonCloned] private bool isAnimating;
    /// <summary>
    /// Shared by the particles, so those in one burst draw different offsets; the fixed seed
    /// repeats the same sequence on each run.
    /// </summary>
    private static readonly Random Rng = new(7);

    public bool IsAnimating => isAnimating;

    public void Initialize()
    {
        rectTransform ??= transform as RectTransform;
        if (particleImage) particleImage!.enabled = false;
        isAnimating = false;
    }

    public void SetImage(Sprite? sprite)
    {
        if (particleImage) particleImage!.sprite = sprite;
    }

    public void PlaySfx(string sfxName) { _ = sfxName; }

    public void AnimateParticle(Vector3 startPos, Vector3 endPos, string onSpawnSfxName, float startScale, float climaxScale, float endScale,
        float animDuration, float curveAngle, Action? onParticleEnd)
    {
        _ = curveAngle;
        isAnimating = true;
        PlaySfx(onSpawnSfxName);
        // The upper bound of Next is exclusive, so each axis shifts by -50 to 51.
        var s = startPos + new Vector3(Rng.Next(-50, 52), Rng.Next(-50, 52), 0f);
        startPosition = s;
        transform.position = s;
        float a = Rng.Next(2) == 0 ? -1f : 1f;
        float b = Rng.Next(2) == 0 ? -1f : 1f;
        // The middle point lies halfway to the target, pushed scatterRange left or right, which
        // bends the path; the end point is shifted sideways by endPosScatter, so pictures do not
        // all land on one spot.
        var p0 = new Vector3(s.X + (endPos.X - s.X) / 2f + scatterRange * a, s.Y + (endPos.Y - s.Y) / 2f, s.Z + (endPos.Z - s.Z) / 2f);
        var p1 = new Vector3(endPos.X + endPosScatter * b, endPos.Y, endPos.Z);
        if (particleImage)
        {
            particleImage!.enabled = true;
            particleImage.color = new Color(1, 1, 1, 0);
        }
        transform.localScale = new Vector3(startScale, startScale, 1f);
        // An inactive object cannot run the coroutine, so the flight ends here and the callback
        // still fires for callers that count landings.
        if (!isActiveAndEnabled) { Finish(onParticleEnd); return; }
        StartCoroutine(Fly(s, p0, p1, startScale, climaxScale, endScale, animDuration, onParticleEnd));
    }

    private IEnumerator Fly(Vector3 s, Vector3 p0, Vector3 p1, float startScale, float climaxScale, float endScale, float duration, Action? onEnd)
    {
        float t = 0f;
        // Growth takes all but the last 0.5 seconds: a duration of 1 swells until 0.5, then
        // shrinks to endScale at 1. The 0.01 floor avoids dividing by zero in short flights.
        float grow = MathF.Max(0.01f, duration - 0.5f);
        while (t < duration)
        {
            t += Time.deltaTime;
            float k = Mathf.Clamp01(t / duration);
            transform.position = CatmullRomPath(s, p0, p1, GameEasing.InOutQuad(k));
            // Fades in over the first 0.2 seconds and out over the last 0.2; the clamp keeps alpha
            // from going negative when the last frame overshoots the duration.
            float alpha = t < 0.2f ? t / 0.2f : t > duration - 0.2f ? Mathf.Clamp01((duration - t) / 0.2f) : 1f;
            if (particleImage) particleImage!.color = new Color(1, 1, 1, alpha);
            float sc = t < grow ? Mathf.Lerp(startScale, climaxScale, t / grow) : Mathf.Lerp(climaxScale, endScale, (t - grow) / 0.5f);
            transform.localScale = new Vector3(sc, sc, 1f);
            yield return null;
        }
        Finish(onEnd);
    }

    private void Finish(Action? onEnd)
    {
        // The callback runs while isAnimating is still true, so a new burst launched from inside
        // it cannot pick this particle before its reset is done.
        onEnd?.Invoke();
        transform.position = startPosition;
        if (particleImage) particleImage!.enabled = false;
        isAnimating = false;
    }

    /// <summary>A point on the Catmull-Rom path through a, b, c (end points doubled) at <paramref name="u"/> in 0..1.</summary>
    public static Vector3 CatmullRomPath(Vector3 a, Vector3 b, Vector3 c, float u)
    {
        u = Mathf.Clamp01(u);
        // Each half of u covers one segment, so the path passes through b exactly at 0.5. For a,
        // b, c at 0, 10, 20, a u of 0.25 gives 4.375 rather than 5, because the doubled end point
        // makes the start slower.
        if (u < 0.5f) return CatmullRom(a, a, b, c, u * 2f);
        return CatmullRom(a, b, c, c, (u - 0.5f) * 2f);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the slope at those ends.
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    public void AnimateTileParticle(Vector2 start, Vector2 destination, float animDuration, string sfxName, Action? onComplete)
    {
        PlaySfx(sfxName);
        isAnimating = true;
        if (rectTransform) rectTransform!.anchoredPosition = start;
        // Full white is set again because an earlier Fly may have left the picture transparent,
        // and Tile never changes the alpha.
        if (particleImage) { particleImage!.enabled = true; particleImage.color = Color.white; }
        if (!isActiveAndEnabled) { onComplete?.Invoke(); isAnimating = false; if (particleImage) particleImage!.enabled = false; return; }
        StartCoroutine(Tile(start, destination, animDuration, onComplete));
    }

    private IEnumerator Tile(Vector2 start, Vector2 destination, float duration, Action? onComplete)
    {
        float t = 0f;
        var mid = (start + destination) / 2f;
        // With a duration of 0.8 the scale rises from 1 to 1.2 by 0.3 seconds, then drops to 0.3
        // at the end.
        float grow = MathF.Max(0.01f, duration - 0.5f);
        while (t < duration)
        {
            t += Time.deltaTime;
            float k = GameEasing.InOutQuad(Mathf.Clamp01(t / duration));
            var p = CatmullRomPath(new Vector3(start, 0), new Vector3(mid, 0), new Vector3(destination, 0), k);
            if (rectTransform) rectTransform!.anchoredPosition = new Vector2(p.X, p.Y);
            float sc = t < grow ? Mathf.Lerp(1f, 1.2f, t / grow) : Mathf.Lerp(1.2f, 0.3f, (t - grow) / 0.5f);
            transform.localScale = new Vector3(sc, sc, 1f);
            yield return null;
        }
        onComplete?.Invoke();
        isAnimating = false;
        if (particleImage) particleImage!.enabled = false;
    }
}
