using Peelery.Engine;

namespace Peelery.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var world = new World();
        for (int i = 0; i < 10; i++) world.Frame(1f / 60f);
        Console.WriteLine($"Peelery: ran {Time.frameCount} frames headless");
        world.Dispose();
        return 0;
    }
}
