/*
 * Scrolls a content rectangle inside a view rectangle in response to drags, the wheel, scrollbars
 * and code. Input handlers and the normalized setters move the content at once; LateUpdate then
 * applies spring or glide, samples the drag speed, and refreshes the scrollbars and raises
 * onValueChanged if position or bounds differ from the stored ones. The limit arithmetic reads the
 * cached contentBounds and viewBounds, so UpdateBounds has to run after the content moves or
 * resizes and before CalculateOffset. Scrollbars feed back through listeners that are attached
 * only while the component is active and enabled.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="content"/> inside <see cref="viewport"/>.
/// Elastic movement lets the content go past its limits with growing resistance and springs it back;
/// clamped movement stops at the limits; with inertia the content keeps moving after a drag and slows
/// down by <see cref="decelerationRate"/> per second. Positions are normalized 0..1 (0 = left / bottom).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    public sealed class ScrollRectEvent : EngineEvent<Vector2> { }

    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smooth time of the spring in seconds, passed to SmoothDamp; smaller values pull the content
    /// back faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public RectTransform? viewport;
    private Scrollbar? horizontalScrollbarField;
    private Scrollbar? verticalScrollbarField;
    public ScrollbarVisibility horizontalScrollbarVisibility;
    public ScrollbarVisibility verticalScrollbarVisibility;
    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// The first two are captured when a drag begins, the cursor in the view's local space and the
    /// content as anchoredPosition. prevPosition is the position at the last change report, which
    /// also makes it the previous frame's position when LateUpdate measures drag speed.
    /// </summary>
    [NonCloned] private Vector2 pointerStartLocalCursor, contentStartPosition, prevPosition;
    [NonCloned] private Vector2 velocityField;
    /// <summary>
    /// scrolling lasts only until the end of the next LateUpdate, where it softens the spring while
    /// the wheel is turning.
    /// </summary>
    [NonCloned] private bool dragging, scrolling;
    [NonCloned] private Bounds contentBounds, viewBounds, prevContentBounds, prevViewBounds;
    /// <summary>
    /// False until the first report, which makes LateUpdate raise onValueChanged once even if
    /// nothing has moved.
    /// </summary>
    [NonCloned] private bool hasPrev;
    /// <summary>
    /// The delegates are kept because RemoveListener needs the same instance that was added; null
    /// means not subscribed.
    /// </summary>
    [NonCloned] private Action<float>? hBarListener, vBarListener;

    public Vector2 velocity { get => velocityField; set => velocityField = value; }
    public RectTransform viewRect => viewport != null ? viewport : (RectTransform)transform;

    public Scrollbar? horizontalScrollbar
    {
        get => horizontalScrollbarField;
        // The old bar must be unhooked before the field changes, otherwise its listener would stay
        // attached and keep moving this content.
        set { Unhook(horizontalScrollbarField, ref hBarListener); horizontalScrollbarField = value; Hook(); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => verticalScrollbarField;
        set { Unhook(verticalScrollbarField, ref vBarListener); verticalScrollbarField = value; Hook(); }
    }

    /// <summary>
    /// viewRect casts the transform to RectTransform when no viewport is set, so the object needs
    /// one from the start.
    /// </summary>
    internal override void OnAttached() => Canvas.EnsureRectTransform(gameObject);

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable()
    {
        Unhook(horizontalScrollbarField, ref hBarListener);
        Unhook(verticalScrollbarField, ref vBarListener);
        // OnDrag requires this flag, so a drag cut short by disabling does not resume when the
        // component is enabled again.
        dragging = false;
        scrolling = false;
        velocityField = Vector2.Zero;
    }

    /// <summary>
    /// Can be called repeatedly: a bar whose listener already exists is skipped. While inactive it
    /// does nothing, and OnEnable subscribes later to whatever bars were assigned meanwhile.
    /// </summary>
    private void Hook()
    {
        if (!isActiveAndEnabled) return;
        if (horizontalScrollbarField != null && hBarListener == null)
        {
            hBarListener = v => SetNormalizedPosition(v, 0);
            horizontalScrollbarField.onValueChanged.AddListener(hBarListener);
        }
        if (verticalScrollbarField != null && vBarListener == null)
        {
            vBarListener = v => SetNormalizedPosition(v, 1);
            verticalScrollbarField.onValueChanged.AddListener(vBarListener);
        }
    }

    private static void Unhook(Scrollbar? bar, ref Action<float>? listener)
    {
        if (bar != null && listener != null) bar.onValueChanged.RemoveListener(listener);
        listener = null;
    }

    public void StopMovement() => velocityField = Vector2.Zero;

    /// <summary>
    /// Cancels a running glide before the drag itself begins, so content can be caught in motion.
    /// Content outside its limits still springs back until dragging is set.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        velocityField = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        pointerStartLocalCursor = Vector2.Zero;
        // The null camera means the pointer is read as overlay canvas pixels. If the conversion
        // fails, the start cursor is zero.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out pointerStartLocalCursor);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        var pointerDelta = local - pointerStartLocalCursor;
        // Measured from the start of the drag rather than from the last event, so rubber
        // resistance does not accumulate and the content follows the pointer back exactly.
        var position = contentStartPosition + pointerDelta;
        // The bounds describe the content where it is now, so the proposed position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Adding offset put the content exactly on its limit; this lets it past by a reduced
            // amount. In a view 100 wide, pulling 50 too far gives offset -50 and RubberDelta of
            // about -21.6, so the content ends 21.6 beyond the limit.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up is positive; in the interface up moves the content down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel still
        // scrolls a vertical list: (3, -1) after the flip becomes (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling()) scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is corrected here; elastic content may overshoot and is pulled
        // back by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Drag, wheel and LateUpdate movement pass through here, which is where a disabled axis keeps
    /// its current value. Bounds are refreshed after a real move so later reads in the same frame
    /// are current.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        // Unscaled time keeps springs and glides running while the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !dragging && (offset != Vector2.Zero || velocityField != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocityField.X : velocityField.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    float smoothTime = elasticity;
                    // A wheel turn this frame triples the smooth time, so the spring resists
                    // further scrolling less.
                    if (scrolling) smoothTime *= 3f;
                    pos = SmoothDamp(pos, pos + off, ref vel, smoothTime, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // The rate is the share of speed left after one second, independent of frame
                    // rate: at 0.135, 1000 units per second fall to 135. Below 1 unit per second
                    // the glide stops.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocityField.X = vel; } else { position.Y = pos; velocityField.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                // The glide may have carried the content past a limit in this step, so the new
                // position is checked before it is applied.
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            // Blends towards the latest speed, about 17% per frame at 60 fps and fully from 0.1 s
            // per frame. Holding the pointer still before release therefore lets the stored speed
            // fade instead of flinging the content.
            velocityField = Vector2.Lerp(velocityField, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!hasPrev || !BoundsEqual(viewBounds, prevViewBounds) || !BoundsEqual(contentBounds, prevContentBounds) || content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            // Stored after the listeners run, so a move a listener makes through
            // normalizedPosition does not raise the event again next frame.
            UpdatePrevData();
        }
        scrolling = false;
    }

    private static bool BoundsEqual(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;

    private void UpdatePrevData()
    {
        prevPosition = content != null ? content.anchoredPosition : Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
        hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        // Auto-hiding bars show only while the content is larger than the view on their axis.
        if (horizontalScrollbarField != null && horizontalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool need = contentBounds.size.X > viewBounds.size.X + 0.01f;
            if (horizontalScrollbarField.gameObject.activeSelf != need) horizontalScrollbarField.gameObject.SetActive(need);
        }
        if (verticalScrollbarField != null && verticalScrollbarVisibility != ScrollbarVisibility.Permanent)
        {
            bool need = contentBounds.size.Y > viewBounds.size.Y + 0.01f;
            if (verticalScrollbarField.gameObject.activeSelf != need) verticalScrollbarField.gameObject.SetActive(need);
        }
        if (horizontalScrollbarField != null)
        {
            // The handle covers the visible share and shrinks while overscrolled: view 100 and
            // content 400 give 0.25, or 0.2 with an offset of 20.
            horizontalScrollbarField.size = contentBounds.size.X > 0
                ? Mathf.Clamp01((viewBounds.size.X - MathF.Abs(offset.X)) / contentBounds.size.X) : 1f;
            // Written without notification, since the listener would call SetNormalizedPosition,
            // which can move the content and cancel its velocity.
            horizontalScrollbarField.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbarField != null)
        {
            verticalScrollbarField.size = contentBounds.size.Y > 0
                ? Mathf.Clamp01((viewBounds.size.Y - MathF.Abs(offset.Y)) / contentBounds.size.Y) : 1f;
            verticalScrollbarField.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Nothing is hidden, so the division below would be by zero or nearly so; the answer
            // is one end or the other.
            if (contentBounds.size.X <= viewBounds.size.X || Mathf.Approximately(contentBounds.size.X, viewBounds.size.X))
                return viewBounds.min.X > contentBounds.min.X ? 1 : 0;
            // Share of the hidden width lying left of the view. View 100 wide from 0, content 300
            // wide from -50: 50 / 200 = 0.25. Overscrolled content gives values outside 0..1.
            return (viewBounds.min.X - contentBounds.min.X) / (contentBounds.size.X - viewBounds.size.X);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (contentBounds.size.Y <= viewBounds.size.Y || Mathf.Approximately(contentBounds.size.Y, viewBounds.size.Y))
                return viewBounds.min.Y > contentBounds.min.Y ? 1 : 0;
            return (viewBounds.min.Y - contentBounds.min.Y) / (contentBounds.size.Y - viewBounds.size.Y);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Inverse of the normalized getters, also called by the scrollbar listeners. The value is not
    /// clamped, and the axis moves even if horizontal or vertical is off.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        // Rows added this frame count: lay the content out first (scrolling to the end right after
        // adding a row then lands on the real end).
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        UpdateBounds();
        float hidden = axis == 0 ? contentBounds.size.X - viewBounds.size.X : contentBounds.size.Y - viewBounds.size.Y;
        float viewMin = axis == 0 ? viewBounds.min.X : viewBounds.min.Y;
        float contentMin = axis == 0 ? contentBounds.min.X : contentBounds.min.Y;
        float boundsMin = viewMin - value * hidden;
        var lp = content.localPosition;
        float cur = axis == 0 ? lp.X : lp.Y;
        // With 200 hidden, a view starting at 0 and value 0.25, the content's edge belongs at -50,
        // and localPosition shifts by the difference. This relies on the content's parent sharing
        // the view's axes and scale.
        float target = cur + boundsMin - contentMin;
        if (MathF.Abs(cur - target) > 0.01f)
        {
            if (axis == 0) lp.X = target; else lp.Y = target;
            content.localPosition = lp;
            // Remaining speed on this axis would carry the content away from the requested
            // position.
            if (axis == 0) velocityField.X = 0; else velocityField.Y = 0;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Maps overshoot to a displacement with the same sign that grows ever more slowly and stays
    /// below viewSize.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Critically damped spring step (the phone engine's SmoothDamp without a speed limit).</summary>
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        // Keeps omega finite when elasticity is zero; the content then reaches its target almost
        // at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Polynomial approximation of e^-x; for x = 0.333 it gives 0.7167 against 0.7165.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // If the step reaches or crosses the target, it lands there with zero velocity, so the
        // spring does not oscillate.
        if ((target - current > 0f) == (output > target)) { output = target; currentVelocity = (output - target) / deltaTime; }
        return output;
    }

    /// <summary>How far the content must move to be back within its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = new Vector2(contentBounds.min.X, contentBounds.min.Y);
        var max = new Vector2(contentBounds.max.X, contentBounds.max.Y);
        if (horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            float maxOffset = viewBounds.max.X - max.X, minOffset = viewBounds.min.X - min.X;
            // A gap at the left gives a negative offset, one at the right a positive offset.
            // UpdateBounds makes the content at least as large as the view, so both gaps do not
            // occur together. The thresholds ignore rounding noise.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            float maxOffset = viewBounds.max.Y - max.Y, minOffset = viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>Content and view rectangles in the view's local space (content at least as large as the view).</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        viewBounds = new Bounds(new Vector3(vr.center, 0), new Vector3(vr.size, 0));
        if (content == null) { contentBounds = default; return; }
        content.GetWorldCorners(out var a, out var b, out var c, out var d);
        // Corners go through world space because content and view may have different parents; min
        // and max over all four keep the box valid under rotation.
        var m = viewRect.worldToLocalMatrix;
        var p0 = Vector3.Transform(a, m); var p1 = Vector3.Transform(b, m); var p2 = Vector3.Transform(c, m); var p3 = Vector3.Transform(d, m);
        var mn = Vector3.Min(Vector3.Min(p0, p1), Vector3.Min(p2, p3));
        var mx = Vector3.Max(Vector3.Max(p0, p1), Vector3.Max(p2, p3));
        var bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
        // A content smaller than the view counts as the view's size, aligned by the content's pivot.
        var size = bounds.size;
        var centre = bounds.center;
        var excess = viewBounds.size - size;
        var pivot = content.pivot;
        // Grows the box while the pivot's side stays put. With view 200, content 100 and pivot 0,
        // the excess is 100 and the centre moves right by 50, leaving the left edge in place;
        // pivot 1 keeps the right edge.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.size.Y; }
        contentBounds = new Bounds(centre, size);
    }
}
