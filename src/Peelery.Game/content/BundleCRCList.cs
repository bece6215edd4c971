using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// Version tags of bundle files, stored as JSON {"files":[{"fileName":..,"crc":..}]}. Tags are opaque
/// texts compared exactly.
/// </summary>
[Serializable]
public class BundleCRCList
{
    public List<CRCData> files = new();

    /// <summary>The first entry for <paramref name="fileName"/> (exact match), or null.</summary>
    public CRCData? GetCRCData(string fileName)
    {
        foreach (var f in files) if (f != null && f.fileName == fileName) return f;
        return null;
    }

    /// <summary>Parses a list; empty or invalid text gives null.</summary>
    public static BundleCRCList? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var list = JsonUtility.FromJson<BundleCRCList>(text);
            if (list == null) return null;
            list.files ??= new List<CRCData>();
            list.files.RemoveAll(f => f == null);
            return list;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
