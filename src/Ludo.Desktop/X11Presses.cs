using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Left-button presses read from the X server itself, on a connection of our own. raylib keeps only the button
/// state of each poll, so a press and release that both arrive within one poll (a touchpad tap, a synthetic
/// click) never show up there; XInput2's raw press events are queued one by one and none is lost. A raw event
/// has no window and no place, so each press is kept only when the pointer is inside our window and our window
/// is the top one under it. Our window is the one that carries our process id (raylib hands out GLFW's window,
/// not the X11 one). Everything is looked up at run time: <see cref="TryOpen"/> gives null wherever this cannot
/// work (no X11 display, no libXi, no window of ours on it).
/// </summary>
internal sealed unsafe class X11Presses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int LeftButton = 1;
    private const nuint Cardinal = 6;

    // Core events that leave the window's pixels to be shown again: a part uncovered, mapped, resized or refocused.
    private const int FocusIn = 9;
    private const int FocusOut = 10;
    private const int Expose = 12;
    private const int VisibilityNotify = 15;
    private const int MapNotify = 19;
    private const int ConfigureNotify = 22;
    private const nint WindowEventMask = (1 << 15) | (1 << 16) | (1 << 17) | (1 << 21);

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint x11;
    private readonly nint xi;
    private readonly nint display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly int opcode;
    private readonly Api api;

    // Xlib's error handler is one per process: ours swallows errors on our own connection (a window that went
    // away while we asked about it) and hands every other connection's to the handler that was there before.
    private static nint ourDisplay;
    private static nint previousHandler;

    /// <summary>Our window's X id (GLX draws into a drawable of its own, which core requests do not take).</summary>
    public nuint Window => window;

    private X11Presses(nint x11, nint xi, Api api, nint display, nuint root, nuint window, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.api = api;
        this.display = display;
        this.root = root;
        this.window = window;
        this.opcode = opcode;
    }

    /// <summary>Opens the connection and asks for raw presses; null, with the reason, when that is not possible here.</summary>
    public static X11Presses? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X11 system";
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X11 display";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "libX11.so.6 is missing";
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            why = "libXi.so.6 is missing";
            return null;
        }

        var display = nint.Zero;
        try
        {
            if (Api.Load(x11, xi) is not { } api)
            {
                why = "libX11 or libXi lacks a function";
                return Fail();
            }

            display = api.OpenDisplay(0);
            if (display == 0)
            {
                why = "cannot open the display";
                return Fail();
            }

            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (api.QueryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
                {
                    why = "the X server has no XInput extension";
                    return Fail();
                }
            }

            int major = 2, minor = 0;
            if (api.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                why = "the X server has no XInput2";
                return Fail();
            }

            if (ourDisplay == 0)
            {
                ourDisplay = display;
                previousHandler = api.SetErrorHandler(&OnError);
            }

            var root = api.DefaultRootWindow(display);
            var pidName = "_NET_WM_PID\0"u8;
            nuint pidAtom;
            fixed (byte* n = pidName)
            {
                pidAtom = api.InternAtom(display, n, 0);
            }

            var window = FindWindow(api, display, root, pidAtom, (nuint)Environment.ProcessId, 3);
            if (window == 0)
            {
                why = "no X11 window of this process";
                return Fail();
            }

            var bits = stackalloc byte[(XIRawButtonPress / 8) + 1];
            bits[XIRawButtonPress / 8] = 1 << (XIRawButtonPress % 8);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = (XIRawButtonPress / 8) + 1, Mask = bits };
            if (api.XISelectEvents(display, root, &mask, 1) != 0)
            {
                why = "raw button events could not be selected";
                return Fail();
            }

            // Our own selection on the window, beside GLFW's: each client has its own, and these are not exclusive.
            _ = api.SelectInput(display, window, WindowEventMask);
            _ = api.Flush(display);
            return new X11Presses(x11, xi, api, display, root, window, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            why = e.Message;
            return Fail();
        }

        X11Presses? Fail()
        {
            if (display != 0)
            {
                if (ourDisplay == display)
                {
                    _ = ((delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler"))(previousHandler);
                    ourDisplay = 0;
                }

                _ = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            }

            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>
    /// Set when the window was uncovered, mapped, resized or focused since it was last cleared: without a
    /// compositor what was uncovered holds whatever was there, until the whole frame is shown again.
    /// </summary>
    public bool Uncovered { get; set; }

    /// <summary>Reads every event waiting on our connection, without blocking; adds the window-pixel place of each left press of ours.</summary>
    public void Drain(List<Vector2> presses, int windowWidth, int windowHeight)
    {
        var ev = stackalloc long[24];
        while (api.Pending(display) > 0)
        {
            _ = api.NextEvent(display, ev);
            var bytes = (byte*)ev;
            if (*(int*)bytes is Expose or VisibilityNotify or MapNotify or ConfigureNotify or FocusIn or FocusOut)
            {
                Uncovered = true;
                continue;
            }

            if (*(int*)bytes != GenericEvent || *(int*)(bytes + CookieExtension) != opcode || api.GetEventData(display, ev) == 0)
            {
                continue;
            }

            var data = *(byte**)(bytes + CookieData);
            var left = data != null && *(int*)(data + RawDetail) == LeftButton;
            api.FreeEventData(display, ev);
            if (left && PointerInWindow(windowWidth, windowHeight) is { } at)
            {
                presses.Add(at);
            }
        }
    }

    /// <summary>
    /// Sleeps until something arrives on our connection (a press, as only presses are asked for) or the time is
    /// up; true when something came. A press then starts its frame at once instead of at the frame's time.
    /// </summary>
    public bool Wait(double seconds)
    {
        if (api.Pending(display) > 0)
        {
            return true;
        }

        var fd = new Libc.PollFd { Fd = api.ConnectionNumber(display), Events = Libc.PollIn };
        return Libc.Poll(&fd, 1, (int)Math.Ceiling(seconds * 1000)) > 0;
    }

    /// <summary>
    /// The window's pixels as the X server holds them, RGBA from the top row, into <paramref name="rgba"/>
    /// (width × height × 4 bytes); false when they could not be read. For checking what a frame showed.
    /// </summary>
    public bool ReadWindow(int width, int height, Span<byte> rgba)
    {
        var allPlanes = nuint.MaxValue;
        const int zPixmap = 2;
        var image = api.GetImage(display, window, 0, 0, (uint)width, (uint)height, allPlanes, zPixmap);
        if (image == null)
        {
            return false;
        }

        // XImage's 64-bit layout: data at 16, bytes_per_line at 44, bits_per_pixel at 48.
        var bytes = (byte*)image;
        var data = *(byte**)(bytes + 16);
        var stride = *(int*)(bytes + 44);
        var ok = *(int*)(bytes + 48) == 32 && data != null;
        for (var y = 0; ok && y < height; y++)
        {
            var row = data + ((nint)y * stride);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = row[(x * 4) + 2];
                rgba[o + 1] = row[(x * 4) + 1];
                rgba[o + 2] = row[x * 4];
                rgba[o + 3] = 255;
            }
        }

        if (data != null)
        {
            _ = api.Free(data);
        }

        _ = api.Free(image);
        return ok;
    }

    public void Dispose()
    {
        _ = api.SetErrorHandler((delegate* unmanaged[Cdecl]<nint, nint, int>)previousHandler);
        ourDisplay = 0;
        _ = api.CloseDisplay(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }

    private Vector2? PointerInWindow(int width, int height)
    {
        nuint r, child;
        int rootX, rootY, x, y;
        uint buttons;
        if (api.QueryPointer(display, root, &r, &child, &rootX, &rootY, &x, &y, &buttons) == 0 || child == 0 || child != TopLevel())
        {
            return null;
        }

        if (api.QueryPointer(display, window, &r, &child, &rootX, &rootY, &x, &y, &buttons) == 0 || x < 0 || y < 0 || x >= width || y >= height)
        {
            return null;
        }

        return new Vector2(x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        if (display == ourDisplay || previousHandler == 0)
        {
            return 0;
        }

        return ((delegate* unmanaged[Cdecl]<nint, nint, int>)previousHandler)(display, error);
    }

    /// <summary>The first window at most <paramref name="depth"/> levels under <paramref name="parent"/> whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private static nuint FindWindow(Api api, nint display, nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        nuint r, up;
        nuint* children;
        uint count;
        if (depth == 0 || api.QueryTree(display, parent, &r, &up, &children, &count) == 0)
        {
            return 0;
        }

        var found = (nuint)0;
        for (var i = 0; i < count && found == 0; i++)
        {
            found = HasPid(api, display, children[i], pidAtom, pid) ? children[i] : FindWindow(api, display, children[i], pidAtom, pid, depth - 1);
        }

        if (children != null)
        {
            _ = api.Free(children);
        }

        return found;
    }

    private static bool HasPid(Api api, nint display, nuint window, nuint pidAtom, nuint pid)
    {
        nuint type, items, after;
        int format;
        byte* value = null;
        if (api.GetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &value) != 0 || value == null)
        {
            return false;
        }

        var match = format == 32 && items == 1 && *(nuint*)value == pid;
        _ = api.Free(value);
        return match;
    }

    /// <summary>Our window's ancestor just below the root: itself without a window manager, else the manager's frame.</summary>
    private nuint TopLevel()
    {
        var w = window;
        for (var depth = 0; depth < 16; depth++)
        {
            nuint r, parent;
            nuint* children;
            uint count;
            if (api.QueryTree(display, w, &r, &parent, &children, &count) == 0)
            {
                return 0;
            }

            if (children != null)
            {
                _ = api.Free(children);
            }

            if (parent == r || parent == 0)
            {
                return w;
            }

            w = parent;
        }

        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>The few Xlib and XInput2 entry points used, looked up once.</summary>
    private sealed class Api
    {
        public required delegate* unmanaged[Cdecl]<nint, nint> OpenDisplay;
        public required delegate* unmanaged[Cdecl]<nint, int> CloseDisplay;
        public required delegate* unmanaged[Cdecl]<nint, nuint> DefaultRootWindow;
        public required delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int> QueryExtension;
        public required delegate* unmanaged[Cdecl]<nint, int> Pending;
        public required delegate* unmanaged[Cdecl]<nint, long*, int> NextEvent;
        public required delegate* unmanaged[Cdecl]<nint, long*, int> GetEventData;
        public required delegate* unmanaged[Cdecl]<nint, long*, void> FreeEventData;
        public required delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public required delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public required delegate* unmanaged[Cdecl]<void*, int> Free;
        public required delegate* unmanaged[Cdecl]<nint, int> Flush;
        public required delegate* unmanaged[Cdecl]<nint, byte*, int, nuint> InternAtom;
        public required delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public required delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint> SetErrorHandler;
        public required delegate* unmanaged[Cdecl]<nint, int> ConnectionNumber;
        public required delegate* unmanaged[Cdecl]<nint, int*, int*, int> XIQueryVersion;
        public required delegate* unmanaged[Cdecl]<nint, nuint, XIEventMask*, int, int> XISelectEvents;
        public required delegate* unmanaged[Cdecl]<nint, nuint, nint, int> SelectInput;
        public required delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, byte*> GetImage;

        public static Api? Load(nint x11, nint xi)
        {
            nint F(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
            var f = new[]
            {
                F(x11, "XOpenDisplay"), F(x11, "XCloseDisplay"), F(x11, "XDefaultRootWindow"), F(x11, "XQueryExtension"),
                F(x11, "XPending"), F(x11, "XNextEvent"), F(x11, "XGetEventData"), F(x11, "XFreeEventData"),
                F(x11, "XQueryPointer"), F(x11, "XQueryTree"), F(x11, "XFree"), F(x11, "XFlush"),
                F(xi, "XIQueryVersion"), F(xi, "XISelectEvents"),
                F(x11, "XInternAtom"), F(x11, "XGetWindowProperty"), F(x11, "XSetErrorHandler"),
                F(x11, "XConnectionNumber"), F(x11, "XSelectInput"), F(x11, "XGetImage"),
            };
            if (Array.IndexOf(f, 0) >= 0)
            {
                return null;
            }

            return new Api
            {
                OpenDisplay = (delegate* unmanaged[Cdecl]<nint, nint>)f[0],
                CloseDisplay = (delegate* unmanaged[Cdecl]<nint, int>)f[1],
                DefaultRootWindow = (delegate* unmanaged[Cdecl]<nint, nuint>)f[2],
                QueryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)f[3],
                Pending = (delegate* unmanaged[Cdecl]<nint, int>)f[4],
                NextEvent = (delegate* unmanaged[Cdecl]<nint, long*, int>)f[5],
                GetEventData = (delegate* unmanaged[Cdecl]<nint, long*, int>)f[6],
                FreeEventData = (delegate* unmanaged[Cdecl]<nint, long*, void>)f[7],
                QueryPointer = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)f[8],
                QueryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)f[9],
                Free = (delegate* unmanaged[Cdecl]<void*, int>)f[10],
                Flush = (delegate* unmanaged[Cdecl]<nint, int>)f[11],
                XIQueryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)f[12],
                XISelectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, XIEventMask*, int, int>)f[13],
                InternAtom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)f[14],
                GetWindowProperty = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)f[15],
                SetErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)f[16],
                ConnectionNumber = (delegate* unmanaged[Cdecl]<nint, int>)f[17],
                SelectInput = (delegate* unmanaged[Cdecl]<nint, nuint, nint, int>)f[18],
                GetImage = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, byte*>)f[19],
            };
        }
    }
}
