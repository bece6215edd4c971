namespace Peelery.Game.Core;

/// <summary>Arguments handed to a screen's or popup's <c>Enter</c>.</summary>
public class StateChangePayload
{
    public List<object?> vals;
    public bool allowPopupStacking;

    public StateChangePayload(object?[]? vals, bool allowPopupStacking)
    {
        this.vals = vals == null ? new List<object?>() : new List<object?>(vals);
        this.allowPopupStacking = allowPopupStacking;
    }

    /// <summary>Value <paramref name="index"/> as <typeparamref name="T"/>, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T Get<T>(int index, T fallback) => index < vals.Count && vals[index] is T t ? t : fallback;
}
