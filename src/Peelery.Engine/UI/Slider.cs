/*
 * Implements three value controls on top of Selectable: a slider over a number range, a scroll bar
 * over 0 to 1 and a toggle with an optional exclusive group. In the first two, a press on the
 * handle records an offset, a press elsewhere moves the value, and drags turn the pointer position
 * into a fraction of the track. Both store the value, then set the anchors, then run
 * onValueChanged. Toggle and ToggleGroup call each other: switching one toggle on makes the group
 * switch off the rest, and the group decides whether the last one may go off.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along the slider. The fill rectangle's anchors (or a filled image's fill amount) and the handle's
/// anchors show the value. Every change runs <see cref="onValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : EngineEvent<float> { }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    private Direction directionField = Direction.LeftToRight;
    private float minValueField;
    private float maxValueField = 1f;
    private bool wholeNumbersField;
    private float valueField;
    public SliderEvent onValueChanged = new();

    /// <summary>
    /// Pointer position relative to the handle's centre at the time of the press, or zero when the
    /// track was pressed. UpdateDrag subtracts it, so OnPointerDown has to set it before a drag
    /// starts.
    /// </summary>
    [NonCloned] private Vector2 offset;

    public Direction direction { get => directionField; set { directionField = value; UpdateVisuals(); } }
    /// <summary>
    /// Set brings the stored value into the new range and notifies if that changed it.
    /// UpdateVisuals follows regardless, because an unchanged value sits at another fraction once a
    /// bound moves: 5 is at 0.5 in 0 to 10 but at 0.25 in 0 to 20.
    /// </summary>
    public float minValue { get => minValueField; set { minValueField = value; Set(valueField, true); UpdateVisuals(); } }
    public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, true); UpdateVisuals(); } }

    public virtual float value
    {
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds give 0, as there is no range to divide by.
        get => Mathf.Approximately(minValueField, maxValueField) ? 0f : Mathf.InverseLerp(minValueField, maxValueField, value);
        // Here this.value is the property, while the bare value is the fraction being assigned.
        // With bounds 10 and 20, 0.25 assigns 12.5, which Set then clamps and rounds if needed.
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => directionField == Direction.LeftToRight || directionField == Direction.RightToLeft ? 0 : 1;
    private bool Reverse => directionField == Direction.RightToLeft || directionField == Direction.TopToBottom;

    private float ClampValue(float input)
    {
        // The bounds may come in either order, so they are sorted before clamping: a minimum of 10
        // and a maximum of 0 hold the value within 0 to 10.
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        // NaN is unequal even to itself, so storing it would defeat the unchanged check in Set;
        // the lower bound takes its place.
        if (float.IsNaN(input)) input = lo;
        float v = Mathf.Clamp(input, lo, hi);
        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbersField) v = MathF.Round(v);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // Comparing after clamping means that pushing past an end notifies once and then stays
        // quiet. It also ends the recursion when a listener assigns the same value back.
        if (valueField == v) return;
        valueField = v;
        UpdateVisuals();
        // Runs last, so a listener that reads the value or the anchors finds them already updated.
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Fits the stored value to the current range without telling listeners. Set returns early
        // when nothing changes, so the visuals are refreshed separately.
        Set(valueField, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        // Anchors are fractions of the parent's size, so the parts keep their place when the
        // parent is resized. At 0.25 the fill spans 0 to 0.25 of the axis, or 0.75 to 1 when
        // reversed.
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect != null)
        {
            var img = fillRect.GetComponent<Image>();
            var amin = Vector2.Zero; var amax = Vector2.One;
            // A filled image is cut by its fill amount, so its anchors stay at the full 0 to 1;
            // moving them too would shorten it twice.
            if (img != null && img.type == Image.Type.Filled)
                img.fillAmount = n;
            else if (Reverse) { if (axis == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (axis == 0) amax.X = n; else amax.Y = n; }
            fillRect.anchorMin = amin;
            fillRect.anchorMax = amax;
        }
        if (handleRect != null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            // Both anchors on the slider's axis get the same point, so the handle keeps its own
            // length there while its anchors span the other axis.
            float p = Reverse ? 1 - n : n;
            if (axis == 0) { amin.X = p; amax.X = p; } else { amin.Y = p; amax.Y = p; }
            handleRect.anchorMin = amin;
            handleRect.anchorMax = amax;
        }
    }

    /// <summary>
    /// The handle's parent is the track, since the handle's anchors are fractions of it; the fill's
    /// parent serves if there is none. With neither, the result is null and UpdateDrag does
    /// nothing.
    /// </summary>
    private RectTransform? ClickRect =>
        handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData e)
    {
        var area = ClickRect;
        if (area == null) return;
        var r = area.rect;
        int axis = Axis;
        float len = axis == 0 ? r.width : r.height;
        if (len <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out var local)) return;
        // Moves the origin to the rectangle's minimum corner. On a track 200 wide, a point 60 from
        // that edge with an offset of 10 gives (60 - 10) / 200 = 0.25, or 0.75 when reversed.
        local -= r.position;
        float val = Mathf.Clamp01(((axis == 0 ? local.X : local.Y) - (axis == 0 ? offset.X : offset.Y)) / len);
        normalizedValue = Reverse ? 1f - val : val;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a press on a blocked slider or with another button
        // neither selects it nor marks it pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, null, out var local))
                offset = local - handleRect.rect.center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Asks for dragging without a minimum distance, so small movements also reach OnDrag.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>
/// A scroll bar: <see cref="value"/> 0..1 is the handle's position, <see cref="size"/> 0..1 its length
/// relative to the track. Pressing the track jumps the handle, dragging moves it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class ScrollEvent : EngineEvent<float> { }

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    private float valueField;
    private float sizeField = 0.2f;
    public int numberOfSteps;
    public ScrollEvent onValueChanged = new();

    [NonCloned] private Vector2 offset;

    public float value
    {
        get
        {
            float v = valueField;
            // Steps are applied on reading and the stored value stays unrounded. With 5 steps, 0.3
            // * 4 = 1.2 rounds to 1 and reads as 0.25. One step or fewer leaves the value
            // continuous, which also avoids dividing by zero.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size { get => sizeField; set { sizeField = Mathf.Clamp01(value); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction == Direction.LeftToRight || direction == Direction.RightToLeft ? 0 : 1;
    private bool Reverse => direction == Direction.RightToLeft || direction == Direction.TopToBottom;

    private void Set(float input, bool send)
    {
        // The stepped value is compared, not the stored one: with 5 steps, a move from 0.3 to 0.35
        // reads as 0.25 both times and listeners are not called.
        float old = value;
        valueField = float.IsNaN(input) ? 0 : Mathf.Clamp01(input);
        if (old == value) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (send) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        var amin = Vector2.Zero; var amax = Vector2.One;
        // The handle can travel only the part of the track it does not cover. With size 0.2 and
        // value 0.25 the movement is 0.2, so the handle spans 0.2 to 0.4, or 0.6 to 0.8 when
        // reversed.
        float movement = Mathf.Clamp01(value) * (1 - sizeField);
        float lo = Reverse ? 1 - movement - sizeField : movement, hi = Reverse ? 1 - movement : movement + sizeField;
        if (Axis == 0) { amin.X = lo; amax.X = hi; } else { amin.Y = lo; amax.Y = hi; }
        handleRect.anchorMin = amin;
        handleRect.anchorMax = amax;
    }

    private RectTransform? Track => handleRect?.parent as RectTransform;

    private void UpdateDrag(Vector2 screen)
    {
        var track = Track;
        if (track == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, null, out var local)) return;
        var r = track.rect;
        // Goes from the pointer to the handle's low edge by taking off the offset and half of the
        // length that the anchors span. On a track 100 wide with size 0.2 and no sizeDelta, a
        // press 50 from the edge gives (50 - 10) / 80 = 0.5.
        var handleCorner = local - offset - r.position - (handleRect!.rect.size - handleRect.sizeDelta) * 0.5f;
        int axis = Axis;
        float remaining = (axis == 0 ? r.width : r.height) * (1 - sizeField);
        // A handle as long as the track has nowhere to travel, so the value becomes 0 instead of
        // the result of a division by zero.
        if (remaining <= 0) { Set(0, true); return; }
        float v = (axis == 0 ? handleCorner.X : handleCorner.Y) / remaining;
        Set(Reverse ? 1 - v : v, true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        // A press on the handle stores the offset and leaves the value alone. Elsewhere the offset
        // stays zero and the handle's centre moves to the pointer, as far as the ends of the track
        // allow.
        if (handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, null, out var l))
            offset = l - handleRect.rect.center;
        else UpdateDrag(eventData.position);
    }

    /// <summary>
    /// Nothing to prepare, as OnPointerDown has already set the offset.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData.position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }
    public sealed class ToggleEvent : EngineEvent<bool> { }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public Graphic? graphic;
    private ToggleGroup? groupField;
    private bool isOnField = true;
    public ToggleEvent onValueChanged = new();

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            // The old group is left before the new one is joined, so the toggle is not listed in
            // both. An inactive toggle only stores the group and registers later in OnEnable.
            groupField?.UnregisterToggle(this);
            groupField = value;
            if (value != null && isActiveAndEnabled) value.RegisterToggle(this);
            if (value != null && isOnField && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => isOnField; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Joins silently: if this toggle is on, the others go off without running their callbacks,
        // so the toggle enabled last wins.
        if (groupField != null) { groupField.RegisterToggle(this); if (isOnField) groupField.NotifyToggleOn(this, false); }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        // Leaves the group first, so an inactive toggle no longer counts in AnyTogglesOn and is
        // not switched off by the others.
        groupField?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool send)
    {
        if (isOnField == value) return;
        // Stored before the group is involved. The toggles that NotifyToggleOn switches off ask
        // AnyTogglesOn in their own Set, and if this one did not count as on yet, they would turn
        // themselves back on.
        isOnField = value;
        if (groupField != null && isActiveAndEnabled)
        {
            // The second condition catches switching off the last toggle that is on: unless the
            // group allows it, the toggle is put back on.
            if (isOnField || (!groupField.AnyTogglesOn() && !groupField.allowSwitchOff))
            {
                isOnField = true;
                groupField.NotifyToggleOn(this, send);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        // Sends isOnField rather than the requested value, since the group may have kept the
        // toggle on. When B replaces A, the false from A arrives before the true from B.
        if (send) onValueChanged.Invoke(isOnField);
    }

    private void PlayEffect(bool instant)
    {
        graphic?.CrossFadeAlpha(isOnField ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    [NonCloned] private readonly List<Toggle> toggles = new();

    /// <summary>
    /// Both the group setter and OnEnable register, so a toggle already in the list must not be
    /// added again.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool send = true)
    {
        // Loops over a copy, because a listener run by switching a toggle off can enable, disable
        // or regroup toggles and so change the list.
        foreach (var t in toggles.ToArray())
            if (t != on)
            {
                if (send) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            }
    }

    public bool AnyTogglesOn() { foreach (var t in toggles) if (t.isOn) return true; return false; }

    /// <summary>
    /// Returns a separate list, so the caller can switch toggles while going through it.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToList();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // With switching off forbidden, Toggle.Set would put the last toggle back on, so it is
        // allowed during the loop and the earlier setting is restored afterwards.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}
