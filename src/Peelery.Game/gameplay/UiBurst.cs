/*
 * Start gives each dot a fixed direction, and Update places, shrinks and fades the dots from the
 * time elapsed since then.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A burst of coloured dots flying outwards and fading (the merge pop of a tray slot).</summary>
public class UiBurst : Behaviour
{
    public List<Image> dots = new();
    public float radius = 120f;
    public float duration = 0.6f;
    [NonCloned] private float t;
    [NonCloned] private Vector2[] dirs = Array.Empty<Vector2>();

    protected override void Start()
    {
        dirs = new Vector2[dots.Count];
        for (int i = 0; i < dots.Count; i++)
        {
            float a = (i + 0.5f) / Math.Max(1, dots.Count) * MathF.PI * 2f;
            // The reach cycles through 0.7, 0.85 and 1 of the radius for dots 0, 1 and 2, so
            // neighbours don't form an even ring.
            dirs[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.7f + 0.3f * ((i * 7) % 3) / 2f);
        }
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        float k = Mathf.Clamp01(t / duration);
        float e = GameEasing.OutQuad(k);
        // The second bound skips dots added after Start, which have no direction.
        for (int i = 0; i < dots.Count && i < dirs.Length; i++)
        {
            var d = dots[i];
            if (!d) continue;
            if (d.transform is RectTransform rt) rt.anchoredPosition = dirs[i] * radius * e;
            // Size ends at 0.4 while alpha reaches 0.
            float s = 1f - 0.6f * k;
            d.transform.localScale = new Vector3(s, s, 1f);
            var c = d.color;
            d.color = new Color(c.r, c.g, c.b, 1f - k);
        }
    }
}
