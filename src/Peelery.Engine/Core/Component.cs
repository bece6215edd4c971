namespace Peelery.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    [NonCloned] internal GameObject? owner;

    public override string name
    {
        get => owner != null ? owner.name : base.name;
        set { if (owner != null) owner.name = value; else base.name = value; }
    }

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called on the copy right after <c>Instantiate</c> has copied every field.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Called when the component is removed or its object destroyed (after OnDestroy for behaviours).</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called by AddComponent right after the component joined its object (before Awake).</summary>
    internal virtual void OnAttached() { }
}

/// <summary>
/// A component with per-frame callbacks. Callbacks run only while the behaviour is enabled, its object
/// is active in the hierarchy and the object lives in the scene (templates never tick).
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    [NonCloned] internal bool awoken;
    [NonCloned] internal bool started;
    [NonCloned] internal bool live;          // enabled && active in hierarchy && in scene
    [NonCloned] internal long creationOrder;
    [NonCloned] internal World? world;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner != null) RefreshLive();
        }
    }

    public bool isActiveAndEnabled => live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Immediate-mode GUI pass, once per drawn frame.</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>Application pause (true when paused or focus lost, false on resume).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void RefreshLive()
    {
        if (destroyed || owner == null) return;
        var go = owner;
        bool inWorld = go.InScene;
        if (inWorld && !awoken && go.activeInHierarchy)
        {
            awoken = true;
            world = World.Current;
            world?.Register(this);
            SafeCall(Hook.Awake);
            if (destroyed) return;
        }
        bool shouldLive = enabledSelf && inWorld && go.activeInHierarchy && awoken;
        if (shouldLive == live) return;
        live = shouldLive;
        UiChanges.Touch();
        if (live) SafeCall(Hook.OnEnable);
        else
        {
            world?.Routines.StopAll(this);
            SafeCall(Hook.OnDisable);
        }
    }

    private enum Hook : byte { Awake, OnEnable, OnDisable, OnDestroy }

    // The hooks are called through a switch rather than a delegate: a behaviour switched on or off (a
    // pooled object woken up or put away) makes no delegate.
    private void SafeCall(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal override void OnDetached()
    {
        if (live)
        {
            live = false;
            world?.Routines.StopAll(this);
            SafeCall(Hook.OnDisable);
        }
        if (awoken) SafeCall(Hook.OnDestroy);
        world?.Routines.StopAll(this);
    }

    // Routines (implemented by the world's scheduler).
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        var w = world ?? World.Current ?? throw new InvalidOperationException("no world");
        return w.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine without a handle: it cannot be stopped alone or waited for, and ends with this
    /// behaviour like any other. A routine object kept and reused starts without allocating.
    /// </summary>
    public void RunCoroutine(System.Collections.IEnumerator routine)
    {
        var w = world ?? World.Current ?? throw new InvalidOperationException("no world");
        w.Routines.Run(this, routine);
    }

    public void StopCoroutine(Coroutine? routine) { if (routine != null) (world ?? World.Current)?.Routines.Stop(routine); }
    public void StopAllCoroutines() => (world ?? World.Current)?.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        StartCoroutine(InvokeRoutine(methodName, delaySeconds));
    }

    private System.Collections.IEnumerator InvokeRoutine(string methodName, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        MessageDispatch.Invoke(this, methodName, null);
    }
}
