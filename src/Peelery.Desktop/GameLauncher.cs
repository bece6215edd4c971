using Peelery.Desktop.Demo;
using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>Starts what runs inside the world for this executable.</summary>
internal static class GameLauncher
{
    public static IGameHandle Start(World world, DesktopOptions o, RunContext ctx, RaylibBackend? backend)
    {
        if (backend != null) backend.Scene = new EngineSceneSource();
        // The game's start-up entry is not part of this build yet: run the engine scene instead and say so.
        ctx.Notes.Add("the game is not part of this build yet; ran the engine demo scene");
        return new DemoScene(world);
    }
}
