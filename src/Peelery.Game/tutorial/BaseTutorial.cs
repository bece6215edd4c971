using System.Collections;
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// A scripted tutorial: its trigger (<see cref="Fulfilled"/>), its script (<see cref="Run"/>) and the
/// automatic step the auto-play bot runs while the script waits for the player (<see cref="Next"/>).
/// The helpers below are what every script needs: the gameplay screen, timed waits, and the checks
/// that let a waiting script notice that the game moved on without it.
/// </summary>
public abstract class BaseTutorial
{
    public virtual bool Fulfilled(IGameManager gameManager) => false;

    public virtual IEnumerator Run(TutorialHandle handle)
    {
        yield return null;
    }

    /// <summary>What a player would do at the step the script waits on; the base waits one frame.</summary>
    public virtual IEnumerator Next(TutorialHandle handle)
    {
        yield return null;
    }

    /// <summary>Shows the text entries of step <paramref name="index"/> on the overlay; other entries are not drawn here.</summary>
    public void ShowUI(TutorialUI tutorialUI, List<TutorialStepData> steps, int index)
    {
        if (index < 0 || index >= steps.Count || steps[index] == null)
        {
            KVR.LogWarning(KVRLogType.GameUI, "tutorial step {0} does not exist ({1} steps); nothing shown", index, steps.Count);
            return;
        }
        foreach (var d in steps[index].datas)
        {
            if (d == null || d.type != TutorialUIType.Text) continue;
            if (!Enum.TryParse<CopyEnum>(d.copyEnum, false, out var key))
            {
                KVR.LogWarning(KVRLogType.GameUI, "tutorial text \"{0}\" is not a copy key; entry skipped", d.copyEnum);
                continue;
            }
            tutorialUI.ShowTutorialText(new Vector2(d.localPosition.X, d.localPosition.Y), d.size, KVR.Copy.GetCopy(key),
                d.xAnchor, d.yAnchor, true);
        }
    }

    // ---------------------------------------------------------------- helpers of the scripts

    /// <summary>The gameplay screen is the current screen and the level is being played.</summary>
    public static bool IsGameplayAndPlaying(IGameManager gm) =>
        gm.ui != null && gm.ui.currentState == GameState.Gameplay && gm.levelManager != null && gm.levelManager.state == LevelState.Play;

    /// <summary>The gameplay screen when it is the current screen.</summary>
    public static GameView? CurrentGameView(IGameManager gm) =>
        gm.ui != null && gm.ui.currentState == GameState.Gameplay ? gm.ui.currentUI?.script as GameView : null;

    /// <summary>The screen a script started on is still the current screen.</summary>
    protected static bool StillOn(IGameManager gm, GameView? view) => view != null && view && CurrentGameView(gm) == view;

    /// <summary>Why a waiting script can no longer go on, or null while it can.</summary>
    protected static string? LostPlay(IGameManager gm, GameView? view, Level? level)
    {
        if (!StillOn(gm, view)) return "the gameplay screen is no longer shown";
        var lm = gm.levelManager;
        if (level != null && (lm.loadedLevel != level || !level)) return "another level was loaded";
        if (lm.state != LevelState.Play) return $"the level is no longer played ({lm.state})";
        return null;
    }

    protected static void Abandon(TutorialHandle handle, string why)
    {
        KVR.LogWarning(KVRLogType.GameUI, "{0} stops: {1}; it will run again later", handle.tutorialEvent, why);
        handle.abandoned = true;
        handle.botAction = false;
    }

    protected static object Seconds(float seconds) => KVR.Coroutine.WaitForSeconds(seconds);

    protected static object EndOfFrame => KVR.Coroutine.WaitForEndOfFrame();

    /// <summary>
    /// Queues <paramref name="state"/>, waits until it is shown (then calls <paramref name="onShown"/> with
    /// it) and until it has closed and none is queued. Gives up (the handle is then abandoned) when the
    /// gameplay screen goes away, the level leaves play, or the popup is dropped before it could show.
    /// </summary>
    protected static IEnumerator ShowPopupAndWaitClosed(TutorialHandle handle, GameView? view, PopupState state, object? value,
        Action<KVRUI> onShown)
    {
        var gm = handle.gameManager!;
        var ui = gm.ui;
        if (value == null) ui.QueuePopup(state);
        else ui.QueuePopup(state, value);
        while (ui.currentPopupState != state)
        {
            string? why = LostPlay(gm, view, null);
            if (why == null && !ui.PopupQueueContains(state)) why = $"the {state} popup could not be shown";
            if (why != null)
            {
                RemoveWaitingPopup(ui, state);
                Abandon(handle, why);
                yield break;
            }
            yield return EndOfFrame;
        }
        if (ui.currentPopup?.script is { } popup) onShown(popup);
        while (ui.currentPopupState == state || ui.PopupQueueContains(state))
        {
            string? why = LostPlay(gm, view, null);
            if (why != null)
            {
                Abandon(handle, why);
                yield break;
            }
            // The player (or the bot in their place) still has to close it.
            handle.botAction = ui.currentPopupState == state && ui.PopupQueueContains(state);
            yield return EndOfFrame;
        }
        handle.botAction = false;
    }

    /// <summary>
    /// An introduction by popup: the camera is held still, after a second the popup is shown and waited
    /// out (<see cref="ShowPopupAndWaitClosed"/>); <paramref name="buttonAt"/> receives where the popup's
    /// button of <paramref name="buttonOf"/> was (a reward flies from there).
    /// </summary>
    protected static IEnumerator IntroduceByPopup(TutorialHandle handle, GameView? view, PopupState state, object? value,
        Func<KVRUI, Component?> buttonOf, Action<Vector3> buttonAt)
    {
        handle.gameManager!.levelManager.lockCamera = true;
        yield return Seconds(1f);
        yield return ShowPopupAndWaitClosed(handle, view, state, value, popup => buttonAt(WorldOf(buttonOf(popup))));
    }

    /// <summary>A player's tap on the button of the popup of <paramref name="state"/> once it is in front.</summary>
    protected static IEnumerator TapPopupButton(TutorialHandle handle, PopupState state, Func<KVRUI, Component?> buttonOf)
    {
        var ui = handle.gameManager!.ui;
        var button = ui.currentPopupState == state && ui.currentPopup?.script is { } popup ? buttonOf(popup) : null;
        if (button != null && button && button.transform is RectTransform rt) yield return ScreenTouch.Tap(ScreenTouch.CentreOf(rt));
        else yield return null;
    }

    /// <summary>One reward picture flies from <paramref name="from"/> to <paramref name="to"/> (world positions of interface elements).</summary>
    protected static void FlyReward(IGameManager gm, Sprite? picture, Vector3 from, Vector3 to) =>
        gm.ui.rewardParticleContainer?.GetComponent<RewardParticleContainer>()?.ShowHUDRewardParticle(picture, 1, from, to, null, null, "", 0.8f);

    /// <summary>Takes a queued popup of <paramref name="state"/> off the queue unless it is already entering.</summary>
    private static void RemoveWaitingPopup(IUIManager ui, PopupState state)
    {
        for (int i = ui.popupQueues.Count - 1; i >= 0; i--)
        {
            if (ui.popupQueues[i].state != state) continue;
            bool entering = i == 0 && (ui.currentPopup != null || ui.currentPopupState == PopupState.Transitioning);
            if (!entering) ui.popupQueues.RemoveAt(i);
        }
    }

    /// <summary>World position of an element (where a reward flight starts or ends).</summary>
    protected static Vector3 WorldOf(Component? c) => c != null && c ? c.transform.position : Vector3.Zero;
}
