using System.Runtime.InteropServices;

namespace Peelery.Desktop.Window;

/// <summary>Opening and closing a connection to the X display, shared by the display check and the click watcher.</summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    public static partial int XCloseDisplay(nint display);
}
