using System.Numerics;

namespace Peelery.Desktop.Window;

/// <summary>
/// The portrait 9:16 play area inside a window of any shape, in framebuffer pixels. The area is the
/// largest 9:16 rectangle that fits, centred; the rest of the window is letterbox. Window coordinates
/// have their origin at the top left; the engine's screen has its origin at the bottom left of the area.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height)
{
    public const int AspectW = 9;
    public const int AspectH = 16;

    public static PlayArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        // Compare aspect ratios in integers: window wider than 9:16 => height-bound.
        if ((long)windowWidth * AspectH > (long)windowHeight * AspectW)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round(h * (double)AspectW / AspectH));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)Math.Round(w * (double)AspectH / AspectW));
        }
        w = Math.Min(w, windowWidth);
        h = Math.Min(h, windowHeight);
        return new PlayArea((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin, same pixel scale) as an engine screen point (bottom-left origin).</summary>
    public Vector2 WindowToScreen(Vector2 p) => new(p.X - X, Y + Height - p.Y);

    /// <summary>An engine screen point as a window point.</summary>
    public Vector2 ScreenToWindow(Vector2 p) => new(p.X + X, Y + Height - p.Y);

    public bool ContainsWindowPoint(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
