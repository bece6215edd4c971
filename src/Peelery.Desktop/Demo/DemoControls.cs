using System.Numerics;
using Peelery.Engine;

namespace Peelery.Desktop.Demo;

/// <summary>
/// Input for the demo scene, read through the engine's input facade as a game would: one finger turns
/// the objects, two fingers (or the wheel, or right-drag) zoom the camera, a short touch counts as a
/// tap, the back button and typed text are counted. What happened is summarised for the run report.
/// </summary>
internal sealed class DemoControls : Behaviour
{
    public Camera? cam;
    public readonly List<Transform> targets = new();
    public int taps, drags, pinches, backs;
    public string typed = "";
    private float lastPinchSpan = -1;
    private bool dragging;
    private Vector2 downAt;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) backs++;
        if (Input.inputString.Length > 0 && typed.Length < 40) typed += Input.inputString;

        int n = Input.touchCount;
        if (n >= 2)
        {
            var a = Input.GetTouch(0).position; var b = Input.GetTouch(1).position;
            float span = Vector2.Distance(a, b);
            if (lastPinchSpan > 0 && cam != null && span > 1)
            {
                cam.fieldOfView = Math.Clamp(cam.fieldOfView * lastPinchSpan / span, 10f, 70f);
            }
            else pinches++;
            lastPinchSpan = span;
            dragging = false;
            return;
        }
        lastPinchSpan = -1;
        if (n == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began) { downAt = t.position; dragging = false; }
            else if (t.phase == TouchPhase.Moved)
            {
                if (!dragging && Vector2.Distance(t.position, downAt) > 12f) { dragging = true; drags++; }
                if (dragging)
                    foreach (var target in targets) target.Rotate(new Vector3(0, -t.deltaPosition.X * 0.4f, 0), Space.World);
            }
            else if (t.phase == TouchPhase.Ended && !dragging) taps++;
        }
    }

    public int guiClicks;
    private bool spin = true;

    /// <summary>A small developer panel drawn by the immediate-mode pass.</summary>
    protected internal override void OnGUI()
    {
        GUI.Box(new Rect(12, Screen.height - 96, 190, 84), "Demo tools");
        if (GUI.Button(new Rect(22, Screen.height - 66, 80, 44), "Tap")) guiClicks++;
        spin = GUI.Toggle(new Rect(110, Screen.height - 60, 90, 32), spin, "Spin");
        foreach (var t in targets)
        {
            var s = t.GetComponent<DemoScene.Spinner>();
            if (s != null) s.enabled = spin;
        }
    }

    public string Summary() =>
        $"taps {taps}, drags {drags}, pinches {pinches}, field of view {cam?.fieldOfView ?? 0:0.#}, back {backs}, typed \"{typed}\", panel button {guiClicks}";
}
