using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>The window's icon: the game's icon (<see cref="IconArt"/>) at 64 px.</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    // Fewer samples than the packaged icon: at this size 4 × 4 is as smooth, and it is drawn at every start.
    private const int Samples = 4;

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels() => IconArt.Render(Size, Samples);

    /// <summary>Sets the window's icon from <see cref="Pixels"/>, which the host makes on another thread once the window shows its first frame.</summary>
    public static void Apply(byte[] pixels)
    {
        var image = GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        unsafe
        {
            Marshal.Copy(pixels, 0, (nint)image.Data, pixels.Length);
        }

        SetWindowIcon(image);
        UnloadImage(image);
    }
}
