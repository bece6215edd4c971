/*
 * Fills the debug menu's tabs for the game and holds the actions behind them. Each Init method
 * registers one tab's entries with Menu, passing methods or closures as callbacks; those look up
 * the live game objects through GM, Level, View and similar properties when they run. Where such
 * an object is missing, a command mostly does nothing or reports through Tell, and an inspector
 * returns a default text. Typed input goes through TryInt or TryFloat first, and text that fails
 * to parse leaves the value as it was. The camera sliders share six fields, which are applied
 * together once InitCamera has finished.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.DebugTools;

/// <summary>Commands for the game itself: tutorials, screens, levels, cheats, the HUD, ad pacing, flying items, the camera.</summary>
public partial class DebugHandler
{
    private IGameManager? GM => main.gameManager;
    /// <summary>
    /// Uses the manager's own truth test and turns a false result into a real null, so that callers
    /// can rely on ?. and null comparisons.
    /// </summary>
    private LevelManager? Level => GM != null && GM.levelManager ? GM.levelManager : null;
    private GameView? View => Level?.CurrentGameView;

    // ------------------------------------------------------------------ TUTORIAL

    private void InitTutorial()
    {
        const string tab = "TUTORIAL";
        Menu.AddInspector("Current Tutorial", GetCurrentTutorial, tab);
        Menu.AddButton("Skip All Tutorial", SkipAllTutorial, tab);
        Menu.AddButton("Finish Tutorial", FinishTutorial, tab);
        // TutorialEvent_Count is left out because the code treats it as "no tutorial". The list
        // position chosen here is later cast to TutorialEvent and used as an index into
        // cachedHandles, so the enum's values must run from 0 without gaps and in the same order
        // as that array.
        var names = Enum.GetValues<TutorialEvent>().Where(e => e != TutorialEvent.TutorialEvent_Count).Select(e => e.ToString()).ToList();
        Menu.AddDropdown("Select Tutorial", SelectTutorial, names, 0, tab);
        Menu.AddButton("Show Tutorial", ShowTutorial, tab);
    }

    private TutorialManager? Tutorials => main.tutorials;

    public string GetCurrentTutorial()
    {
        var t = Tutorials;
        // An empty text covers three cases: the game is not ready, there is no tutorial manager,
        // or currTutorial holds the Count value that marks none running.
        if (!main.gameReady || t == null || t.currTutorial == TutorialEvent.TutorialEvent_Count) return "";
        return t.currTutorial.ToString();
    }

    public void SkipAllTutorial() => Tutorials?.SkipAllTutorial();

    /// <summary>Marks the running tutorial done, stops its script and lets go of what it held.</summary>
    public void FinishTutorial()
    {
        var t = Tutorials;
        // The handle is taken before anything is stopped, because the steps below need it both to
        // mark the tutorial done and to remove it from runtimeHandles.
        var handle = t?.CurrentHandle;
        if (t == null || handle == null) { Tell("Finish Tutorial", "No tutorial is running."); return; }
        t.FinishTutorial(handle);
        t.StopCoroutine();
        t.runtimeHandles.Remove(handle);
        t.CleanUp();
        // Stopping the script from outside means its own ending is not relied on to release the
        // camera or the tutorial view, so both are released here before the save.
        if (Level != null) Level.lockCamera = false;
        BaseTutorial.CurrentGameView(GM!)?.HideTutorial(false);
        main.Save();
    }

    /// <summary>
    /// Only remembers the list position; nothing is shown until ShowTutorial reads it.
    /// </summary>
    public void SelectTutorial(int index) => selectedTutorial = index;

    public void ShowTutorial()
    {
        var t = Tutorials;
        var ev = (TutorialEvent)selectedTutorial;
        // The range check comes before the array access, so an index outside cachedHandles, or a
        // missing array, yields null and ends in the "not available" message instead of an
        // exception.
        var handle = t?.cachedHandles != null && selectedTutorial >= 0 && selectedTutorial < t.cachedHandles.Length ? t.cachedHandles[selectedTutorial] : null;
        if (t == null || handle?.tutorial == null) { Tell("Show Tutorial", "The tutorial " + ev + " is not available."); return; }
        // Refuses rather than replaces: starting a second tutorial would leave the running one's
        // state behind, so FinishTutorial has to come first.
        if (t.running) { Tell("Show Tutorial", "The tutorial " + t.currTutorial + " is running; finish it first."); return; }
        t.ShowTutorial(handle);
    }

    // ------------------------------------------------------------------ FB

    private void InitFB()
    {
        const string tab = "FB";
        Menu.AddButton("FB Login", FBLogin, tab);
        Menu.AddButton("FB Logout", FBLogout, tab);
        Menu.AddButton("FB Get Friends", FBGetFriends, tab);
        Menu.AddButton("FB Permission Reset", FBPermissionReset, tab);
        Menu.AddButton("FB Share", FBShare, tab);
        Menu.AddButton("FB Get Like", FBGetLike, tab);
        Menu.AddButton("FB Get Like", FBGetLike, tab);
    }

    /// <summary>
    /// Null until initialized is set, which makes SocialFlow return without starting anything.
    /// </summary>
    private Services.FBHandler? Social => initialized ? main.fbHandler : null;

    /// <summary>Runs a social flow; its outcome is said in the alert when it ends (the offline stand-in answers at once).</summary>
    private void SocialFlow(string command, Func<Services.FBHandler, Task<string?>> flow)
    {
        var fb = Social;
        if (fb == null) return;
        // The flow returns its message as a string, or null when there is nothing to add. The
        // fault test must come first, since reading Result of a faulted task throws.
        // ExecuteSynchronously lets the continuation run on the thread that completes the task, so
        // Tell may be called from that thread.
        flow(fb).ContinueWith(t =>
        {
            if (t.IsFaulted) Tell(command, "Failed: " + t.Exception?.GetBaseException().Message);
            else if (t.Result != null) Tell(command, t.Result);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// Three outcomes: a successful login names the user, a false result while logged in stays
    /// silent by returning null, and otherwise the text explains why no login happened.
    /// </summary>
    public void FBLogin() => SocialFlow("FB Login", async fb =>
        await fb.Login() ? "Logged in as " + fb.GetUserFullName() + " (" + fb.profile.userID + ")"
            : fb.IsLoggedIn() ? null : "Not logged in: the offline social network has no test profile (setting socialTestUserId), or there is no internet.");

    public void FBLogout() => SocialFlow("FB Logout", fb => { fb.Logout(); return Task.FromResult<string?>("Logged out."); });

    public void FBGetFriends() => SocialFlow("FB Get Friends", async fb =>
    {
        // The login state is read after the await, so the count and the ids describe the list as
        // the request left it.
        await fb.GetFriends();
        return fb.IsLoggedIn() ? fb.friendIds.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " friends: " + string.Join(", ", fb.friendIds) : null;
    });

    public void FBPermissionReset() => SocialFlow("FB Permission Reset", async fb =>
    {
        // Read before the reset, because the reset ends the login and a later check could not tell
        // whether there had been one.
        bool was = fb.IsLoggedIn();
        await fb.ResetFBPermission();
        return was ? "Permissions withdrawn; logged out." : null;
    });

    public void FBShare() => SocialFlow("FB Share", async fb =>
    {
        bool was = fb.IsLoggedIn();
        bool ok = await fb.Share(AppConfig.Instance.appConfigData.studioVideoUrl);
        // With no login at the start the result is null and no outcome is announced; otherwise the
        // flag from Share picks one of the two messages.
        return !was ? null : ok ? "Shared to the feed." : "The share did not go through.";
    });

    public void FBGetLike() => SocialFlow("FB Get Like", async fb =>
    {
        // This path shows its own alert, so it returns null to keep SocialFlow from adding a
        // second one.
        if (!fb.IsLoggedIn()) { fb.ShowNotLoggedInAlert(); return null; }
        await fb.GetLikeFBPage();
        return fb.likesPage ? "The player likes the studio's page." : "The player does not like the studio's page.";
    });

    // ------------------------------------------------------------------ TEST

    private void InitTest()
    {
        const string tab = "TEST";
        Menu.AddButton("Show no internet popup", ShowNoInternetPopup, tab);
        Menu.AddButton("Show general popup", ShowGeneralPopup, tab);
        Menu.AddButton("Show general popup (allow stacking)", ShowGeneralPopupStacking, tab);
        Menu.AddButton("Change game state", ChangeGameState, tab);
    }

    public void ShowNoInternetPopup() => GM?.ui.QueuePopup(PopupState.NoInternet);
    /// <summary>
    /// Both general popup commands put the same popup first in the queue; they differ only in the
    /// flag, which is true for the stacking one.
    /// </summary>
    public void ShowGeneralPopup() => GM?.ui.QueuePopupFirst(PopupState.General, false);
    public void ShowGeneralPopupStacking() => GM?.ui.QueuePopupFirst(PopupState.General, true);

    public void ChangeGameState()
    {
        var ui = GM?.ui;
        if (ui == null) return;
        ui.ChangeState(ui.currentState == GameState.Gameplay ? GameState.Gameplay : GameState.LoadingScreen);
    }

    // ------------------------------------------------------------------ LEVEL

    private void InitLevel()
    {
        const string tab = "LEVEL";
        Menu.AddButton("Next Level", DEBUGNextLevel, tab);
        Menu.AddButton("Prev Level", DEBUGPrevLevel, tab);
        Menu.AddButton("Finish Level", DEBUGFinishLevel, tab);
        // An input button takes two callbacks: SetGoToLevel receives the text and stores the
        // number, and DEBUGGoToLevel performs the jump with whatever was stored last.
        Menu.AddInputButton("Go To Level", SetGoToLevel, DEBUGGoToLevel, DebugInputType.Alphanumeric, tab);
    }

    /// <summary>
    /// A level command waits for the level in hand: starting a second load while one runs would open the
    /// same bundle twice (a remote tester double-clicking "Next Level" does exactly that).
    /// </summary>
    private LevelManager? LevelInHand(string command)
    {
        var lm = Level;
        if (lm == null || userData == null) return null;
        // loadedLevel is the sign that loading has ended. When it is null the caller gets null and
        // returns; nothing is queued, so the command has to be given again later.
        if (lm.loadedLevel != null) return lm;
        Tell(command, "A level is still loading; the command waits for it to be in play.");
        return null;
    }

    public void DEBUGNextLevel()
    {
        var lm = LevelInHand("Next Level");
        if (lm == null || userData == null) return;
        lm.state = LevelState.Finish;
        lm.ResetProgress();
        // Capped at the last level: with totalLevel 50, level 49 goes to 50 and level 50 stays at
        // 50. The number must be set before NextLevel is called.
        userData.currLevel = Math.Min(userData.currLevel + 1, lm.totalLevel);
        lm.NextLevel(false);
    }

    public void DEBUGPrevLevel()
    {
        var lm = LevelInHand("Prev Level");
        if (lm == null) return;
        lm.state = LevelState.Finish;
        lm.ResetProgress();
        // Unlike the next-level command, this one leaves currLevel alone and lets PrevLevel deal
        // with it.
        lm.PrevLevel();
    }

    public void DEBUGFinishLevel() => Level?.FinishLevel();

    /// <summary>A text that does not read as a whole number leaves the level to go to unchanged.</summary>
    public void SetGoToLevel(string text)
    {
        if (TryInt(text, out int v)) _goToLevel = v;
        else KVR.LogWarning(KVRLogType.GameDebug, "Go To Level: '{0}' is not a level number; it stays {1}", text, _goToLevel);
    }

    public void DEBUGGoToLevel()
    {
        var lm = LevelInHand("Go To Level");
        if (lm == null || userData == null) return;
        lm.state = LevelState.Finish;
        // The sticker order and progress belong to the level being left, so they are emptied
        // before the new number is set and loaded.
        userData.shuffledStickerIds.Clear();
        userData.stickerProgress.Clear();
        // The inner Max keeps the upper bound from falling below 1, since Math.Clamp throws when
        // its minimum exceeds its maximum. With 50 levels, 0 becomes 1 and 80 becomes 50; with
        // none, the result is 1.
        userData.currLevel = Math.Clamp(_goToLevel, 1, Math.Max(1, lm.totalLevel));
        lm.NextLevel(false);
    }

    // ------------------------------------------------------------------ CHEAT

    private void InitCheat()
    {
        const string tab = "CHEAT";
        Menu.AddButton("Reset Coin", ResetCoin, tab);
        // For these entries the text callback changes the stored amount and the second callback
        // only redraws it, so neither does the other's work.
        Menu.AddInputButton("Add Coin", AddCoin, RefreshCoin, DebugInputType.Integer, tab);
        Menu.AddInputButton("Add Undo", AddUndo, RefreshBoosters, DebugInputType.Integer, tab);
        Menu.AddInputButton("Add Instant Match", AddInstantMatch, RefreshBoosters, DebugInputType.Integer, tab);
        Menu.AddInputButton("Add PlayOn", AddPlayOn, RefreshBoosters, DebugInputType.Integer, tab);
        Menu.AddButton("Play On Coin", PlayOnCoin, tab);
        Menu.AddButton("Play On Ads", PlayOnAds, tab);
    }

    public void ResetCoin()
    {
        if (userData == null) return;
        userData.currCoin = 0;
        // A plain button has a single callback, so the redraw is called directly here.
        RefreshCoin();
    }

    public void AddCoin(string text)
    {
        if (userData == null) return;
        // Adds to the balance rather than setting it: 100 coins and the text "50" give 150.
        if (TryInt(text, out int v)) userData.currCoin += v;
        else KVR.LogWarning(KVRLogType.GameDebug, "Add Coin: '{0}' is not a whole number", text);
    }

    public void RefreshCoin() => View?.SetCoinText();

    public void AddUndo(string text) => AddBooster(BoosterType.Undo, text);
    public void AddInstantMatch(string text) => AddBooster(BoosterType.InstantMatch, text);
    public void AddPlayOn(string text) => AddBooster(BoosterType.PlayOn, text);

    private void AddBooster(BoosterType type, string text)
    {
        if (userData == null) return;
        // The enum's number is the position in boosterInventory, so a new booster type needs a
        // matching slot there.
        if (TryInt(text, out int v)) userData.boosterInventory[(int)type] += v;
        else KVR.LogWarning(KVRLogType.GameDebug, "Add {0}: '{1}' is not a whole number", type, text);
    }

    public void RefreshBoosters() => View?.UpdateBoosterUi();

    public void PlayOnCoin() => Level?.UsePlayOn(false);
    public void PlayOnAds() => Level?.UsePlayOn(true);

    // ------------------------------------------------------------------ UI

    private void InitUI()
    {
        const string tab = "UI";
        Menu.AddButton("Hide UI", HideUI, tab);
        Menu.AddButton("Show UI", ShowUI, tab);
        Menu.AddButton("Hide Booster", HideBooster, tab);
        Menu.AddButton("Show Booster", ShowBooster, tab);
        Menu.AddButton("Toggle Sticker Layer White", ToggleStickerLayerWhite, tab);
        Menu.AddInspector("Sticker Layer White", GetStickerLayerWhite, tab);
    }

    public void HideUI() => SetHideUIs(false);
    /// <summary>
    /// The argument is the active state given to the objects, not a "hide" flag, so showing passes
    /// true.
    /// </summary>
    public void ShowUI() => SetHideUIs(true);

    private void SetHideUIs(bool active)
    {
        var view = View;
        if (view == null) return;
        foreach (var go in view.hideUIs) if (go) go.SetActive(active);
    }

    public void HideBooster() => SetBoosterRoot(false);
    public void ShowBooster() => SetBoosterRoot(true);

    private void SetBoosterRoot(bool active)
    {
        var root = View?.rootBooster;
        if (root) root!.SetActive(active);
    }

    public void ToggleStickerLayerWhite()
    {
        DEBUGStickerLayerWhite = !DEBUGStickerLayerWhite;
        // The flag alone changes nothing already drawn, so the loaded level is asked to refresh
        // its stickers. With no level loaded only the flag flips.
        Level?.loadedLevel?.UpdateStickerState();
    }

    public string GetStickerLayerWhite() => Bool(DEBUGStickerLayerWhite);

    // ------------------------------------------------------------------ INTERSTITIAL

    private Gameplay.InterstitialManager? Pacing => GM?.interstitial;
    /// <summary>
    /// The setters below write straight into this config object and the getters read it back, so an
    /// edited field shows the value actually stored.
    /// </summary>
    private AdsConfig AdsConfig => main.gameConfig.adsConfig;

    private void InitInterstitial()
    {
        const string tab = "INTERSTITIAL";
        Menu.AddInput("Playtime Spend In Sec", SetPlaytimeDuration, GetPlaytimeDuration, DebugInputType.Decimal, tab);
        Menu.AddInput("Cooldown In Sec", SetCooldownDuration, GetCooldownDuration, DebugInputType.Decimal, tab);
        Menu.AddInput("Break Ads In Sec", SetBreakDuration, GetBreakDuration, DebugInputType.Decimal, tab);
        Menu.AddInspector("Interstitial Status", GetInterstitialStatus, tab);
        Menu.AddInspector("Ads Break", GetAdsBreak, tab);
        Menu.AddInspector("Interstitial Timer", GetInterstitialTimer, tab);
        Menu.AddInspector("Ads Break Timer", GetBreakTimer, tab);
        Menu.AddButton("Force Timeout", ForceTimeout, tab);
    }

    /// <summary>The decimal field's text read as a whole number of seconds; other text changes nothing.</summary>
    private static bool TrySeconds(string text, out int seconds)
    {
        seconds = 0;
        // Whole numbers are tried first; only then is the text read as a float and cut toward
        // zero, so "12.9" gives 12. False means neither reading worked, and the setters then leave
        // the config untouched.
        if (TryInt(text, out seconds)) return true;
        if (!TryFloat(text, out float f)) return false;
        seconds = (int)f;
        return true;
    }

    public void SetPlaytimeDuration(string text) { if (TrySeconds(text, out int s)) AdsConfig.interstitialPlaytimeDurationInSec = s; }
    public void SetCooldownDuration(string text) { if (TrySeconds(text, out int s)) AdsConfig.interstitialCooldownDurationInSec = s; }
    public void SetBreakDuration(string text) { if (TrySeconds(text, out int s)) AdsConfig.interstitialBreakDurationInSec = s; }
    public string GetPlaytimeDuration() => Num(AdsConfig.interstitialPlaytimeDurationInSec);
    public string GetCooldownDuration() => Num(AdsConfig.interstitialCooldownDurationInSec);
    public string GetBreakDuration() => Num(AdsConfig.interstitialBreakDurationInSec);
    /// <summary>
    /// Comparing with true folds a missing manager into the second answer, so "Ready" is also what
    /// shows when there is no manager at all.
    /// </summary>
    public string GetInterstitialStatus() => Pacing?.isCooldown == true ? "Cooldown" : "Ready";
    public string GetAdsBreak() => Pacing?.startingBreak == true ? "Active" : "Inactive";
    public string GetInterstitialTimer() => Num(Pacing?.interstitialTimer ?? 0f);
    public string GetBreakTimer() => Num(Pacing?.breakTimer ?? 0f);

    public void ForceTimeout()
    {
        // Only the timer is set to zero; the cooldown and break flags are left for the manager to
        // change.
        if (Pacing != null) Pacing.interstitialTimer = 0f;
    }

    /// <summary>
    /// At most two decimals and no trailing zeros, with a dot in every culture: 3 gives "3", 12.5
    /// gives "12.5" and 0.128 gives "0.13".
    /// </summary>
    private static string Num(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ FLYING ITEM

    private void InitFlyingItem()
    {
        const string tab = "FLYING ITEM";
        Menu.AddInput("Item Spawn Duration In Sec", SetItemShowDuration, GetItemShowDuration, DebugInputType.Integer, tab);
        Menu.AddInput("First Spawn Duration In Sec", SetFirstSpawnDuration, GetFirstSpawnDuration, DebugInputType.Integer, tab);
        Menu.AddInput("Next Spawn Duration In Sec", SetNextSpawnDuration, GetNextSpawnDuration, DebugInputType.Integer, tab);
        Menu.AddInspector("Spawn Timer", GetSpawnTimer, tab);
        Menu.AddButton("Force Spawn", ForceSpawn, tab);
    }

    private FlyingItemConfig FlyingConfig => main.gameConfig.flyingItemConfig;

    /// <summary>
    /// These three setters use TryInt directly, without the fallback to a decimal reading that
    /// TrySeconds has.
    /// </summary>
    public void SetItemShowDuration(string text) { if (TryInt(text, out int s)) FlyingConfig.showDurationInSec = s; }
    public void SetFirstSpawnDuration(string text) { if (TryInt(text, out int s)) FlyingConfig.firstSpawnDurationInSec = s; }
    public void SetNextSpawnDuration(string text) { if (TryInt(text, out int s)) FlyingConfig.nextSpawnDurationInSec = s; }
    public string GetItemShowDuration() => Num(FlyingConfig.showDurationInSec);
    public string GetFirstSpawnDuration() => Num(FlyingConfig.firstSpawnDurationInSec);
    public string GetNextSpawnDuration() => Num(FlyingConfig.nextSpawnDurationInSec);
    /// <summary>
    /// A missing flying-item manager also reads as "0", the same as a timer that has run out.
    /// </summary>
    public string GetSpawnTimer() => Num(GM?.flying?.nextSpawnTimer ?? 0f);

    public void ForceSpawn()
    {
        var flying = GM?.flying;
        if (flying == null) return;
        // With an item already on screen the timer is left alone and the tester is told why.
        if (flying.itemSpawn) { Tell("Force Spawn", "A flying item is on screen already."); return; }
        flying.nextSpawnTimer = 0f;
    }

    // ------------------------------------------------------------------ CAMERA

    /// <summary>The camera controls; they act on a closure of their own, so the debug link cannot reach them.</summary>
    public void InitCamera()
    {
        const string tab = "CAMERA";
        var cam = Camera.main;
        // The rotation sliders start at the main camera's current angles, or at zero without a
        // camera; the position sliders start at the fixed values 0, 10 and 0.
        var e = cam != null ? cam.transform.eulerAngles : Vector3.Zero;
        Menu.AddSlider("Cam Rot X", v => { camRotX = v; ApplyCamera(); }, 0, 90, e.X, tab);
        Menu.AddSlider("Cam Rot Y", v => { camRotY = v; ApplyCamera(); }, 0, 90, e.Y, tab);
        Menu.AddSlider("Cam Rot Z", v => { camRotZ = v; ApplyCamera(); }, 0, 90, e.Z, tab);
        Menu.AddSlider("Cam Pos X", v => { camPosX = v; ApplyCamera(); }, -50, 50, 0, tab);
        Menu.AddSlider("Cam Pos Y", v => { camPosY = v; ApplyCamera(); }, 0, 150, 10, tab);
        Menu.AddSlider("Cam Pos Z", v => { camPosZ = v; ApplyCamera(); }, -100, 100, 0, tab);
        Menu.AddButton("Orthographic", () => SetProjection(true), tab);
        Menu.AddButton("Perspective", () => SetProjection(false), tab);
        // Must stay after the last AddSlider call, or building the sliders would already move the
        // camera.
        cameraReady = true;
    }

    private bool cameraReady;

    private void ApplyCamera()
    {
        // The sliders report their start values while they are built; the camera moves only when one is moved.
        if (!cameraReady) return;
        var cam = Camera.main;
        if (cam == null) return;
        // Moving any one slider writes the full rotation and position from all six fields, so
        // changes made to the camera elsewhere are overwritten.
        cam.transform.eulerAngles = new Vector3(camRotX, camRotY, camRotZ);
        cam.transform.position = new Vector3(camPosX, camPosY, camPosZ);
    }

    private static void SetProjection(bool orthographic)
    {
        var cam = Camera.main;
        if (cam != null) cam.orthographic = orthographic;
    }
}
