/*
 * Scales its transform in answer to pointer events. Down and enter tween to scalePercentage, up
 * and exit tween back to 1, and each of them goes through ScaleTo, so the latest event decides the
 * size. The tween is skipped while the button is not interactable.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Core;

/// <summary>A button that shrinks while pressed and grows back when released or left.</summary>
public class KVRAssetSerializer_ButtonPressShrink : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public float scalePercentage = 0.9f;
    public float speed = 0.125f;
    public bool autoResetOnDisable;
    public bool isPressed;
    public Button? button;
    public RectTransform? rectTransform;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        rectTransform ??= transform as RectTransform;
    }

    /// <summary>
    /// Without a Button the object counts as interactable, so the effect also works on plain
    /// elements.
    /// </summary>
    private bool Interactable => button == null || button.IsInteractable();

    private void ScaleTo(float s)
    {
        // The earlier tween is dropped first, so a quick press and release do not drive the scale
        // both ways.
        transform.KillTweens();
        transform.TweenScale(new Vector3(s, s, 1f), speed);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        isPressed = true;
        ScaleTo(scalePercentage);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!Interactable) return;
        ScaleTo(scalePercentage);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Interactable) return;
        ScaleTo(1f);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Interactable) ScaleTo(1f);
        // Cleared even when the button has become non-interactable since the press.
        isPressed = false;
    }

    protected override void OnDisable()
    {
        if (!autoResetOnDisable) return;
        // Killed before the scale is set, or a running tween could overwrite it.
        transform.KillTweens();
        transform.localScale = Vector3.One;
    }
}
