using Peelery.Engine;

namespace Peelery.Game;

/// <summary>One sticker lying on the level's object: identity, blocked state, looks and the peel animation.</summary>
public partial class StickerSpot
{
    /// <summary>The sticker id: the object's name up to its first point ("Heart.003" is a "Heart").</summary>
    [NonCloned] public string id = "";
    /// <summary>Layer number from the parent's name ("layer_2" is layer 2).</summary>
    [NonCloned] public int layer;
    /// <summary>A real spot of the level (false for the copy the peel animation bends).</summary>
    public bool isSticker;
    /// <summary>No blocking sticker is still on the object.</summary>
    public bool isClickable = true;

    [NonCloned] internal Level? level;

    public static string IdFromName(string name)
    {
        int dot = name.IndexOf('.');
        return dot < 0 ? name : name.Substring(0, dot);
    }

    /// <summary>The integer after the first underscore of a parent's name; -1 when there is none.</summary>
    public static int LayerFromParentName(string? parentName)
    {
        if (string.IsNullOrEmpty(parentName)) return -1;
        int u = parentName.IndexOf('_');
        if (u < 0) return -1;
        int end = u + 1;
        while (end < parentName.Length && char.IsAsciiDigit(parentName[end])) end++;
        return int.TryParse(parentName.AsSpan(u + 1, end - u - 1), out int n) ? n : -1;
    }

    /// <summary>At least one of the stickers on top of this one is still on the object.</summary>
    public bool IsBelowSticker()
    {
        var done = level?.stickerDone;
        foreach (var b in blockingStickers)
        {
            if (b is null || !b) continue;
            if (done == null || !done.Contains(b)) return true;
        }
        return false;
    }
}
