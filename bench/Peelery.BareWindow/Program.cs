using System.Globalization;
using Rl = Raylib_cs;

namespace Peelery.BareWindow;

/// <summary>
/// The floor for the game's start: a raylib program that opens a window with the game's flags, size and
/// multisampling, draws one frame (a clear, a rectangle and a line of text, so raylib's default shader and
/// font are used once) and exits. The start-up benchmark times this against the game's whole process.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 540, height = 960;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--window") continue;
            var wh = args[i + 1].Split('x');
            if (wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
            {
                width = w;
                height = h;
            }
            else Console.Error.WriteLine($"BareWindow: ignoring --window {args[i + 1]} (expected WxH)");
        }
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint | Rl.ConfigFlags.HighDpiWindow);
        Rl.Raylib.InitWindow(width, height, "Peelery bare window");
        if (!Rl.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("BareWindow: could not open a window (run under xvfb-run without a display)");
            return 1;
        }
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(245, 238, 226, 255));
        Rl.Raylib.DrawRectangle(width / 4, height / 3, width / 2, height / 6, new Rl.Color(232, 96, 64, 255));
        Rl.Raylib.DrawText("bare window", 20, 20, 20, Rl.Color.DarkGray);
        Rl.Raylib.EndDrawing();
        Rl.Raylib.CloseWindow();
        return 0;
    }
}
