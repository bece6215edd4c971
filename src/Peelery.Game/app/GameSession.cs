using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.App;

/// <summary>A running game started by <see cref="Bootstrap.Start"/>.</summary>
public sealed class GameSession
{
    public World World { get; }
    public Main Main { get; }
    public GameManager GameManager { get; }
    public UIManager UI { get; }
    public BootOptions Options { get; }
    /// <summary>The hooks this run was started with (built from <see cref="Options"/>).</summary>
    public SessionHooks Hooks { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Summary of the bundle check the options asked for ("" while none has finished).</summary>
    public string BundleCheckSummary { get; internal set; } = "";

    internal GameSession(World world, Main main, GameManager gameManager, UIManager ui, BootOptions options, SessionHooks hooks)
    {
        Hooks = hooks;
        World = world;
        Main = main;
        GameManager = gameManager;
        UI = ui;
        Options = options;
    }

    public GameStatus Status()
    {
        var data = Main.userData;
        var lm = GameManager.levelManager;
        var (done, total) = lm ? lm.StickerCounts() : (0, 0);
        return new GameStatus(
            UI.currentState,
            // The manager's state reads 0 (Loading) until a first popup entered; the report says "none".
            UI.currentPopup == null && UI.popupQueues.Count == 0 ? PopupState.PopupState_Count : UI.currentPopupState,
            lm ? lm.state : LevelState.Preparing,
            data.currLevel,
            data.currCoin,
            data.storageIds.ToArray(),
            done,
            total,
            // Up once the state says so, or already when the gameplay screen has been filled in (its Enter
            // ran and is finishing its last frame): that frame draws it.
            (UI.currentState == GameState.Gameplay && UI.currentUI != null) || UI.currentUI?.script is GameView { entered: true },
            data.boosterInventory.ToArray(),
            data.hasUsedExtraStorage,
            lm ? lm.missingLevel : null);
    }

    /// <summary>Quits the game the way closing the window does: it saves and shuts the framework down.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.MakeCurrent();
        Application.RunQuitSequence(World);
    }
}
