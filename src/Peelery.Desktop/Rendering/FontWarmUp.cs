namespace Peelery.Desktop.Rendering;

/// <summary>
/// Font work started before the window exists. When the font choice is remembered
/// (<see cref="FontChoiceCache"/>), the sizes the last start drew with before gameplay
/// (<see cref="FontStartSizes"/>) are rasterised at once on worker threads, so they are ready when the
/// first frames draw; rasterising needs no GL context. When no choice is remembered, the fontconfig
/// look-ups (child processes) wait until the window is open (<see cref="AfterWindow"/>, see
/// <c>WindowStart</c>) and every size is rasterised when it is first drawn.
/// </summary>
internal sealed class FontWarmUp : IDisposable
{
    private readonly FontChoiceCache choices;
    private readonly Dictionary<(bool bold, int size), Task<FontRaster?>> rasters = new();
    private Task<FontLibrary.Choice>? choice;

    public FontStartSizes StartSizes { get; }

    private FontWarmUp(FontChoiceCache choices, FontStartSizes startSizes)
    {
        this.choices = choices;
        StartSizes = startSizes;
    }

    /// <summary>Starts rasterising the remembered sizes of the remembered font (nothing when either is not remembered).</summary>
    public static FontWarmUp BeforeWindow(FontChoiceCache choices, FontStartSizes startSizes)
    {
        var warmUp = new FontWarmUp(choices, startSizes);
        if (choices.Load() is not { } remembered) return warmUp;
        warmUp.choice = Task.FromResult(remembered);
        var codepoints = FontLibrary.Codepoints();
        foreach (var (bold, size) in startSizes.Load())
        {
            var path = bold ? remembered.BoldPath : remembered.RegularPath;
            if (path == null) continue;
            warmUp.rasters[(bold, size)] = Task.Run(() => FontRaster.Rasterise(path, size, codepoints, out _));
        }
        return warmUp;
    }

    /// <summary>The font choice: the remembered one, or found through fontconfig from now on (the window is open).</summary>
    public Task<FontLibrary.Choice> AfterWindow() => choice ??= Task.Run(() => FontLibrary.DiscoverRemembered(choices));

    /// <summary>The raster started for this weight and size, waited for; null when none was started (or it failed).</summary>
    public FontRaster? Take(bool bold, int size)
    {
        if (!rasters.Remove((bold, size), out var task)) return null;
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Frees the rasters nobody took.</summary>
    public void Dispose()
    {
        foreach (var task in rasters.Values) task.GetAwaiter().GetResult()?.Dispose();
        rasters.Clear();
    }
}
