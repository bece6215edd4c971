/*
 * Plays a scripted press, wait, drag and release through the headless host into the input manager
 * and checks the exact order of the events, with both listener kinds writing to one list.
 */
using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Gameplay;

namespace Peelery.Game.Tests;

public class GameplayInputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Log : InputListener, GestureListener
    {
        public readonly List<string> events = new();
        public void OnClick(Vector2 p) => events.Add("click");
        public void OnDoubleClick(Vector2 p) => events.Add("double");
        public void OnHold(Vector2 p) => events.Add("hold");
        public void OnStartDrag(Vector2 p) => events.Add("start");
        public void OnMoveDrag(Vector2 p) => events.Add("move");
        public void OnStopDrag(Vector2 p) => events.Add("stop");
        public void OnPinchGesture(Vector2 c, float v) => events.Add("pinch");
        public void OnSwipeGesture(Vector2 d) => events.Add($"swipe {d.X:0.00}");
        public void OnDragGesture(Vector2 d) => events.Add("drag");
    }

    [Fact]
    public void Touch_phases_become_listener_events_in_slot_order()
    {
        var input = new InputManager();
        input.Init();
        var log = new Log();
        input.RegisterInputListener(log);
        // Registering the same listener twice must not double its events.
        input.RegisterInputListener(log);
        input.RegisterGestureListener(log);
        host.PointerDown(new Vector2(108, 500));
        host.Wait(1);
        // Positions are reported as shares of the screen: 540 ends at 0.5, and coming from 108, or
        // 0.1, the swipe measures 0.40.
        host.PointerMove(new Vector2(540, 500));
        host.PointerUp(new Vector2(540, 500));
        for (int i = 0; i < 6; i++)
        {
            // The host steps first, so that the update sees the pointer phase of that frame.
            host.Step();
            input.Update();
        }
        Assert.Equal(new[] { "start", "hold", "drag", "move", "swipe 0.40", "stop", "click" }, log.events);
        Assert.Equal(0.5f, input.endPoint.X, 3);
    }
}
