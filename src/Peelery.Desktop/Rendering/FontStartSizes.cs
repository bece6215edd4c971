namespace Peelery.Desktop.Rendering;

/// <summary>
/// Remembers which font sizes and weights the last start drew with before its first gameplay frame, in
/// the order it first used them, so the next start can rasterise them while its window is being created.
/// Plain text: a format line, then one size a line, "r" (regular) or "b" (bold) and the pixel size.
/// A file that cannot be read only costs the next start its head start.
/// </summary>
internal sealed class FontStartSizes
{
    private const string Format = "peelery-font-start-sizes 1";
    private readonly string path;

    public FontStartSizes(string path) => this.path = path;

    /// <summary>The list in the user's cache folder, beside the remembered font choice.</summary>
    public static FontStartSizes ForUser() => new(Path.Combine(FontChoiceCache.UserCacheFolder(), "font-start-sizes.txt"));

    /// <summary>The remembered sizes (empty when none are, or the file is damaged).</summary>
    public IReadOnlyList<(bool bold, int size)> Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return Array.Empty<(bool, int)>();
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Peelery.Engine.Debug.LogWarning($"Render: could not read the remembered font sizes in {path}: {e.Message}");
            return Array.Empty<(bool, int)>();
        }
        var sizes = new List<(bool, int)>();
        if (lines.Length == 0 || lines[0] != Format)
        {
            Peelery.Engine.Debug.LogWarning($"Render: {path} is not a list of font sizes; the start rasterises fonts as it draws them");
            return sizes;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length >= 2 && (line[0] == 'r' || line[0] == 'b')
                && int.TryParse(line.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size)
                && Array.IndexOf(FontLibrary.Sizes, size) >= 0)
            {
                var entry = (line[0] == 'b', size);
                if (!sizes.Contains(entry)) sizes.Add(entry);
            }
            else Peelery.Engine.Debug.LogWarning($"Render: ignoring line {i + 1} of {path} ('{line}'): not a font size");
        }
        return sizes;
    }

    /// <summary>Remembers the sizes when they differ from what is remembered (best effort, written whole then moved into place).</summary>
    public void Store(IReadOnlyList<(bool bold, int size)> sizes)
    {
        if (sizes.SequenceEqual(Load())) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var lines = new List<string> { Format };
            foreach (var (bold, size) in sizes) lines.Add((bold ? "b" : "r") + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var tmp = $"{path}.{Environment.ProcessId}.tmp";
            File.WriteAllLines(tmp, lines);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Peelery.Engine.Debug.LogWarning($"Render: could not remember the font sizes in {path}: {e.Message}");
        }
    }
}
