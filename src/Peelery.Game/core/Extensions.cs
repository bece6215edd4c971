/*
 * Runs an action on each item in order, at once; an exception ends the loop.
 */
namespace Peelery.Game.Core;

/// <summary>Small sequence helpers.</summary>
public static class Extensions
{
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        foreach (var item in sequence) action(item);
    }
}
