using System.Reflection;
using System.Runtime.CompilerServices;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>
/// Compiles the methods of the tap route (press, take, peel, flight, landing, merge, and the routines they
/// run) on a pool thread while the first level comes in, so that the first tap does not stop the frame for
/// the compiler. Once per process; a method that cannot be prepared is skipped.
/// </summary>
public static class TapRouteJit
{
    private static int started;

    /// <summary>The types whose methods a tap runs (with their nested routine types).</summary>
    private static readonly Type[] RouteTypes =
    {
        typeof(LevelManager), typeof(Level), typeof(StickerSpot), typeof(GameView), typeof(Tray), typeof(TrayTake),
        typeof(PeelCopies), typeof(PeelMotion), typeof(FlyingStickerUI), typeof(UiTrail), typeof(InstancePool),
        typeof(StorageStickerUi), typeof(SpotPicker), typeof(TakenSpots), typeof(ComboCounter),
        typeof(BendDeformer), typeof(RoutineScheduler), typeof(Transform), typeof(RectTransform), typeof(Physics),
        typeof(Material), typeof(Mesh), typeof(Animator), typeof(Image),
    };

    /// <summary>Starts the compilation once (later calls do nothing); it runs beside the game.</summary>
    public static void PrepareInBackground()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => PrepareAll(), null);
    }

    private static void PrepareAll()
    {
        foreach (var type in RouteTypes) Prepare(type);
    }

    private static int Prepare(Type type)
    {
        int n = 0;
        if (type.ContainsGenericParameters) return 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                n++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
            {
                // Not preparable ahead (an unusual signature): it compiles at its first call as before.
            }
        }
        foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            try { RuntimeHelpers.PrepareMethod(c.MethodHandle); n++; }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException) { }
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) n += Prepare(nested);
        return n;
    }
}
