using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>Lets the menu's "Show" button be dragged out of the way.</summary>
public sealed class DebugDragHandle : Behaviour, IDragHandler
{
    public void OnDrag(PointerEventData eventData)
    {
        var rt = (RectTransform)transform;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        // Screen y grows downwards for the pointer, upwards for the interface.
        rt.anchoredPosition += new Vector2(eventData.delta.X, eventData.delta.Y) / scale;
    }
}
