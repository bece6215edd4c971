using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// Where the read-only content lives: the folder "Data" beside the executable unless a host sets
/// another one. Built-in resources are files under "Resources/" named by their resource path plus an
/// extension; shipped bundles live under "Bundle/default/".
/// </summary>
public static class ContentPaths
{
    /// <summary>The read-only data folder (<see cref="GamePaths.contentDir"/>).</summary>
    public static string DataDir => GamePaths.contentDir;

    /// <summary>Folder of the built-in resources.</summary>
    public static string ResourcesDir => Path.Combine(DataDir, "Resources");

    /// <summary>
    /// The file of a built-in resource (path without extension, for example "Copy/contentCopy") with one of
    /// the given extensions, or null when there is none. Paths that try to leave the resource folder are refused.
    /// </summary>
    public static string? FindResource(string resourcePath, params string[] extensions)
    {
        if (!IsSafeRelativePath(resourcePath)) return null;
        foreach (var ext in extensions)
        {
            var file = Path.Combine(ResourcesDir, resourcePath + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Reads a built-in text resource, or null when it is missing or unreadable.</summary>
    public static string? ReadResourceText(string resourcePath)
    {
        var file = FindResource(resourcePath, ".txt", ".json", ".bytes");
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>True for a relative path made of plain segments (no "..", no root, no drive).</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (path.Contains('\0') || path.Contains('\\') || path.Contains(':')) return false;
        if (path.StartsWith('/')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }
}
