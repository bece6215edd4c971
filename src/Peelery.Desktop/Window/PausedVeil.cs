using System.Numerics;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Window;

/// <summary>
/// What the play area shows while the window is in the background: the game is paused (its clock stands
/// still), so a calm dark veil says so over the last picture, with a hint that a click brings it back.
/// Coordinates are play-area pixels with the origin at the top left, as the backend's overlay draws.
/// </summary>
internal static class PausedVeil
{
    public const string Title = "Paused";
    public const string Hint = "Click to resume";

    public static void Draw(RaylibBackend backend)
    {
        int w = backend.Area.Width, h = backend.Area.Height;
        Rl.Raylib.DrawRectangle(0, 0, w, h, new Rl.Color(28, 24, 36, 150));
        float unit = h / 1920f;
        float titleSize = 120 * unit, hintSize = 46 * unit;
        var text = backend.Text;
        float tw = text.Width(Title, titleSize, bold: true);
        float hw = text.Width(Hint, hintSize);
        float pillW = MathF.Max(tw, hw) + 160 * unit, pillH = titleSize + hintSize + 150 * unit;
        var pill = new Rl.Rectangle((w - pillW) / 2f, (h - pillH) / 2f, pillW, pillH);
        Rl.Raylib.DrawRectangleRounded(new Rl.Rectangle(pill.X, pill.Y + 10 * unit, pill.Width, pill.Height), 0.35f, 12, new Rl.Color(0, 0, 0, 70));
        Rl.Raylib.DrawRectangleRounded(pill, 0.35f, 12, new Rl.Color(255, 248, 238, 240));
        float y = pill.Y + 50 * unit;
        text.Draw(Title, new Vector2((w - tw) / 2f, y), titleSize, true, new Peelery.Engine.Color(0.27f, 0.24f, 0.3f, 1f), 0f);
        text.Draw(Hint, new Vector2((w - hw) / 2f, y + titleSize + 30 * unit), hintSize, false, new Peelery.Engine.Color(0.45f, 0.42f, 0.48f, 1f), 0f);
    }
}
