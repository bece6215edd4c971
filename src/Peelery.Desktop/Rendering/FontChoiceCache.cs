namespace Peelery.Desktop.Rendering;

/// <summary>
/// Remembers the font files fontconfig chose, so a start does not run a dozen fc-match processes again.
/// A remembered choice holds while both files are still there and fontconfig's caches have not changed
/// since (installing or removing a font rebuilds them, and then the choice is made afresh). Plain text,
/// one value a line: format, fontconfig stamp, regular file, bold file, family.
/// </summary>
internal sealed class FontChoiceCache
{
    private const string Format = "peelery-font-choice 1";
    private readonly string path;
    private readonly Func<long> stamp;

    public FontChoiceCache(string path, Func<long> stamp)
    {
        this.path = path;
        this.stamp = stamp;
    }

    /// <summary>The cache in the user's cache folder, stamped by fontconfig's cache folders.</summary>
    public static FontChoiceCache ForUser()
    {
        var fontconfigCaches = new[] { Path.Combine(UserCacheHome(), "fontconfig"), "/var/cache/fontconfig", "/usr/lib/fontconfig/cache", "/etc/fonts" };
        return new FontChoiceCache(Path.Combine(UserCacheFolder(), "font-choice.txt"), () => NewestWrite(fontconfigCaches));
    }

    /// <summary>The user's cache folder (XDG_CACHE_HOME, else ~/.cache).</summary>
    private static string UserCacheHome()
    {
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return string.IsNullOrEmpty(cacheHome) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : cacheHome;
    }

    /// <summary>Where the desktop keeps what it remembers between starts about the machine's fonts.</summary>
    public static string UserCacheFolder() => Path.Combine(UserCacheHome(), "peelery");

    /// <summary>Newest write time (ticks) of the folders that exist, 0 when none does.</summary>
    internal static long NewestWrite(IEnumerable<string> folders)
    {
        long newest = 0;
        foreach (var f in folders)
            if (Directory.Exists(f)) newest = Math.Max(newest, Directory.GetLastWriteTimeUtc(f).Ticks);
        return newest;
    }

    /// <summary>The remembered choice when it still holds, else null.</summary>
    public FontLibrary.Choice? Load()
    {
        try
        {
            if (!File.Exists(path)) return null;
            var lines = File.ReadAllLines(path);
            if (lines.Length != 5 || lines[0] != Format || lines[1] != stamp().ToString(System.Globalization.CultureInfo.InvariantCulture)) return null;
            string? regular = lines[2].Length == 0 ? null : lines[2];
            string? bold = lines[3].Length == 0 ? null : lines[3];
            // A choice of no file (the built-in font) is not remembered: fontconfig may answer next time.
            if (regular == null || !File.Exists(regular) || (bold != null && !File.Exists(bold))) return null;
            return new FontLibrary.Choice(regular, bold, lines[4]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers a choice (best effort: a cache that cannot be written only costs the next start its look-ups).</summary>
    public void Store(FontLibrary.Choice choice)
    {
        if (choice.RegularPath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllLines(tmp, new[]
            {
                Format, stamp().ToString(System.Globalization.CultureInfo.InvariantCulture), choice.RegularPath, choice.BoldPath ?? "", choice.Family,
            });
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Peelery.Engine.Debug.LogWarning($"Render: could not remember the font choice in {path}: {e.Message}");
        }
    }
}
