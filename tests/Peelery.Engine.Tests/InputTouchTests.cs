/*
 * Tests how scripted fingers and mouse clicks appear through the Input facade. Pointer calls on
 * the headless host queue steps, one per frame, which RunFrames or RunInput plays back; the probe
 * records touches, axes and button edges in every Update. Expected lines therefore read as a
 * timeline, one entry per frame. Touch and mouse each imitate the other: a mouse pointer shows up
 * as finger 0, and the primary finger drives mouse button 0.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>Records what the Input facade shows in each Update.</summary>
internal sealed class InputProbe : Behaviour
{
    public readonly List<string> frames = new();
    /// <summary>
    /// Read after later frames have run, so every array has to keep the values of its own frame.
    /// </summary>
    public readonly List<Touch[]> touches = new();
    public readonly List<Vector2> axes = new();

    protected internal override void Update()
    {
        touches.Add(Input.touches);
        axes.Add(new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
        var parts = new List<string> { $"n={Input.touchCount}" };
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // Positions are rounded to whole pixels, which makes the lines safe to compare as
            // text.
            parts.Add($"{t.fingerId}:{t.phase}@{t.position.X:0},{t.position.Y:0}");
        }
        if (Input.GetMouseButtonDown(0)) parts.Add("down");
        if (Input.GetMouseButton(0)) parts.Add("held");
        if (Input.GetMouseButtonUp(0)) parts.Add("up");
        frames.Add(string.Join(" ", parts));
    }
}

public class InputTouchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputProbe probe;

    public InputTouchTests()
    {
        probe = new GameObject("probe").AddComponent<InputProbe>();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tap_shows_began_then_ended_and_mouse_button_edges(bool asMouse)
    {
        host.pointerIsMouse = asMouse;
        host.Tap(new Vector2(100, 200));
        host.RunFrames(3);
        // The ended touch is still counted on its last frame and is gone on the next. The result
        // is the same for finger and mouse.
        Assert.Equal(new[]
        {
            "n=1 0:Began@100,200 down held",
            "n=1 0:Ended@100,200 up",
            "n=0",
        }, probe.frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drag_moves_then_ends_with_deltas(bool asMouse)
    {
        host.pointerIsMouse = asMouse;
        // Three steps of (10, 20) between a press frame and a release frame, five frames in all.
        host.Drag(new Vector2(0, 0), new Vector2(30, 60), frames: 3);
        host.RunFrames(5);
        Assert.Equal(new[]
        {
            "n=1 0:Began@0,0 down held",
            "n=1 0:Moved@10,20 held",
            "n=1 0:Moved@20,40 held",
            "n=1 0:Moved@30,60 held",
            "n=1 0:Ended@30,60 up",
        }, probe.frames);
        Assert.Equal(Vector2.Zero, probe.touches[0][0].deltaPosition);
        // Entry 2 went from (10, 20) to (20, 40). The delta covers one frame, not the distance
        // from the start of the drag.
        Assert.Equal(new Vector2(10, 20), probe.touches[2][0].deltaPosition);
        // Pointer axes follow the movement (0.1 unit per pixel), and are zero on the press frame.
        Assert.Equal(Vector2.Zero, probe.axes[0]);
        Assert.Equal(1f, probe.axes[1].X, 4);
        Assert.Equal(2f, probe.axes[1].Y, 4);
    }

    [Fact]
    public void Held_still_finger_is_stationary()
    {
        host.Hold(new Vector2(5, 5), frames: 3);
        host.RunFrames(4);
        Assert.Equal("n=1 0:Stationary@5,5 held", probe.frames[1]);
        // The release follows the three held frames, so it falls on index 3.
        Assert.Equal("n=1 0:Ended@5,5 up", probe.frames[3]);
    }

    [Fact]
    public void Pinch_gives_two_touches_but_only_the_primary_drives_the_mouse()
    {
        // The distance grows from 100 to 300 in two steps around x = 500, so the fingers stand 50,
        // then 100, then 150 pixels to either side.
        host.Pinch(new Vector2(500, 500), 100, 300, frames: 2);
        host.RunFrames(4);
        Assert.Equal("n=2 0:Began@450,500 1:Began@550,500 down held", probe.frames[0]);
        Assert.Equal("n=2 0:Moved@400,500 1:Moved@600,500 held", probe.frames[1]);
        Assert.Equal("n=2 0:Ended@350,500 1:Ended@650,500 up", probe.frames[3]);
        // The previous distance can be rebuilt from positions minus deltas.
        var t = probe.touches[1];
        // Now at 400 and 600 with deltas of -50 and +50, the fingers were at 450 and 550, which is
        // 100 apart.
        float prev = Vector2.Distance(t[0].position - t[0].deltaPosition, t[1].position - t[1].deltaPosition);
        Assert.Equal(100f, prev, 3);
    }

    [Theory]
    [InlineData(false, "3")]
    [InlineData(true, "0")]
    public void Press_and_release_in_one_poll_still_show_both_edges(bool mouse, string finger)
    {
        // Press and release arrive before a single Update. The release has to be held over to the
        // next frame, or the tap would vanish or lose an edge. For the mouse, the second step
        // merely repeats that the button is up and must not add another edge.
        host.Script(s =>
        {
            if (mouse) { s.SetPointerPosition(new Vector2(1, 1)); s.SetMouseButton(0, true); s.MouseButtonEvent(0, false); }
            else { s.TouchDown(3, new Vector2(1, 1)); s.TouchUp(3, new Vector2(1, 1)); }
        }, s => { if (mouse) s.SetMouseButton(0, false); });
        host.RunFrames(3);
        Assert.Equal(new[] { $"n=1 {finger}:Began@1,1 down held", $"n=1 {finger}:Ended@1,1 up", "n=0" }, probe.frames);
    }

    [Fact]
    public void Quick_second_tap_counts_as_double_tap()
    {
        host.Tap(new Vector2(10, 10));
        host.Tap(new Vector2(12, 10));
        // Sixty idle frames separate the third tap from the second, so its count starts again at
        // 1, although the position is the same.
        host.Wait(60);
        host.Tap(new Vector2(12, 10));
        host.RunInput();
        host.RunFrames(1);
        // Picks the frames on which a touch begins, giving one tap count per tap.
        var began = probe.touches.Where(t => t.Length == 1 && t[0].phase == TouchPhase.Began).Select(t => t[0].tapCount).ToArray();
        Assert.Equal(new[] { 1, 2, 1 }, began);
    }

    [Fact]
    public void Cancelled_touch_shows_canceled_and_releases_mouse()
    {
        host.PointerDown(new Vector2(7, 7));
        host.Script(s => s.CancelAllTouches());
        host.RunFrames(3);
        // A cancelled touch also releases the mouse button, so nothing stays held, and it keeps
        // its last position.
        Assert.Equal("n=1 0:Canceled@7,7 up", probe.frames[1]);
        Assert.Equal("n=0", probe.frames[2]);
    }

    [Fact]
    public void Second_finger_never_drives_the_mouse_after_the_primary_lifts()
    {
        host.Script(
            s => { s.TouchDown(0, new Vector2(0, 0)); s.TouchDown(1, new Vector2(50, 0)); },
            s => s.TouchUp(0, new Vector2(0, 0)),
            s => s.TouchMove(1, new Vector2(60, 0)),
            s => s.TouchUp(1, new Vector2(60, 0)));
        host.RunFrames(5);
        Assert.Equal("n=2 0:Ended@0,0 1:Stationary@50,0 up", probe.frames[1]);
        // Finger 1 goes on moving without held, and ends without up: it does not inherit the mouse
        // when finger 0 lifts.
        Assert.Equal("n=1 1:Moved@60,0", probe.frames[2]);
        Assert.Equal("n=1 1:Ended@60,0", probe.frames[3]);
        Assert.Equal("n=0", probe.frames[4]);
    }

    [Fact]
    public void Single_touch_mode_ignores_extra_fingers()
    {
        host.World.Input.multiTouchEnabled = false;
        host.Pinch(new Vector2(100, 100), 20, 40, frames: 1);
        host.RunFrames(1);
        // The second finger at x = 110 is dropped entirely, while the first, 10 pixels left of the
        // centre, works as usual.
        Assert.Equal("n=1 0:Began@90,100 down held", probe.frames[0]);
    }

    [Fact]
    public void Mouse_double_click_counts_as_double_tap()
    {
        host.pointerIsMouse = true;
        host.Tap(new Vector2(10, 10));
        host.Tap(new Vector2(10, 10));
        host.RunInput();
        var began = probe.touches.Where(t => t.Length == 1 && t[0].phase == TouchPhase.Began).Select(t => t[0].tapCount);
        Assert.Equal(new[] { 1, 2 }, began);
    }

    [Fact]
    public void No_world_means_nothing_pressed()
    {
        // The class disposes the host again after the test, so a second Dispose must be harmless.
        host.Dispose();
        Assert.Null(World.Current);
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }
}
