using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// The X display seen from outside a program: presses through the XTest extension and a few pixels read back
/// from the root window, quick enough to poll every millisecond for the first frame that changed.
/// </summary>
internal sealed unsafe class XScreen : IDisposable
{
    private const int ZPixmap = 2;

    // Offsets in the 64-bit XImage: the pixels, bytes per row, bits per pixel, and its destroy function.
    private const int ImageData = 16;
    private const int ImageBytesPerLine = 44;
    private const int ImageBitsPerPixel = 48;
    private const int ImageDestroy = 96;

    private readonly nint display;
    private readonly nuint root;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, nint> getImage;
    private readonly delegate* unmanaged[Cdecl]<nint, uint, int, nuint, int> fakeButton;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int, nuint, int> fakeMotion;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> sync;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;

    public XScreen()
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        var xtst = NativeLibrary.Load("libXtst.so.6");
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var defaultRoot = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        getImage = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, nuint, int, nint>)NativeLibrary.GetExport(x11, "XGetImage");
        sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        fakeButton = (delegate* unmanaged[Cdecl]<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        fakeMotion = (delegate* unmanaged[Cdecl]<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        display = open(0);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open the X display (run under xvfb-run)");
        }

        root = defaultRoot(display);
        var width = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        var height = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
        Width = width(display, 0);
        Height = height(display, 0);
    }

    /// <summary>The screen's size in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    public void MoveTo(int x, int y)
    {
        _ = fakeMotion(display, -1, x, y, 0);
        _ = sync(display, 0);
    }

    /// <summary>Presses (or releases) the left button where the pointer is; returns once the server has it.</summary>
    public void Button(bool down)
    {
        _ = fakeButton(display, 1, down ? 1 : 0, 0);
        _ = sync(display, 0);
    }

    /// <summary>The 0xRRGGBB pixels of a small square of the screen, row by row.</summary>
    public int[] Patch(int x, int y, int side)
    {
        var image = getImage(display, root, x, y, (uint)side, (uint)side, nuint.MaxValue, ZPixmap);
        if (image == 0)
        {
            throw new InvalidOperationException($"cannot read the screen at {x}, {y}");
        }

        var data = *(byte**)(image + ImageData);
        var stride = *(int*)(image + ImageBytesPerLine);
        var bytesPerPixel = *(int*)(image + ImageBitsPerPixel) / 8;
        var pixels = new int[side * side];
        for (var row = 0; row < side; row++)
        {
            for (var col = 0; col < side; col++)
            {
                var p = data + (row * stride) + (col * bytesPerPixel);
                pixels[(row * side) + col] = (p[2] << 16) | (p[1] << 8) | p[0];
            }
        }

        var destroy = *(delegate* unmanaged[Cdecl]<nint, int>*)(image + ImageDestroy);
        _ = destroy(image);
        return pixels;
    }

    /// <summary>Whether most of a patch moved far from what it was (a new scene, not a button's press tint).</summary>
    public static bool Changed(int[] before, int[] now)
    {
        var changed = 0;
        for (var i = 0; i < before.Length; i++)
        {
            var d = 0;
            for (var shift = 0; shift <= 16; shift += 8)
            {
                d = Math.Max(d, Math.Abs(((before[i] >> shift) & 255) - ((now[i] >> shift) & 255)));
            }

            changed += d > 48 ? 1 : 0;
        }

        return changed * 2 > before.Length;
    }

    public void Dispose() => _ = close(display);
}
