namespace Peelery.Desktop;

/// <summary>What the executable needs of whatever runs inside the world (the game, or the demo scene).</summary>
internal interface IGameHandle
{
    /// <summary>The state for the run report.</summary>
    GameSnapshot Snapshot();

    /// <summary>Quits through the game's own path (it saves); called when the window closes or the run ends.</summary>
    void RequestQuit();

    /// <summary>True once the game itself asked to quit.</summary>
    bool QuitRequested { get; }

    /// <summary>Stickers on their way to the tray now (read every frame: it allocates nothing).</summary>
    int StickersInFlight => 0;

    /// <summary>The auto-play bot's record of the run, when the bot played.</summary>
    Peelery.Game.Gameplay.BotReport? Bot => null;

    /// <summary>Summary of the bundle check, when one was asked for and has finished ("" otherwise).</summary>
    string BundleCheckSummary => "";
}
