using System.Runtime.InteropServices;

namespace Peelery.Desktop.Window;

/// <summary>
/// Sees every press and release of the primary mouse button on an X11 display, however short. raylib keeps
/// only the button's state at each poll, so a click pressed and released between two frames (a quick click,
/// a touchpad tap) leaves no trace there. This watcher listens on a second connection of its own for the
/// input extension's raw button events, which the server sends to any client that asks for them, and counts
/// the clicks it saw; <see cref="RaylibInput"/> replays those raylib missed. Where the display has no input
/// extension (or this is not X11) it stays inactive and raylib's own state is all there is.
/// </summary>
internal sealed unsafe partial class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private nint display;
    private readonly int opcode;
    private bool down;

    /// <summary>Full clicks (a press, then its release) seen since the last <see cref="Drain"/>.</summary>
    public int Clicks { get; private set; }

    /// <summary>Whether the primary button is held, by the raw events seen so far.</summary>
    public bool Down => down;

    public bool Active => display != 0;

    private X11ClickWatcher(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watcher on the display named by DISPLAY, or null where there is none to watch.</summary>
    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = X11Display.XOpenDisplay(null);
            if (d == 0) return null;
            int op, ev, err;
            // 2.1 or later: from 2.1 on raw events reach the root window even while the button's implicit
            // grab holds the pointer for the game's window, so the release is seen too.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", &op, &ev, &err) == 0 || XIQueryVersion(d, &major, &minor) != 0 || (major == 2 && minor < 1))
            {
                X11Display.XCloseDisplay(d);
                return null;
            }
            // Raw events are delivered only through the root window, for every master device.
            byte* mask = stackalloc byte[3];
            mask[0] = 0; mask[1] = 1 << (XI_RawButtonPress - 8); mask[2] = 1 << (XI_RawButtonRelease - 16);
            var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            return new X11ClickWatcher(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event waiting on the connection (never blocks); <see cref="Clicks"/> counts the clicks among them.</summary>
    public void Drain()
    {
        Clicks = 0;
        if (display == 0) return;
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->data;
                if (raw->detail != 1) continue;
                if (cookie->evtype == XI_RawButtonPress) down = true;
                else if (cookie->evtype == XI_RawButtonRelease && down) { down = false; Clicks++; }
            }
            finally { XFreeEventData(display, cookie); }
        }
    }

    public void Dispose()
    {
        if (display != 0) X11Display.XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>Xlib's event union is 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent { }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }


    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
