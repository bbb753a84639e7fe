using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Copies rectangles of the window's back buffer to the window itself (GLX_MESA_copy_sub_buffer), so a frame
/// that changed a few cells shows them without the driver copying the whole window: under software GL that
/// copy and the quad before it were most of a match's CPU. The back buffer is never swapped this way, and only
/// what was just drawn into it is copied, so nothing rests on what a swap leaves there. Looked up at run time:
/// <see cref="TryOpen"/> gives null wherever GLX or the extension is missing (EGL, Wayland, another system).
/// </summary>
internal sealed unsafe class WindowPatches
{
    private readonly nint display;
    private readonly nuint drawable;
    private readonly nuint window;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry;

    // The X server's answer to a copy whose rectangle no longer fits the back buffer (the window was resized
    // under it, before the driver sized the buffer anew): Xlib's own handler would end the game for it.
    private static delegate* unmanaged[Cdecl]<nint, nint, int> otherErrors;
    private static int shmRequest;
    private static int copyFailed;

    private WindowPatches(nint display, nuint drawable, nuint window, delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> copySubBuffer, delegate* unmanaged[Cdecl]<nint, int, int> sync, delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry)
    {
        this.display = display;
        this.drawable = drawable;
        this.window = window;
        this.copySubBuffer = copySubBuffer;
        this.sync = sync;
        this.getGeometry = getGeometry;
    }

    /// <summary>For the context current on this thread and its X window; null when it cannot copy parts of its window.</summary>
    public static WindowPatches? TryOpen(nuint window)
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out var getGeometry)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
        {
            return null;
        }

        var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
        var drawable = ((delegate* unmanaged[Cdecl]<nuint>)getDrawable)();
        if (display == 0 || drawable == 0 || window == 0)
        {
            return null;
        }

        // The screen of the current drawable is not asked: one extension list per display serves every screen here.
        var list = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)queryExtensions)(display, 0);
        if (list == null || !HasWord(Marshal.PtrToStringUTF8((nint)list), "GLX_MESA_copy_sub_buffer"))
        {
            return null;
        }

        var name = "glXCopySubBufferMESA\0"u8;
        nint copy;
        fixed (byte* n = name)
        {
            copy = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(n);
        }

        if (copy == 0)
        {
            return null;
        }

        var shm = "MIT-SHM\0"u8;
        int request, firstEvent, firstError;
        fixed (byte* n = shm)
        {
            if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)queryExtension)(display, n, &request, &firstEvent, &firstError) != 0)
            {
                shmRequest = request;
            }
        }

        otherErrors = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)setErrorHandler)(&OnXError);
        return new WindowPatches(display, drawable, window, (delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void>)copy, (delegate* unmanaged[Cdecl]<nint, int, int>)sync, (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)getGeometry);
    }

    /// <summary>The window's size as the X server has it now: a resize reaches the server before the game hears of it.</summary>
    public (int W, int H) ServerSize()
    {
        nuint root;
        int x, y;
        uint w, h, border, depth;
        return getGeometry(display, window, &root, &x, &y, &w, &h, &border, &depth) != 0 ? ((int)w, (int)h) : (0, 0);
    }

    /// <summary>True after the X server refused a copy (its window changed size under it), until taken: show the frame whole.</summary>
    public static bool CopyRefused => Volatile.Read(ref copyFailed) != 0;

    /// <summary>Whether a copy was refused since the last call.</summary>
    public static bool TakeFailedCopy() => Interlocked.Exchange(ref copyFailed, 0) != 0;

    // XErrorEvent on LP64: type, display, resource, serial, then error_code, request_code and minor_code bytes at 32.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        const int ShmPutImage = 3;
        if (shmRequest != 0 && Marshal.ReadByte(error, 33) == shmRequest && Marshal.ReadByte(error, 34) == ShmPutImage)
        {
            Volatile.Write(ref copyFailed, 1);
            return 0;
        }

        return otherErrors != null ? otherErrors(display, error) : 0;
    }

    /// <summary>Shows one rectangle of the back buffer, in window pixels from the top-left corner; the copy flushes what was drawn.</summary>
    public void Show(int x, int y, int width, int height, int windowHeight) =>
        copySubBuffer(display, drawable, x, windowHeight - (y + height), width, height);

    /// <summary>Waits until the X server has done what the window's connection sent: another connection reading the window then sees it.</summary>
    public void Sync() => _ = sync(display, 0);

    private static bool HasWord(string? list, string word)
    {
        foreach (var w in (list ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (w == word)
            {
                return true;
            }
        }

        return false;
    }
}
