using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Small motions of interface elements, run as routines.</summary>
public static class UiMotion
{
    /// <summary>A punch scale: the scale swings by <paramref name="punch"/> and settles back (vibrato, elasticity).</summary>
    public static IEnumerator Punch(Transform target, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var baseScale = Vector3.One;
        float t = 0f;
        while (t < duration && target)
        {
            t += Time.deltaTime;
            float k = Mathf.Clamp01(t / duration);
            float decay = 1f - k;
            float swing = MathF.Sin(k * MathF.PI * vibrato) * decay * MathF.Max(0.1f, elasticity);
            target.localScale = baseScale + punch * swing;
            yield return null;
        }
        if (target) target.localScale = baseScale;
    }

    /// <summary>Scales from one value to another with out-back easing.</summary>
    public static IEnumerator ScaleTo(Transform target, Vector3 from, Vector3 to, float duration)
    {
        float t = 0f;
        while (t < duration && target)
        {
            t += Time.deltaTime;
            target.localScale = Vector3.Lerp(from, to, GameEasing.OutBack(Mathf.Clamp01(t / duration)));
            yield return null;
        }
        if (target) target.localScale = to;
    }
}
