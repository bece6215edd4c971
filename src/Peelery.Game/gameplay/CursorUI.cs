/*
 * Each frame turns the state of mouse button 0 into the cursor's visibility and position, starting
 * hidden from Awake.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The on-screen touch cursor: shown while the pointer is pressed and following it.</summary>
public class CursorUI : Behaviour
{
    public RectTransform? cursorRT;
    public bool useCursor;

    protected override void Awake()
    {
        if (cursorRT) cursorRT!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Leaves the cursor exactly as it is, visible or hidden, while the feature is off or no
        // rect is assigned.
        if (!useCursor || !cursorRT) return;
        if (Input.GetMouseButtonDown(0)) cursorRT!.gameObject.SetActive(true);
        if (Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            cursorRT!.position = new Vector3(p.X, p.Y, 0f);
        }
        if (Input.GetMouseButtonUp(0)) cursorRT!.gameObject.SetActive(false);
    }
}
