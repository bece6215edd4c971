/*
 * Delivers interface events to components by the handler interface they implement. A caller pairs
 * an event data object with one of the ready-made ExecuteEvents delegates, and the delegate's type
 * argument decides which components are looked for. Execute calls the handlers on one object, and
 * ExecuteHierarchy repeats it up the parent chain until an object has one. CanHandleEvent and
 * GetEventHandler make the same search without calling anything. One data object is shared by all
 * handlers of a dispatch, so what one handler writes to it the next one sees.
 */
using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// Has no members: it is the constraint that keeps T in ExecuteEvents to event interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Data handed to every interface event.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem;
    /// <summary>
    /// Set through Use and cleared by Reset. Execute and ExecuteHierarchy do not read it, so
    /// calling Use in a handler does not stop the handlers after it.
    /// </summary>
    public bool used { get; private set; }
    public BaseEventData(EventSystem? eventSystem) { this.eventSystem = eventSystem; }
    public void Use() => used = true;
    public virtual void Reset() => used = false;
    /// <summary>
    /// Nothing is stored here: both accessors go to the event system, and the setter passes this
    /// object along as the event data. Without an event system it reads null and setting it does
    /// nothing.
    /// </summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>
/// The state of one pointer (the mouse's buttons or one finger) handed to pointer events. Positions are
/// screen pixels with the origin at the bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    /// <summary>
    /// Reset is not overridden in this class, so it clears only the used flag; the pointer fields
    /// and the hovered list keep their contents until something assigns or clears them.
    /// </summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerClick;
    public GameObject? lastPress { get; internal set; }
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool useDragThreshold = true;
    public bool dragging;
    public object? enterEventCamera => null;
    public object? pressEventCamera => null;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>
    /// The squared length avoids a square root, and only its sign matters: there is no threshold,
    /// so the smallest measurable delta counts as movement.
    /// </summary>
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} button {button} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging}";
}

/// <summary>
/// Sends events to handler components: <see cref="Execute{T}"/> calls every enabled handler on one object;
/// <see cref="ExecuteHierarchy{T}"/> walks up from an object to the first one that has a handler.
/// A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Ties a handler interface to the method to call on it, which lets Execute stay generic:
    /// passing pointerClickHandler makes the compiler infer T as IPointerClickHandler.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData. With a plain
    /// BaseEventData the cast throws inside Execute, which logs it for each handler and still
    /// returns true.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the handlers take the base type, so any event data will do.
    /// </summary>
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// Scratch lists for Execute. A handler may dispatch another event while its own list is still
    /// being walked; the inner call then pops or creates a different list, so the pool grows only
    /// as deep as the calls nest.
    /// </summary>
    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check and counts as live.
    /// </summary>
    private static bool IsLive(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls the handlers of type <typeparamref name="T"/> on <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null) return false;
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>();
        try
        {
            var comps = target.components;
            // The handlers are collected before any is called, because a handler may add or remove
            // components and so change the list being walked.
            for (int i = 0; i < comps.Count; i++) if (comps[i] is T && IsLive(comps[i])) list.Add(comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Checked again because an earlier handler in this same loop may have destroyed or
                // disabled this component.
                if (c.destroyed || !IsLive(c)) continue;
                // The cast goes through object because C# allows no direct cast from Component to
                // T. The try sits inside the loop so that one failure does not end it.
                try { functor((T)(object)c, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Tells whether handlers were found, not whether they succeeded: it is true even if
            // they threw or were skipped by the second check, and ExecuteHierarchy then stops at
            // this object.
            return list.Count > 0;
        }
        finally
        {
            // Emptied before going back to the pool, so that a pooled list keeps no components
            // alive and the next user starts from zero.
            list.Clear();
            Pool.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // The root itself is tried first. The parent is read only after Execute has returned
        // false, which means no handler ran and the chain is unchanged.
        for (var t = root?.transformField; t != null; t = t.parentField)
        {
            var go = t.gameObject;
            if (Execute(go, eventData, functor)) return go;
        }
        return null;
    }

    /// <summary>
    /// Uses the same test as Execute, so true means that Execute would find a handler if called
    /// now.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        // For a label without a click handler inside a button that has one, this returns the
        // button: the object ExecuteHierarchy would deliver the click to.
        for (var t = root?.transformField; t != null; t = t.parentField)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}
