using Peelery.Engine;

namespace Peelery.Game.Scene;

/// <summary>
/// The interface pictures the baker ships under <c>Resources/UI</c>. A picture that is missing (content
/// not baked, a test's empty content folder) is replaced by a drawn shape of the same role, with one log line.
/// </summary>
public static class BakedSprites
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static Sprite Get(string name, string fallback)
    {
        var sprite = Resources.Load<Sprite>("UI/" + name);
        if (sprite != null) return sprite;
        lock (Reported)
            if (Reported.Add(name)) Debug.LogWarning($"BakedSprites: UI/{name} is not in the content; a plain {fallback} stands in");
        return GameplaySprites.Get(fallback);
    }
}
