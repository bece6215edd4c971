/*
 * Holds the scene tree together: the object owns its components, while parent and child links live
 * on its transform. Whether behaviours may run depends on two walks up those links,
 * activeInHierarchy for the active flags and InScene for the root's template flag and world.
 * Changes to activity go through RefreshLiveTree, which lets behaviours wake, enable or disable
 * themselves. Searches by name or tag start from the current world's roots and skip inactive
 * subtrees, and DestroyTree takes a whole subtree down from the leaves up.
 */
namespace Peelery.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, components and a transform with children.
/// A tree whose root is a template (<see cref="CreateTemplate"/>) is not part of the scene: its
/// behaviours never wake and it is never drawn; <c>Instantiate</c> makes live copies of it.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Always the same object as components[0]; ReplaceTransform must change both together.
    /// </summary>
    [NonCloned] internal Transform transformField;
    [NonCloned] internal readonly List<Component> components = new();
    private bool activeSelfField = true;
    [NonCloned] internal bool isTemplateRoot;
    /// <summary>
    /// The current world at construction, or null if there was none; a root without a world does
    /// not count as in the scene.
    /// </summary>
    [NonCloned] internal World? world;

    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject") : this(name, null, false) { }

    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    /// <summary>Creates an object whose transform is of the given type (for example a RectTransform).</summary>
    public GameObject(string name, Type transformType, Transform? parent = null) : this(name, parent, false, transformType) { }

    private GameObject(string name, Transform? parent, bool template, Type? transformType = null)
    {
        this.name = name;
        isTemplateRoot = template;
        world = World.Current;
        transformField = transformType == null ? new Transform() : (Transform)Activator.CreateInstance(transformType, true)!;
        transformField.owner = this;
        components.Add(transformField);
        // A destroyed parent compares equal to null, so the object then joins the world's roots.
        // Objects with a parent are not added there, nor are templates.
        if (parent != null) transformField.SetParentInternal(parent, false);
        else if (!template) world?.AddRoot(this);
    }

    /// <summary>Creates a template root: a tree that is not in the scene, copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name, Type? transformType = null)
        => new GameObject(name, null, true, transformType);

    public Transform transform => transformField;
    public bool activeSelf => activeSelfField;
    public GameObject gameObject => this;

    public bool activeInHierarchy
    {
        get
        {
            // The object's own flag counts first, then each ancestor's: in A/B/C with only A
            // inactive, C passes itself and B and returns false at A.
            for (var t = transformField; t != null; t = t.parentField)
                if (!t.gameObject.activeSelfField) return false;
            return true;
        }
    }

    /// <summary>True when the object's root is not a template and the object is not destroyed.</summary>
    public bool InScene
    {
        get
        {
            if (destroyed) return false;
            // Only the root's flag and world decide, so a child of a template is out of the scene
            // though its own isTemplateRoot is false.
            var t = transformField;
            while (t.parentField != null) t = t.parentField;
            return !t.gameObject.isTemplateRoot && t.gameObject.world != null;
        }
    }

    /// <summary>
    /// Also true for a live object whose root has no world.
    /// </summary>
    public bool IsTemplate => !InScene && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        activeSelfField = value;
        UiChanges.Touch();
        // Descendants keep their own flags, but their activeInHierarchy may have changed, so the
        // whole subtree is refreshed.
        RefreshLiveTree();
    }

    /// <summary>
    /// Visits this object's components, then its children, whether switching on or off. Awake,
    /// OnEnable and OnDisable may run here and alter the lists, so the loops go by index and read
    /// Count anew; a foreach would throw.
    /// </summary>
    internal void RefreshLiveTree()
    {
        // Children first when deactivating, parents first when activating, like the phone engine.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) b.RefreshLive();
        var children = transformField.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshLiveTree();
    }

    public bool CompareTag(string t) => tag == t;

    // ----- components -----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {name}");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // The exact type is compared, so asking for a different transform type, even a base
            // type, swaps the transform.
            if (transformField.GetType() == type) return transformField;
            return ReplaceTransform(type);
        }
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.owner = this;
        components.Add(c);
        UiChanges.Touch();
        c.OnAttached();
        if (c is Behaviour b)
        {
            // Set before RefreshLive, which may register the behaviour with the world and run
            // Awake and OnEnable before this method returns.
            b.creationOrder = World.NextCreationOrder();
            b.RefreshLive();
        }
        return c;
    }

    /// <summary>
    /// Swaps in a transform of another type while keeping the local values, parent, sibling
    /// position and children. References to the old transform are not redirected; its owner is
    /// cleared, so asking it for its gameObject throws.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        var old = transformField;
        var t = (Transform)Activator.CreateInstance(type, true)!;
        t.owner = this;
        t.CopyLocalFrom(old);
        t.parentField = old.parentField;
        if (old.parentField != null)
        {
            // Replacing in place keeps the sibling order: [a, old, b] becomes [a, t, b].
            int idx = old.parentField.children.IndexOf(old);
            old.parentField.children[idx] = t;
        }
        foreach (var ch in old.children) { ch.parentField = t; t.children.Add(ch); }
        old.children.Clear();
        old.parentField = null;
        components[0] = t;
        transformField = t;
        old.owner = null;
        t.MarkDirty();
        return t;
    }

    /// <summary>
    /// Returns the first match in list order; T may be an interface, and a transform type is found
    /// in slot 0.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // T is known only as a class, so this is a plain reference test, not EngineObject's
        // operator.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Components on this object and its descendants (depth first, this object first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ancestors are checked once here, so the recursion needs to look only at each object's
        // own flag.
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelfField) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in go.transformField.children)
        {
            var r = FindInChildren<T>(ch.gameObject, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Unlike GetComponentInChildren, this checks flags only from this object downward, so an
    /// object under an inactive parent still yields its components.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Earlier contents are dropped, so a caller can reuse one list without a new array per
        // call.
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !go.activeSelfField) return;
        foreach (var c in go.components) if (c is T t) list.Add(t);
        foreach (var ch in go.transformField.children) CollectInChildren(ch.gameObject, includeInactive, list);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active flags.
        for (var t = transformField; t != null; t = t.parentField)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be removed; destroy the object instead");
        // Taken off the list first, so GetComponent no longer finds it during its own OnDestroy,
        // and a second removal ends here.
        if (!components.Remove(c)) return;
        UiChanges.Touch();
        // Owner and the destroyed flag change only afterwards, so OnDisable and OnDestroy can
        // still reach gameObject and transform.
        c.OnDetached();
        c.destroyed = true;
        c.owner = null;
    }

    internal void DestroyTree()
    {
        if (destroyed) return;
        UiChanges.Touch();
        // Children go first so that their OnDestroy still sees a live parent.
        var children = transformField.children;
        // Backwards, so a child dropping out of the list does not shift those still to be visited.
        for (int i = children.Count - 1; i >= 0; i--) children[i].gameObject.DestroyTree();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            c.OnDetached();
        }
        // Set after the hooks, so in OnDestroy this object does not yet compare equal to null.
        // Unlike in RemoveComponent, the components stay listed and keep their owner.
        destroyed = true;
        foreach (var c in components) c.destroyed = true;
        transformField.DetachFromParentOnDestroy();
        world?.RemoveRoot(this);
        World.Current?.Tweens.KillTarget(this);
    }

    // ----- finding -----

    /// <summary>Finds an active object in the scene by name, or by a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var w = World.Current;
        if (w == null) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" splits into "A" and "B/C": the first part picks a root, the rest goes to
            // Transform.Find. "/A" leaves one part and yields the root itself.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in w.Roots)
                if (root.name == parts[0] && root.activeSelf)
                {
                    var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                    // Without an active match the loop goes on, so a later root of the same name
                    // can still supply the object.
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var root in w.Roots)
        {
            var found = FindActiveByName(root, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Tests the object before its children, so a parent wins over a descendant of the same name;
    /// an inactive object hides its whole subtree.
    /// </summary>
    private static GameObject? FindActiveByName(GameObject go, string n)
    {
        if (!go.activeSelfField) return null;
        if (go.name == n) return go;
        foreach (var ch in go.transformField.children)
        {
            var r = FindActiveByName(ch.gameObject, n);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject? FindWithTag(string t)
    {
        var w = World.Current;
        if (w == null) return null;
        foreach (var root in w.Roots)
        {
            var r = FindTag(root, t);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string t)
    {
        var list = new List<GameObject>();
        var w = World.Current;
        // Without a world the result is an empty array, not null.
        if (w != null) foreach (var root in w.Roots) CollectTag(root, t, list);
        return list.ToArray();
    }

    private static GameObject? FindTag(GameObject go, string t)
    {
        if (!go.activeSelfField) return null;
        if (go.tag == t) return go;
        foreach (var ch in go.transformField.children)
        {
            var r = FindTag(ch.gameObject, t);
            if (r != null) return r;
        }
        return null;
    }

    private static void CollectTag(GameObject go, string t, List<GameObject> list)
    {
        if (!go.activeSelfField) return;
        if (go.tag == t) list.Add(go);
        foreach (var ch in go.transformField.children) CollectTag(ch.gameObject, t, list);
    }

    // ----- messages -----

    /// <summary>
    /// Calls the public or non-public instance method <paramref name="methodName"/> on every behaviour of
    /// this object that has one (zero or one parameter). Returns false when no behaviour had the method.
    /// </summary>
    public bool SendMessage(string methodName, object? value = null)
    {
        bool any = false;
        // The array copy lets a called method add or remove components without breaking the loop.
        // Every behaviour is tried, even after one has answered.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && MessageDispatch.Invoke(b, methodName, value)) any = true;
        if (!any) Debug.LogWarning($"SendMessage {methodName} has no receiver on {name}");
        return any;
    }
}
