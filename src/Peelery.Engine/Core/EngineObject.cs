namespace Peelery.Engine;

/// <summary>
/// Base of every engine object (scene objects, components, assets). A destroyed object compares equal
/// to null, so code holding a reference to a closed popup or a removed spot can simply test it.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;

    private string nameField = "";

    public virtual string name { get => nameField; set => nameField = value; }
    private readonly int instanceId = Interlocked.Increment(ref nextInstanceId);
    internal bool destroyed;

    public int GetInstanceID() => instanceId;

    /// <summary>True once <see cref="Destroy(EngineObject?)"/> has run on this object.</summary>
    public bool IsDestroyed => destroyed;

    public override string ToString() => $"{name} ({GetType().Name})";

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => instanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull == bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys a scene object with its children, or a single component.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyTree(); break;
            case Transform t: t.gameObject.DestroyTree(); break;
            case Component c: c.gameObject.RemoveComponent(c); break;
            default: obj.destroyed = true; obj.OnAssetDestroyed(); break;
        }
    }

    /// <summary>Same as <see cref="Destroy(EngineObject?)"/>: destruction is always immediate here.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Destroy(obj);

    /// <summary>Called when an asset (mesh, texture, material) is destroyed so backends can free it.</summary>
    protected virtual void OnAssetDestroyed() { }

    /// <summary>Deep copy of a scene object tree; see <see cref="Cloner"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t != null)
        {
            t.position = position;
            t.rotation = rotation;
        }
        return copy;
    }
}

/// <summary>
/// A plain class whose instances <c>Instantiate</c> copies field by field (instead of sharing them), with
/// references to objects of the copied tree pointed at their copies: for records that hold scene references,
/// such as an interactive part's animator and key spots.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CloneByValueAttribute : Attribute { }

/// <summary>Fields marked with this attribute are left at their default value by <c>Instantiate</c>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
