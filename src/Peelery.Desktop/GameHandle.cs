using Peelery.Desktop.Rendering;
using Peelery.Desktop.Window;
using Peelery.Engine;

namespace Peelery.Desktop;

/// <summary>What the executable needs of whatever runs inside the world (the game, or a stand-in scene).</summary>
internal interface IGameHandle
{
    /// <summary>The state for the run report.</summary>
    GameSnapshot Snapshot();

    /// <summary>Quits through the game's own path (it saves); called when the window closes or the run ends.</summary>
    void RequestQuit();

    /// <summary>True once the game itself asked to quit.</summary>
    bool QuitRequested { get; }
}

/// <summary>Supplies the cameras and meshes of a frame to the 3D renderer.</summary>
internal interface ISceneSource
{
    void Collect(World world, PlayArea area, List<CameraView> cameras, List<DrawItem> items);
}
