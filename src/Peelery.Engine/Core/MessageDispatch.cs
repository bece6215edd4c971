/*
 * Looks up a method by name on a behaviour's runtime type through reflection, keeps the result in
 * a cache shared by all callers, and invokes it with at most one argument, converted to the
 * parameter's type if needed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Peelery.Engine;

/// <summary>Calls behaviour methods by name (used for platform callbacks sent to a named scene object).</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Invoke(Behaviour target, string methodName, object? arg)
    {
        // A failed lookup is cached too, as null, so a missing name costs one search per type.
        var m = Cache.GetOrAdd((target.GetType(), methodName), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            MethodInfo? best = null;
            // Walking up with DeclaredOnly finds private base-class methods, which GetMethods on
            // the derived type omits; the most derived match wins.
            for (var t = key.Item1; t != null && best == null; t = t.BaseType)
                foreach (var mi in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (mi.Name == key.Item2 && mi.GetParameters().Length <= 1) { best = mi; break; }
            return best;
        });
        if (m == null) return false;
        var ps = m.GetParameters();
        try
        {
            if (ps.Length == 0) m.Invoke(target, null);
            else
            {
                object? v = arg;
                if (v != null && !ps[0].ParameterType.IsInstanceOfType(v))
                    v = Convert.ChangeType(v, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
                m.Invoke(target, new[] { v });
            }
        }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        // Also reached when the method itself threw.
        return true;
    }
}
