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
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;

    private WindowPatches(nint display, nuint drawable, delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> copySubBuffer, delegate* unmanaged[Cdecl]<nint, int, int> sync)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
        this.sync = sync;
    }

    /// <summary>For the context current on this thread; null when it cannot copy parts of its window.</summary>
    public static WindowPatches? TryOpen()
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
        {
            return null;
        }

        var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
        var drawable = ((delegate* unmanaged[Cdecl]<nuint>)getDrawable)();
        if (display == 0 || drawable == 0)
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

        return copy == 0 ? null : new WindowPatches(display, drawable, (delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void>)copy, (delegate* unmanaged[Cdecl]<nint, int, int>)sync);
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
