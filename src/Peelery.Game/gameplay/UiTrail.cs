using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// A fading trail of dots behind a moving interface element: the last positions are kept in a ring and
/// the dots are laid along them, smaller and fainter towards the tail.
/// </summary>
public class UiTrail : Behaviour
{
    public Image[] dots = Array.Empty<Image>();
    public Color color = new(1f, 1f, 1f, 0.8f);
    public float headScale = 1f;
    [NonCloned] private Vector3[] history = Array.Empty<Vector3>();
    [NonCloned] private int head;
    [NonCloned] private int filled;
    [NonCloned] private float fade = 1f;
    [NonCloned] private bool following;

    public void Restart(Vector3 worldPosition)
    {
        if (history.Length != Math.Max(2, dots.Length * 2)) history = new Vector3[Math.Max(2, dots.Length * 2)];
        for (int i = 0; i < history.Length; i++) history[i] = worldPosition;
        head = 0;
        filled = 1;
        fade = 1f;
        following = true;
        Layout();
    }

    public void Follow(Vector3 worldPosition)
    {
        if (history.Length == 0) Restart(worldPosition);
        head = (head + 1) % history.Length;
        history[head] = worldPosition;
        if (filled < history.Length) filled++;
        following = true;
        fade = 1f;
        Layout();
    }

    protected override void LateUpdate()
    {
        if (following) return;
        if (fade <= 0f) return;
        fade = MathF.Max(0f, fade - Time.deltaTime * 2f);
        Layout();
    }

    protected override void Update()
    {
        // Once nothing feeds the trail any more it collapses towards its head and fades.
        if (!following || history.Length == 0) return;
        following = false;
    }

    private void Layout()
    {
        int n = dots.Length;
        for (int i = 0; i < n; i++)
        {
            var d = dots[i];
            if (!d) continue;
            int back = Math.Min(filled - 1, i * 2);
            int idx = ((head - back) % history.Length + history.Length) % history.Length;
            d.transform.position = history[idx];
            float k = 1f - (float)i / Math.Max(1, n);
            float s = headScale * (0.35f + 0.65f * k);
            d.transform.localScale = new Vector3(s, s, 1f);
            d.color = new Color(color.r, color.g, color.b, color.a * k * fade);
        }
    }
}
