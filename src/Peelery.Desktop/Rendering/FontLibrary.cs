using System.Diagnostics;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Finds the interface font through fontconfig and keeps it loaded at the pixel sizes drawing asks for
/// (rounded up to a few fixed sizes, each loaded once with the Latin and Indonesian glyphs). Prefers a
/// rounded, friendly sans; DejaVu Sans otherwise; raylib's built-in font only when no file can be found.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Families tried first, in order; the first that fontconfig really has wins.</summary>
    public static readonly string[] PreferredFamilies =
    {
        "Nunito", "Varela Round", "M PLUS Rounded 1c", "Quicksand", "Comfortaa", "Baloo 2", "Fredoka",
        "Ubuntu", "Noto Sans", "Open Sans", "DejaVu Sans",
    };

    /// <summary>Sizes fonts are rasterised at; a request draws with the nearest size not below it (scaled down).</summary>
    public static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };

    private readonly Dictionary<(bool bold, int size), Rl.Font> loaded = new();
    /// <summary>Weights and sizes in the order they were first drawn with, until the start is remembered.</summary>
    private readonly List<(bool bold, int size)> firstUsed = new();
    private readonly int[] codepoints;
    private FontWarmUp? warmUp;
    public string? RegularPath { get; }
    public string? BoldPath { get; }
    public string Family { get; }
    public bool UsingBuiltIn => RegularPath == null;

    /// <summary>The font files to use: regular and bold (null when none was found), and the family's name.</summary>
    public sealed record Choice(string? RegularPath, string? BoldPath, string Family);

    /// <summary>The remembered choice when it still holds; otherwise found through fontconfig and remembered.</summary>
    internal static Choice DiscoverRemembered(FontChoiceCache cache)
    {
        if (cache.Load() is { } remembered) return remembered;
        var found = Discover();
        cache.Store(found);
        return found;
    }

    /// <summary>Finds the regular and bold files; all fontconfig look-ups run at once, the preference order decides.</summary>
    public static Choice Discover()
    {
        var regular = Task.Run(() => Find(false));
        var bold = Find(true);
        var (regularPath, family) = regular.GetAwaiter().GetResult();
        return new Choice(regularPath, bold.path ?? regularPath, family);
    }

    /// <param name="warmUp">Font work started before the window opened (the choice, rasters of the sizes the last start used); null: found here, rasterised on first use.</param>
    public FontLibrary(FontWarmUp? warmUp = null)
    {
        codepoints = Codepoints();
        this.warmUp = warmUp;
        (RegularPath, BoldPath, Family) = warmUp?.AfterWindow().GetAwaiter().GetResult() ?? Discover();
        if (RegularPath == null)
            Peelery.Engine.Debug.LogWarning("Render: no system font found through fontconfig; using the built-in font");
        else
            Peelery.Engine.Debug.Log($"Render: interface font {Family} ({RegularPath})");
    }

    /// <summary>Codepoints loaded for every size: printable ASCII, Latin-1 and Latin Extended-A (32..383), plus common punctuation.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2713, 0x2605 });
        return list.ToArray();
    }

    public static int BucketFor(float pixelSize)
    {
        foreach (var s in Sizes) if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    /// <summary>The font to draw <paramref name="pixelSize"/> text with (loaded on first use).</summary>
    public Rl.Font Get(float pixelSize, bool bold)
    {
        int size = BucketFor(pixelSize);
        if (loaded.TryGetValue((bold, size), out var f)) return f;
        if (warmUp != null) firstUsed.Add((bold, size));
        string? path = bold ? BoldPath : RegularPath;
        f = path == null ? Rl.Raylib.GetFontDefault() : Load(path, bold, size);
        loaded[(bold, size)] = f;
        return f;
    }

    /// <summary>The font rasterised at a size (ahead of time when the warm-up did it) with its mipmaps uploaded; the built-in font when it fails.</summary>
    private Rl.Font Load(string path, bool bold, int size)
    {
        string? problem = null;
        using var raster = warmUp?.Take(bold, size) ?? FontRaster.Rasterise(path, size, codepoints, out problem);
        var font = raster?.Upload() ?? default;
        if (raster != null && font.Texture.Id == 0)
        {
            Rl.Raylib.UnloadFont(font);
            problem = "its texture could not be made";
        }
        else if (raster != null) return font;
        Peelery.Engine.Debug.LogWarning($"Render: could not load font {path} at {size}px ({problem ?? "it could not be rasterised"}); using the built-in font");
        return Rl.Raylib.GetFontDefault();
    }

    /// <summary>
    /// Called once the start has shown gameplay: remembers the sizes drawn so far for the next start, and
    /// frees rasters made ahead of time that were not needed.
    /// </summary>
    public void RememberStartSizes()
    {
        if (warmUp == null) return;
        warmUp.StartSizes.Store(firstUsed);
        warmUp.Dispose();
        warmUp = null;
    }

    private static (string? path, string family) Find(bool bold)
    {
        // Each look-up is a short fc-match process; ask for every family at once and take the first that fits.
        var matches = PreferredFamilies.Select(fam => Task.Run(() => FcMatch($"{fam}:{(bold ? "bold" : "regular")}"))).ToArray();
        for (int i = 0; i < PreferredFamilies.Length; i++)
        {
            var fam = PreferredFamilies[i];
            var r = matches[i].GetAwaiter().GetResult();
            if (r == null) continue;
            var (family, file) = r.Value;
            if (!family.Split(',').Any(x => x.Trim().Equals(fam, StringComparison.OrdinalIgnoreCase))) continue;
            if (File.Exists(file) && IsLoadable(file)) return (file, fam);
        }
        // Whatever sans fontconfig has.
        var any = FcMatch(bold ? "sans:bold" : "sans");
        if (any is { } a && File.Exists(a.file) && IsLoadable(a.file)) return (a.file, a.family.Split(',')[0]);
        // Well-known places, for systems without fontconfig.
        foreach (var p in new[]
        {
            bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            bold ? "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" : "/usr/share/fonts/TTF/DejaVuSans.ttf",
            bold ? @"C:\Windows\Fonts\arialbd.ttf" : @"C:\Windows\Fonts\arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        })
            if (File.Exists(p)) return (p, Path.GetFileNameWithoutExtension(p));
        return (null, "built-in");
    }

    private static bool IsLoadable(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

    /// <summary>Runs fc-match for a pattern; (family, file) or null when fontconfig is missing or fails.</summary>
    internal static (string family, string file)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n');
            if (lines.Length < 2 || lines[1].Length == 0) return null;
            return (lines[0], lines[1].Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        warmUp?.Dispose();
        warmUp = null;
        var def = Rl.Raylib.GetFontDefault();
        foreach (var f in loaded.Values)
            if (f.Texture.Id != def.Texture.Id) Rl.Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
