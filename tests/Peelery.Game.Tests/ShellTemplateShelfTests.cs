/*
 * Checks TemplateShelf, which keeps a builder for each key and runs it when the template is first
 * asked for or when BuildNext gets to it. Two tests use a bare shelf in a headless host and count
 * the builder calls. The last one starts the whole game and follows which screens and popups are
 * built before gameplay shows, on demand, and in the frames after.
 */
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class ShellTemplateShelfTests
{
    /// <summary>
    /// Collects errors and exceptions logged during the action. The handler is removed even if the
    /// action throws, so it does not go on listening in later tests.
    /// </summary>
    private static List<string> Errors(Action run)
    {
        var errors = new List<string>();
        void OnLog(string c, string _, LogType t) { if (t is LogType.Error or LogType.Exception) errors.Add(c); }
        Application.logMessageReceived += OnLog;
        try { run(); }
        finally { Application.logMessageReceived -= OnLog; }
        return errors;
    }

    [Fact]
    public void A_template_is_built_once_on_first_use_and_waiting_ones_are_built_in_order()
    {
        using var host = new HeadlessHost();
        var shelf = new TemplateShelf<int>();
        var builds = new List<int>();
        for (int k = 1; k <= 3; k++)
        {
            // A copy for each turn of the loop. The builders run after the loop has ended, and
            // sharing k would make all of them see 4.
            int key = k;
            shelf.Add(key, () => { builds.Add(key); return GameObject.CreateTemplate("T" + key); });
        }
        Assert.Empty(builds);
        Assert.True(shelf.ContainsKey(2));
        Assert.False(shelf.IsBuilt(2));

        Assert.True(shelf.TryGetValue(2, out var two));
        Assert.True(shelf.TryGetValue(2, out var again));
        Assert.Same(two, again);
        Assert.Equal(new[] { 2 }, builds);

        // A template put in directly replaces the builder: the quiet-frame builds leave it alone.
        var given = GameObject.CreateTemplate("Given");
        shelf[3] = given;
        // Key 2 is built and key 3 was given, so key 1 is the one left to build; the next call
        // finds nothing waiting and returns false.
        Assert.True(shelf.BuildNext());
        Assert.False(shelf.BuildNext());
        Assert.Equal(new[] { 2, 1 }, builds);
        Assert.True(shelf.TryGetValue(3, out var three));
        Assert.Same(given, three);

        // Removal works on a built template as well, and a second removal reports false.
        Assert.True(shelf.Remove(1));
        Assert.False(shelf.ContainsKey(1));
        Assert.False(shelf.TryGetValue(1, out _));
        Assert.False(shelf.Remove(1));
    }

    /// <summary>
    /// A builder can fail by throwing or by returning null, and both must end the same way: an
    /// error naming the key, no template and no exception for the caller.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_builder_that_fails_is_logged_and_dropped(bool throws)
    {
        using var host = new HeadlessHost();
        var shelf = new TemplateShelf<PopupState>();
        int calls = 0;
        shelf.Add(PopupState.General, () =>
        {
            calls++;
            return throws ? throw new InvalidOperationException("broken sprite") : null;
        });
        GameObject? template = null;
        var errors = Errors(() => Assert.False(shelf.TryGetValue(PopupState.General, out template)));
        Assert.Null(template);
        Assert.Contains(errors, e => e.Contains("General"));
        // It is not tried again, and the shelf no longer claims the key.
        Assert.False(shelf.TryGetValue(PopupState.General, out _));
        Assert.False(shelf.ContainsKey(PopupState.General));
        // Two lookups but one call, so the failed builder was dropped after its first run.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_start_builds_only_the_first_screens_and_the_rest_follow_once_gameplay_shows()
    {
        using var h = new ShellHarness();
        var popups = h.UI.popupBlueprintDict;
        var screens = h.UI.gameUIBlueprintDict;
        // The frames the start spends waiting for the ad SDK build the screens it is about to show.
        h.RunUntil(() => screens.IsBuilt(GameState.Gameplay) && screens.IsBuilt(GameState.LoadingScreen), 120);
        // Both screens were ready before gameplay initialisation began, so they came from the
        // waiting frames and not from being opened.
        Assert.False(h.Main.gameplayInitStarted);
        h.RunToGameplay();
        Assert.True(screens.IsBuilt(GameState.Gameplay));
        // Meta and the booster popup are not needed yet; finding them unbuilt shows that the start
        // did not pay for them.
        Assert.False(screens.IsBuilt(GameState.Meta));
        Assert.False(popups.IsBuilt(PopupState.BoosterBuy));

        // A popup wanted before its turn is built when it opens.
        h.UI.QueuePopup(PopupState.PauseMenu);
        h.RunUntil(() => h.UI.currentPopupState == PopupState.PauseMenu, 60);
        Assert.NotNull(h.UI.currentPopup!.script);

        // From here the test asks for nothing more; passing frames alone must empty both shelves
        // within the limit.
        h.RunUntil(() => popups.WaitingCount == 0 && screens.WaitingCount == 0, 60);
        foreach (var state in new[] { PopupState.General, PopupState.Finish, PopupState.BoosterBuy, PopupState.NoCoin })
            Assert.True(popups.IsBuilt(state), state.ToString());
        Assert.True(screens.IsBuilt(GameState.Meta));
        Assert.NotNull(PrefabManager.Get(SceneBuilder.POPUP_PREFAB_PATH + "BoosterBuyPopup"));
        // The badges the tutorials and rewards show are made on first use, and are the ones the bubble carries.
        var bubble = ((GameView)h.UI.currentUI!.script).flyingItem!;
        // Same instance, not an equal one: the UI hands out the bubble's own icons instead of
        // making a second set.
        Assert.Same(bubble.iconBoosters[(int)BoosterType.Undo], h.UI.spriteUndo);
        Assert.Same(bubble.iconBoosters[(int)BoosterType.PlayOn], h.UI.spriteRevive);
    }
}
