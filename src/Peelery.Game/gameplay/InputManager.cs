/*
 * Polls the touches on each Update and turns every touch's phase into calls on two lists: input
 * listeners get pixel positions, gesture listeners get movement as a fraction of the screen. The
 * start, end and mid points carry state from one phase to the next and are shared by all touches.
 * HandleMouseEvent dispatches from the state of mouse button 0 instead of a phase, and sends no
 * swipe.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// The framework's generic touch dispatcher (reached as <c>KVR.Input</c>; ticked every frame by
/// <see cref="AppManager"/>): turns touch phases into drag, hold, swipe and click events for its
/// listeners. The game itself registers none; it reads touches in the level manager.
/// </summary>
public class InputManager
{
    public bool initialized;
    public readonly List<InputListener> inputListeners = new();
    public readonly List<GestureListener> gestureListeners = new();
    /// <summary>Where the touch began and ended, in viewport coordinates (0..1).</summary>
    public Vector2 startPoint;
    public Vector2 endPoint;
    /// <summary>The touch position at the last event, in pixels.</summary>
    public Vector2 midPoint;

    public void Init() => initialized = true;

    public void Update() => HandleSingleTouchEvent();

    public void RegisterInputListener(InputListener listener)
    {
        // A repeated registration is dropped, so a listener gets one call per event.
        if (!inputListeners.Contains(listener)) inputListeners.Add(listener);
    }

    public void RegisterGestureListener(GestureListener listener)
    {
        if (!gestureListeners.Contains(listener)) gestureListeners.Add(listener);
    }

    private static Vector2 ToViewport(Vector2 p)
    {
        // Sizes below 1 count as 1, which avoids dividing by zero. On a 1000 x 2000 screen, (500,
        // 500) becomes (0.5, 0.25).
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        return new Vector2(p.X / w, p.Y / h);
    }

    public void HandleSingleTouchEvent()
    {
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            var pos = t.position;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    startPoint = ToViewport(pos);
                    midPoint = pos;
                    // The index loop rereads Count, so a callback may register another listener,
                    // which is then called in this same pass; a foreach would throw.
                    for (int k = 0; k < inputListeners.Count; k++) inputListeners[k].OnStartDrag(pos);
                    break;
                case TouchPhase.Moved:
                {
                    // The step since the last event, so it must be taken before midPoint moves on:
                    // from x 200 to 250 on a 1000-pixel-wide screen gives 0.05.
                    var delta = (pos - midPoint) / new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
                    for (int k = 0; k < gestureListeners.Count; k++) gestureListeners[k].OnDragGesture(delta);
                    midPoint = pos;
                    for (int k = 0; k < inputListeners.Count; k++) inputListeners[k].OnMoveDrag(pos);
                    break;
                }
                case TouchPhase.Stationary:
                    // Repeats on every poll while the touch rests; there is no minimum time.
                    for (int k = 0; k < inputListeners.Count; k++) inputListeners[k].OnHold(pos);
                    break;
                case TouchPhase.Ended:
                    endPoint = ToViewport(pos);
                    // Sent on every release whatever the distance, so a touch that ends where it
                    // began gives (0, 0).
                    for (int k = 0; k < gestureListeners.Count; k++) gestureListeners[k].OnSwipeGesture(endPoint - startPoint);
                    for (int k = 0; k < inputListeners.Count; k++)
                    {
                        inputListeners[k].OnStopDrag(pos);
                        // Follows a long drag as well as a tap; a listener that must tell them
                        // apart has to compare positions itself.
                        inputListeners[k].OnClick(pos);
                    }
                    break;
            }
        }
    }

    /// <summary>The same for a mouse pointer (not called by <see cref="Update"/>).</summary>
    public void HandleMouseEvent()
    {
        var p3 = Input.mousePosition;
        var pos = new Vector2(p3.X, p3.Y);
        if (Input.GetMouseButtonDown(0))
        {
            startPoint = ToViewport(pos);
            midPoint = pos;
            for (int k = 0; k < inputListeners.Count; k++) inputListeners[k].OnStartDrag(pos);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            endPoint = ToViewport(pos);
            for (int k = 0; k < inputListeners.Count; k++)
            {
                inputListeners[k].OnStopDrag(pos);
                inputListeners[k].OnClick(pos);
            }
        }
        else if (Input.GetMouseButton(0))
        {
            // Runs on each call while the button stays down, moved or not, so the delta can be
            // zero and listeners get both OnMoveDrag and OnHold.
            var delta = (pos - midPoint) / new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
            for (int k = 0; k < gestureListeners.Count; k++) gestureListeners[k].OnDragGesture(delta);
            midPoint = pos;
            for (int k = 0; k < inputListeners.Count; k++)
            {
                inputListeners[k].OnMoveDrag(pos);
                inputListeners[k].OnHold(pos);
            }
        }
    }

    /// <summary>Two-finger gestures are not dispatched.</summary>
    public void HandleMultiTouchEvent() { }
}
