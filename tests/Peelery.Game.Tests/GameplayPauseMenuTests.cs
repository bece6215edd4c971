/*
 * Taps the sound and music switches in the pause menu and checks the audio state, the slash drawn
 * over each switch and that the choice survives a restart. Two harnesses run one after the other
 * on the same save folder; the first quits before the second starts and reads the choice back.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>The pause menu's sound and music switches, tapped like a player taps them.</summary>
public class GameplayPauseMenuTests : ShippedContentGame
{
    /// <summary>
    /// Taps the middle of the button's screen area and gives the menu 10 frames to react.
    /// </summary>
    private static void Tap(ShellHarness h, Button? button)
    {
        var r = RectTransformUtility.ScreenBounds((RectTransform)button!.transform);
        h.Host.Tap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        h.Frames(10);
    }

    private static PauseMenuPopup OpenMenu(ShellHarness h)
    {
        h.Host.Back();
        // Waits for the popup's active animation state as well, so that the taps do not come while
        // it is still opening.
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu && h.UI.currentPopup!.script.IsAnimatorState(h.UI.currentPopup!.script.STATE_ACTIVE), 300);
        return (PauseMenuPopup)h.UI.currentPopup!.script;
    }

    [Fact]
    public void Switches_turn_each_kind_of_sound_off_and_on_and_the_choice_outlives_a_restart()
    {
        using var dir = new TempDir();
        using (var h = StartInPlay(null, dir, seed: 3, maxFrames: 900))
        {
            var menu = OpenMenu(h);
            Assert.False(menu.soundSwitch.slash!.gameObject.activeSelf);
            Tap(h, menu.soundSwitch.button);
            Assert.False(KVR.Audio.IsAudioEnabled(GameAudioType.SFX));
            Assert.True(KVR.Audio.IsAudioEnabled(GameAudioType.BGM));
            Assert.True(menu.soundSwitch.slash!.gameObject.activeSelf);
            Assert.False(menu.musicSwitch.slash!.gameObject.activeSelf);

            // Three taps are off, on, off: an odd number leaves the music off, and the menu must
            // stay open throughout.
            Tap(h, menu.musicSwitch.button);
            Tap(h, menu.musicSwitch.button);
            Tap(h, menu.musicSwitch.button);
            Assert.False(KVR.Audio.IsAudioEnabled(GameAudioType.BGM));
            Assert.Equal(PopupState.PauseMenu, h.UI.currentPopupState);
            h.Main.Quit();
        }
        using (var h = StartInPlay(null, dir, seed: 3, maxFrames: 900))
        {
            Assert.False(KVR.Audio.IsAudioEnabled(GameAudioType.SFX));
            Assert.False(KVR.Audio.IsAudioEnabled(GameAudioType.BGM));
            var menu = OpenMenu(h);
            Assert.True(menu.soundSwitch.slash!.gameObject.activeSelf);
            Assert.True(menu.musicSwitch.slash!.gameObject.activeSelf);
            // After the restart one tap has to turn the stored off state back on.
            Tap(h, menu.soundSwitch.button);
            Assert.True(KVR.Audio.IsAudioEnabled(GameAudioType.SFX));
        }
    }
}
