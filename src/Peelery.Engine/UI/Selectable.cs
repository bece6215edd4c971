/*
 * Turns pointer, selection and enable events into one visual state per control, and turns clicks
 * into button callbacks. The event handlers of Selectable set flags and then call RefreshState,
 * which takes a state from currentSelectionState and passes it through ApplyTransition to
 * DoStateTransition. lastState remembers what was shown, so an unchanged state starts no new
 * transition unless an instant refresh is asked for. Update repeats the check, because a
 * CanvasGroup above can change without telling the control. Button adds the click path, where
 * Press checks activity and interactability before onClick runs.
 */
namespace Peelery.Engine;

/// <summary>Tint colours of a selectable in each of its states.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Builds a new block on each read, so changing the result affects nobody else. The multiplier
    /// of 1 matters: DoStateTransition multiplies the chosen colour by it, so a block left at
    /// default zeros would tint with zero.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public bool Equals(ColorBlock o) => normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;
    public override bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// Three of the fields are enough for the contract with Equals, since equal blocks agree in
    /// these three. Blocks that differ elsewhere, say in fadeDuration, merely share a hash and are
    /// told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(normalColor, pressedColor, colorMultiplier);
}

/// <summary>Sprites a selectable swaps to in each state (sprite-swap transition).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>Animator triggers an animation-transition selectable sends for each state.</summary>
public struct AnimationTriggers
{
    public string normalTrigger, highlightedTrigger, pressedTrigger, selectedTrigger, disabledTrigger;

    public static AnimationTriggers defaultTriggers => new()
    {
        normalTrigger = "Normal", highlightedTrigger = "Highlighted", pressedTrigger = "Pressed",
        selectedTrigger = "Selected", disabledTrigger = "Disabled",
    };
}

/// <summary>Keyboard navigation setting (only whether a selectable takes the selection is used).</summary>
public struct Navigation
{
    public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
    public Mode mode;
    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

/// <summary>
/// Base of interactive controls: interactable flag (combined with every CanvasGroup above), pointer
/// state (inside, pressed, selected) and the visual transition of its target graphic (colour tint or
/// sprite swap) between the normal, highlighted, pressed, selected and disabled states.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool interactableField = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public AnimationTriggers animationTriggers = AnimationTriggers.defaultTriggers;
    public Navigation navigation = Navigation.defaultNavigation;
    public Graphic? targetGraphic;

    [NonCloned] private bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// Minus one matches no SelectionState, so the first RefreshState after creation or OnDisable
    /// cannot take the unchanged shortcut.
    /// </summary>
    [NonCloned] private SelectionState lastState = (SelectionState)(-1);
    [NonCloned] private Sprite? originalSprite;
    [NonCloned] private bool capturedSprite;
    /// <summary>
    /// Trigger last sent to the Animator, so that the next transition knows which one to reset;
    /// null until one has been sent.
    /// </summary>
    [NonCloned] private string? lastTrigger;

    public bool interactable
    {
        get => interactableField;
        // The flag is stored before the selection is dropped, so a handler run by that step
        // already sees the control as not interactable. The final RefreshState shows the change at
        // once instead of at the next Update.
        set { if (interactableField == value) return; interactableField = value; if (!value && EventSystem.current?.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null); RefreshState(false); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected bool IsPointerInside => isPointerInside;
    protected bool IsPointerDown => isPointerDown;
    protected bool HasSelection => hasSelection;

    /// <summary>Interactable and not disabled by a CanvasGroup above.</summary>
    public virtual bool IsInteractable()
    {
        if (!interactableField) return false;
        // Groups are asked only when the control's own flag allows interaction, so a group can
        // forbid it but cannot restore it.
        CanvasGroup.Evaluate(gameObject, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    public bool IsActive() => isActiveAndEnabled;

    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);

    protected internal override void Awake()
    {
        // An assigned graphic is kept. Otherwise the one on the same object is taken; if there is
        // none, DoStateTransition shows nothing for tint and sprite swap.
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    /// <summary>
    /// Instant, so the control appears in its current state without a fade, and the state is
    /// applied even if it equals lastState.
    /// </summary>
    protected internal override void OnEnable() => RefreshState(true);

    protected internal override void OnDisable()
    {
        // The flags are cleared first, so the control does not come back pressed or highlighted.
        // The normal look is then applied with instant set, which is what lets ApplyTransition
        // pass while the component is inactive.
        isPointerInside = isPointerDown = hasSelection = false;
        ApplyTransition(SelectionState.Normal, true);
        lastState = (SelectionState)(-1);
    }

    protected internal override void Update() => RefreshState(false);

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of the checks is the priority of the states. After a click with the
            // pointer still over the control, both hasSelection and isPointerInside are true and
            // the result is Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    private void RefreshState(bool instant)
    {
        var s = currentSelectionState;
        // Without this check Update would request a new fade or trigger on every call, even with
        // nothing changed.
        if (s == lastState && !instant) return;
        lastState = s;
        ApplyTransition(s, instant);
    }

    private void ApplyTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled && !instant) return;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition == Transition.Animation)
        {
            // This mode drives the Animator on the same object and needs no target graphic, so it
            // is handled ahead of the null check further down.
            var anim = GetComponent<Animator>();
            if (anim == null || !anim.isActiveAndEnabled) return;
            var t = animationTriggers;
            string trigger = state switch
            {
                SelectionState.Highlighted => t.highlightedTrigger,
                SelectionState.Pressed => t.pressedTrigger,
                SelectionState.Selected => t.selectedTrigger,
                SelectionState.Disabled => t.disabledTrigger,
                _ => t.normalTrigger,
            };
            // An empty trigger name leaves the Animator and lastTrigger as they are. Otherwise the
            // loop resets just the previous trigger: going from Highlighted to Pressed resets
            // "Highlighted" and then sets "Pressed". On the first transition lastTrigger is null
            // and nothing is reset.
            if (string.IsNullOrEmpty(trigger)) return;
            // Only the latest state's trigger stays set, as the phone engine does.
            foreach (var other in new[] { t.normalTrigger, t.highlightedTrigger, t.pressedTrigger, t.selectedTrigger, t.disabledTrigger })
                if (!string.IsNullOrEmpty(other) && other != trigger && other == lastTrigger) anim.ResetTrigger(other);
            anim.SetTrigger(trigger);
            lastTrigger = trigger;
            return;
        }
        var g = targetGraphic;
        if (g == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                // The multiplier scales the state's colour, so 0.5 turns a channel of 0.8 into
                // 0.4. A duration of 0 stands for an instant change.
                g.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
                break;
            }
            // A target graphic that is not an Image has no sprite to swap, so the case does not
            // match and nothing happens.
            case Transition.SpriteSwap when g is Image img:
            {
                if (!capturedSprite) { originalSprite = img.sprite; capturedSprite = true; }
                var sp = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                };
                // Normal gives null, as does a state with no sprite assigned; clearing the
                // override lets the image's own sprite show again.
                img.overrideSprite = sp;
                break;
            }
        }
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // A call made from a handler while a selection change is still running is dropped rather
        // than nested.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selecting comes before isPointerDown is set, so a refresh from OnSelect yields Selected
        // and the one below replaces it with Pressed. Navigation mode None keeps a press from
        // taking the selection, while Select does not look at the mode.
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && eventData.eventSystem != null)
            eventData.eventSystem.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Interactability is not checked here, so a press ends even when the control was disabled
        // while being held.
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; RefreshState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; RefreshState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; RefreshState(false); }
}

/// <summary>A button: a click (press and release on it) or submit while interactable runs <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : EngineEvent { }

    public ButtonClickedEvent onClick = new();

    private void Press()
    {
        // Checked at the moment of the click, since the button may have been disabled between
        // press and release.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // A listener of onClick may have deactivated or locked the button; the submit event is
        // marked used only if it is still active and interactable.
        if (!IsActive() || !IsInteractable()) return;
        eventData.Use();
    }
}
