using System.Runtime.InteropServices;

namespace Peelery.Desktop.Audio;

/// <summary>
/// ALSA writes every failed probe of a missing sound card to standard error (about 35 lines on a machine
/// without sound) before the audio library gives up; the game's own one-line warning says all that matters.
/// This routes ALSA's error reports to a handler that drops them. The audio library opens the same shared
/// library, so the handler set here is the one it reports through.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool installed;

    /// <summary>Installs the silent handler once; a machine without ALSA has nothing to silence.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); reading only the fixed arguments is
    // safe under the platform calling convention, and this one reads none of them.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }
}
