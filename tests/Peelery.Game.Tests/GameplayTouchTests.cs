/*
 * Drives loaded levels through a HeadlessHost and checks the results in UserData and LevelManager.
 * A test starts a level, queues a gesture, calls RunInput to deliver it, and then RunFrames where
 * animation or smoothing must settle. The UserData passed to StartLevel is the same object the
 * level writes to, so tests read the tray and progress straight from it. The second class skips
 * gestures and calls the level manager or the peel directly, to follow timed effects frame by
 * frame.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayTouchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new class instance for each test case, so no case inherits another's host,
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// First throws when no spot has that exact name, so a wrong level spec fails here and not in a
    /// later assertion.
    /// </summary>
    private StickerSpot Spot(LevelManager lm, string name) => lm.loadedLevel!.stickerSpots.First(s => s.name == name);

    [Fact]
    public void Tap_on_a_free_sticker_puts_it_into_the_tray()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3"), data);
        host.Tap(GameplayFixtures.ScreenOf(lm, Spot(lm, "B.001")));
        host.RunInput();
        // The tray stores the id, "B", so equal stickers can match, while progress stores the full
        // name, "B.001", which tells one spot from its twins.
        Assert.Equal(new[] { "B" }, data.storageIds);
        Assert.Equal(new[] { "B.001" }, data.stickerProgress);
        // The data is already updated while the sticker is still in flight; the counter returns to
        // zero only after further frames.
        Assert.Equal(1, lm.isAnimatingStickerCount);
        host.RunFrames(60);
        Assert.Equal(0, lm.isAnimatingStickerCount);
    }

    [Fact]
    public void Tap_on_a_blocked_sticker_takes_nothing()
    {
        var data = new UserData();
        // The "A<B" argument places A under B. No B has been peeled, so the tap lands on a spot
        // that cannot be taken yet.
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3", "A<B"), data);
        host.Tap(GameplayFixtures.ScreenOf(lm, Spot(lm, "A")));
        host.RunInput();
        Assert.Empty(data.storageIds);
    }

    [Fact]
    public void Tap_on_empty_space_takes_nothing()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        host.Tap(new Vector2(5, 5));
        host.RunInput();
        Assert.Empty(data.storageIds);
        Assert.False(lm.isSelecting);
    }

    /// <summary>
    /// With rotation unlocked, 9 pixels still count as a tap and 10 turn the touch into a drag, the
    /// same limit as SpotPicker.IsDragCancel. With rotation locked there is nothing to drag, so
    /// even 40 pixels take the sticker.
    /// </summary>
    [Theory]
    [InlineData(true, 9f, true)]
    [InlineData(true, 10f, false)]
    [InlineData(false, 40f, true)]
    public void Drag_threshold_only_once_rotation_is_unlocked(bool rotateUnlocked, float drag, bool taken)
    {
        var data = new UserData { rotateUnlocked = rotateUnlocked };
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        var p = GameplayFixtures.ScreenOf(lm, Spot(lm, "A"));
        host.PointerDown(p);
        host.PointerMove(p + new Vector2(drag, 0));
        host.PointerUp(p + new Vector2(drag, 0));
        host.RunInput();
        Assert.Equal(taken ? 1 : 0, data.storageIds.Count);
    }

    [Fact]
    public void Drag_turns_the_object_only_when_unlocked()
    {
        foreach (bool unlocked in new[] { false, true })
        {
            var data = new UserData { rotateUnlocked = unlocked };
            var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
            host.Drag(new Vector2(100, 300), new Vector2(600, 300), 10);
            host.RunInput();
            host.RunFrames(60);
            float yaw = lm.loadedLevel!.transform.eulerAngles.Y;
            // Euler angles wrap at 360, so a small negative turn reads as nearly 360. Both ends of
            // the range must therefore count as "not turned": 359.995 passes the locked check just
            // as 0.005 does.
            if (unlocked) Assert.True(yaw > 1f && yaw < 359f, $"yaw {yaw}");
            else Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
            // Both passes share one host, so the first level and its manager are removed before
            // the next pass starts its own.
            lm.DestroyLoadedLevel();
            EngineObject.Destroy(lm.gameObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pinch_inwards_never_passes_max_zoom(bool zoomUnlocked)
    {
        var data = new UserData { zoomUnlocked = zoomUnlocked };
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        // The gap between the fingers shrinks from 600 to 50, which widens the field of view from
        // its starting 20. Unlocked, it must settle between 29 and 30; locked, it stays at 20.
        host.Pinch(new Vector2(540, 960), 600, 50, 20);
        host.RunInput();
        host.RunFrames(60);
        float fov = lm.mainCam!.fieldOfView;
        if (zoomUnlocked) Assert.InRange(fov, 29f, 30f);
        else Assert.Equal(20f, fov, 3);
        Assert.False(lm.isZooming);
    }

    [Fact]
    public void Pinch_outwards_zooms_in_down_to_min_zoom()
    {
        var data = new UserData { zoomUnlocked = true };
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        // The gap grows from 100 to 900, far more than needed to reach the limit, so the result
        // shows the clamp: a smaller field of view means closer, and it stops at 8.
        host.Pinch(new Vector2(540, 960), 100, 900, 30);
        host.RunInput();
        host.RunFrames(60);
        Assert.InRange(lm.mainCam!.fieldOfView, 8f, 9f);
    }

    [Fact]
    public void Pinch_cancels_the_selection_even_when_zoom_is_locked()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        // The selection is set by hand and Zoom is called directly, which isolates its two
        // effects. The pending selection is dropped even though the zoom target stays at 20, so a
        // pinch with zoom locked cannot end up taking a sticker.
        lm.selectedSpot = Spot(lm, "A");
        lm.isSelecting = true;
        lm.Zoom(40f);
        Assert.Null(lm.selectedSpot);
        Assert.False(lm.isSelecting);
        Assert.Equal(20f, lm.targetCamZoom);
    }

    [Fact]
    public void Facing_spots_and_rotate_reminder_gate()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        Assert.True(Spot(lm, "A").IsFacingCamera());
        Assert.False(lm.loadedLevel!.CheckActiveStickerNotFacingCamera());
        // Half a turn about Y points the sticker away from the camera. Both checks must follow the
        // level's current rotation, not a value stored when it was loaded.
        lm.loadedLevel.transform.localEulerAngles = new Vector3(0, 180, 0);
        Assert.False(Spot(lm, "A").IsFacingCamera());
        Assert.True(lm.loadedLevel.CheckActiveStickerNotFacingCamera());
    }
}

/// <summary>
/// Covers behaviour that unfolds over time: the wait for a first tap, the rotate reminder and the
/// bending copy shown during a peel. Time moves only when a test steps the host, so step counts
/// translate directly into the delays being checked.
/// </summary>
public class GameplayReminderAndPeelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds user data in which the tutorial entry hashed from "Intro" carries the finished flag.
    /// This is what makes a started level wait in TapToPlay; with empty user data it goes straight
    /// to Play.
    /// </summary>
    private static UserData IntroDone() => new()
    {
        tutorialDatas = new[] { new TutorialData { hashString = Util.Hash("Intro"), flags = Parameter.TUTORIAL_FINISHED_FLAG } },
    };

    [Fact]
    public void After_the_intro_a_level_waits_for_the_first_tap()
    {
        var data = IntroDone();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        Assert.Equal(LevelState.TapToPlay, lm.state);
        var fresh = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), new UserData());
        Assert.Equal(LevelState.Play, fresh.state);
    }

    [Fact]
    public void Rotate_reminder_after_ten_seconds_facing_away()
    {
        var data = IntroDone();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        // This user data leaves the level waiting in TapToPlay, so StartLevel is called in place
        // of the first tap.
        lm.StartLevel();
        void Run(int steps) { for (int i = 0; i < steps; i++) { host.Step(0.016f); lm.DoUpdate(0.016f); } }
        // 700 steps of 0.016 s are 11.2 s, longer than the ten-second delay, which shows that time
        // alone does not bring the hint while the sticker faces the camera.
        Run(700);
        Assert.False(lm.isShowingRotateReminder, $"facing {lm.loadedLevel!.stickerSpots[0].IsFacingCamera()} up {lm.loadedLevel.stickerSpots[0].transform.up} cam {lm.camDirNormalized} step {lm.dtRotateReminderStep}");
        lm.rotateTargetX!.localEulerAngles = new System.Numerics.Vector3(0, 180, 0);
        Run(120);
        Assert.True(lm.loadedLevel!.CheckActiveStickerNotFacingCamera());
        // The object is turned away after about half a second; 10 s of frame time later the hint shows.
        Run(470);
        // 120 + 470 steps make 9.44 s since the target was turned, still under ten. The next 100
        // bring it to 11.04 s, which exceeds ten even after the half second spent turning.
        Assert.False(lm.isShowingRotateReminder);
        Run(100);
        Assert.True(lm.isShowingRotateReminder);
        lm.rotateTargetX.localEulerAngles = System.Numerics.Vector3.Zero;
        Run(90);
        Assert.False(lm.isShowingRotateReminder);
    }

    [Fact]
    public void Peel_bends_a_copy_for_a_moment_and_its_sticker_targets_the_last_equal_slot()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3"), data);
        var lv = lm.loadedLevel!;
        // The tray is filled directly, without peels, so the new "A" has an equal neighbour to
        // land beside and a "B" to push along.
        data.storageIds.AddRange(new[] { "A", "B" });
        lm.CacheSprite("A");
        var spot = lv.stickerSpots.First(s => s.name == "A");
        GameplayReview.Take(lm, spot);
        Assert.Equal(new[] { "A", "A", "B" }, data.storageIds);
        Assert.False(spot.IsShown);
        // During the peel the spot itself is hidden and its moving copy hangs below it as the
        // first child.
        var copy = spot.transform.childCount > 0 ? spot.transform.GetChild(0).GetComponent<StickerSpot>() : null;
        Assert.NotNull(copy);
        Assert.False(copy!.isSticker);
        Assert.NotNull(copy.GetComponent<BendDeformer>());
        host.RunFrames(12);
        Assert.True(copy.GetComponent<BendDeformer>()!.angle < -1f, "the copy bends while it lifts");
        host.RunFrames(30);
        Assert.False(copy.gameObject.activeInHierarchy, "the copy is out of the scene after 0.6 s");
        Assert.Equal(0, spot.transform.childCount);
        // The next peel reuses the parked copy, showing its own spot's mesh and bending from flat.
        var other = lv.stickerSpots.First(s => s.name == "B");
        GameplayReview.Take(lm, other);
        Assert.Same(copy.transform, other.transform.GetChild(0));
        Assert.True(copy.gameObject.activeInHierarchy);
        Assert.Equal("B", copy.id);
        var bend = copy.GetComponent<BendDeformer>()!;
        Assert.Same(other.GetComponent<MeshFilter>()!.sharedMesh, bend.OriginalMesh);
        // Equal vertices mean the reused copy starts flat, with no bend left from the first peel.
        Assert.Equal(other.GetComponent<MeshFilter>()!.sharedMesh!.vertices, bend.DeformedMesh!.vertices);
        host.RunFrames(42);
        // Taking the same spot twice records it once.
        int n = data.stickerProgress.Count;
        // OnSelected is called a second time on a spot that is already recorded, and progress must
        // not grow.
        spot.OnSelected(new TrayTake(1, false, false, "A", data.storageIds));
        Assert.Equal(n, data.stickerProgress.Count);
    }
}
