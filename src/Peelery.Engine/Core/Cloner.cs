/*
 * Copies a tree of GameObjects in passes that share one map from source object to copy.
 * CopyStructure first builds the objects, transforms and components with their parent links and
 * fills the map; CopyFields then runs on the component pairs, and OnCloned follows once they are
 * filled. The order matters because a field may refer to an object anywhere in the tree, so the
 * map must be complete before MapValue looks anything up. The copy's root stays flagged as a
 * template until it is attached, which keeps behaviours asleep until their fields are in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Peelery.Engine;

/// <summary>
/// Deep copy of a scene object tree. Every field of every component is copied; references to objects
/// and components inside the copied tree are pointed at their copies, lists and arrays are copied with
/// their elements mapped the same way, and everything else (meshes, materials, sprites, strings,
/// records) is shared. Fields marked <see cref="NonClonedAttribute"/>, delegates and event listener
/// lists start empty on the copy.
/// </summary>
public static class Cloner
{
    /// <summary>
    /// Keyed by exact runtime type; the list depends on the type alone, so entries never need
    /// refreshing.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentException("Instantiate of a destroyed or null object");
        // A component stands for its whole object: instantiating one copies its GameObject and
        // everything below, and the return statement picks the matching component out of the map.
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Instantiate supports scene objects and components, not {original.GetType().Name}"),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyStructure(sourceRoot, map);
        foreach (var pair in map)
            if (pair.Key is Component src && pair.Value is Component dst) CopyFields(src, dst, map);
        foreach (var pair in map)
            if (pair.Key is Component src && pair.Value is Component dst) dst.OnCloned(src);

        // Attach to the scene (or the requested parent), which wakes the copy's behaviours.
        var t = copyRoot.transform;
        // The overloaded operator treats a destroyed parent as null, so the copy then becomes a
        // scene root.
        if (parent != null)
        {
            if (worldPositionStays)
            {
                // The world pose comes from the source and is written back after parenting; scale
                // is not restored.
                var p = sourceRoot.transform.position; var r = sourceRoot.transform.rotation;
                t.SetParentInternal(parent, false);
                t.position = p; t.rotation = r;
            }
            else t.SetParentInternal(parent, false);
        }
        else copyRoot.world?.AddRoot(copyRoot);
        // InScene looks at the root's flag, so clearing it lets RefreshLiveTree run Awake and
        // OnEnable. Under a parent inside a template tree the root is still a template, and the
        // copy stays asleep.
        copyRoot.isTemplateRoot = false;
        copyRoot.RefreshLiveTree();
        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    private static GameObject CopyStructure(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateTemplate(src.name, src.transform.GetType());
        copy.tag = src.tag;
        copy.layer = src.layer;
        copy.SetActive(src.activeSelf);
        map[src] = copy;
        map[src.transform] = copy.transform;
        // Slot 0 is the transform, which CreateTemplate has already made and the map already
        // holds.
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            var dup = (Component)Activator.CreateInstance(c.GetType(), true)!;
            dup.owner = copy;
            copy.components.Add(dup);
            if (dup is Behaviour b) b.creationOrder = World.NextCreationOrder();
            map[c] = dup;
        }
        foreach (var ch in src.transform.children)
        {
            var chCopy = CopyStructure(ch.gameObject, map);
            chCopy.isTemplateRoot = false;
            chCopy.transform.parentField = copy.transform;
            copy.transform.children.Add(chCopy.transform);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out private fields of base classes, hence the walk with DeclaredOnly.
        // Stopping before EngineObject leaves the copy its own name field, instance id and
        // destroyed flag.
        for (var k = t; k != null && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                list.Add(f);
            }
        return list.ToArray();
    });

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            var ft = f.FieldType;
            if (typeof(Delegate).IsAssignableFrom(ft)) continue;
            if (IsEventType(ft))
            {
                // Keep the copy's own fresh listener list (created by its constructor).
                continue;
            }
            f.SetValue(dst, MapValue(v, map));
        }
        if (src is Transform st && dst is Transform dt) { dt.CopyLocalFrom(st); dt.MarkDirty(); }
    }

    /// <summary>
    /// The base types are searched too: for a class derived from EngineEvent&lt;int&gt;, the first
    /// call fails on the class itself and the recursive call matches its base.
    /// </summary>
    private static bool IsEventType(Type t) =>
        t == typeof(EngineEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EngineEvent<>)) ||
        (t.BaseType != null && t != typeof(object) && IsEventType(t.BaseType));

    private static object? MapValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the copied tree is not in the map and stays shared.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                return copy;
            }
            // Exactly List<T>; a subclass or another collection, such as a dictionary, falls to
            // the default case.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(MapValue(e, map));
                return copy;
            }
            default:
                // Structs are returned whole, so references held inside them still point at the
                // source's objects.
                if (v.GetType().IsClass && v.GetType().IsDefined(typeof(CloneByValueAttribute), true)) return CopyRecord(v, map);
                return v;
        }
    }

    /// <summary>A field-by-field copy of a record marked <see cref="CloneByValueAttribute"/>, its references mapped like a component's.</summary>
    private static object CopyRecord(object v, Dictionary<EngineObject, EngineObject> map)
    {
        // Needs a parameterless constructor, which may be private. Record copies are not entered
        // in the map, so a record reached through two fields becomes two copies, and records must
        // not refer to each other in a loop.
        var copy = Activator.CreateInstance(v.GetType(), true)!;
        for (var k = v.GetType(); k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(copy, MapValue(f.GetValue(v), map));
            }
        return copy;
    }
}
