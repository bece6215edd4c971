using System.Numerics;
using Peelery.Engine;
using Peelery.Game;

namespace Peelery.Game.Tests;

public class GameplayTouchTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private StickerSpot Spot(LevelManager lm, string name) => lm.loadedLevel!.stickerSpots.First(s => s.name == name);

    [Fact]
    public void TapOnAFreeStickerPutsItIntoTheTray()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3"), data);
        host.Tap(GameplayFixtures.ScreenOf(lm, Spot(lm, "B.001")));
        host.RunInput();
        Assert.Equal(new[] { "B" }, data.storageIds);
        Assert.Equal(new[] { "B.001" }, data.stickerProgress);
        Assert.Equal(1, lm.isAnimatingStickerCount);
        host.RunFrames(60);
        Assert.Equal(0, lm.isAnimatingStickerCount);
    }

    [Fact]
    public void TapOnABlockedStickerTakesNothing()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3,B:3", "A<B"), data);
        host.Tap(GameplayFixtures.ScreenOf(lm, Spot(lm, "A")));
        host.RunInput();
        Assert.Empty(data.storageIds);
    }

    [Fact]
    public void TapOnEmptySpaceTakesNothing()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        host.Tap(new Vector2(5, 5));
        host.RunInput();
        Assert.Empty(data.storageIds);
        Assert.False(lm.isSelecting);
    }

    [Theory]
    [InlineData(true, 9f, true)]
    [InlineData(true, 10f, false)]
    [InlineData(false, 40f, true)]
    public void DragThresholdOnlyOnceRotationIsUnlocked(bool rotateUnlocked, float drag, bool taken)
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
    public void DragTurnsTheObjectOnlyWhenUnlocked()
    {
        foreach (bool unlocked in new[] { false, true })
        {
            var data = new UserData { rotateUnlocked = unlocked };
            var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
            host.Drag(new Vector2(100, 300), new Vector2(600, 300), 10);
            host.RunInput();
            host.RunFrames(60);
            float yaw = lm.loadedLevel!.transform.eulerAngles.Y;
            if (unlocked) Assert.True(yaw > 1f && yaw < 359f, $"yaw {yaw}");
            else Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
            lm.DestroyLoadedLevel();
            EngineObject.Destroy(lm.gameObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PinchInwardsNeverPassesMaxZoom(bool zoomUnlocked)
    {
        var data = new UserData { zoomUnlocked = zoomUnlocked };
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        host.Pinch(new Vector2(540, 960), 600, 50, 20);
        host.RunInput();
        host.RunFrames(60);
        float fov = lm.mainCam!.fieldOfView;
        if (zoomUnlocked) Assert.InRange(fov, 29f, 30f);
        else Assert.Equal(20f, fov, 3);
        Assert.False(lm.isZooming);
    }

    [Fact]
    public void PinchCancelsTheSelectionEvenWhenZoomIsLocked()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        lm.selectedSpot = Spot(lm, "A");
        lm.isSelecting = true;
        lm.Zoom(40f);
        Assert.Null(lm.selectedSpot);
        Assert.False(lm.isSelecting);
        Assert.Equal(20f, lm.targetCamZoom);
    }

    [Fact]
    public void FacingSpotsAndRotateReminderGate()
    {
        var data = new UserData();
        var lm = GameplayFixtures.StartLevel(host, GameplayFixtures.BuildLevel(1, "A:3"), data);
        Assert.True(Spot(lm, "A").IsFacingCamera());
        Assert.False(lm.loadedLevel!.CheckActiveStickerNotFacingCamera());
        lm.loadedLevel.transform.localEulerAngles = new Vector3(0, 180, 0);
        Assert.False(Spot(lm, "A").IsFacingCamera());
        Assert.True(lm.loadedLevel.CheckActiveStickerNotFacingCamera());
    }
}
