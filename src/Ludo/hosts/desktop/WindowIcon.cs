using System.Runtime.InteropServices;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Ludo.Engine.Color;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The window's icon, drawn here: a small board with the four coloured bases around a cross and a centre of
/// four triangles. Each pixel averages 4 × 4 samples so the edges are smooth at icon sizes.
/// </summary>
internal static class WindowIcon
{
    private const int Size = 64;
    private const int Samples = 4;

    private static readonly Color Frame = Color.Hex("#1E2A3A");
    private static readonly Color Board = Color.Hex("#F4EFE6");
    private static readonly Color Red = Color.Hex("#E04848");
    private static readonly Color Blue = Color.Hex("#3D7BE0");
    private static readonly Color Green = Color.Hex("#3BAA5C");
    private static readonly Color Yellow = Color.Hex("#F2C12E");

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels()
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var c = At((x + ((sx + 0.5f) / Samples)) / Size, (y + ((sy + 0.5f) / Samples)) / Size);
                        var ca = c.A / 255f;
                        r += c.R * ca;
                        g += c.G * ca;
                        b += c.B * ca;
                        a += ca;
                    }
                }

                var i = ((y * Size) + x) * 4;
                var n = Samples * Samples;
                rgba[i] = (byte)(a > 0 ? r / a : 0);
                rgba[i + 1] = (byte)(a > 0 ? g / a : 0);
                rgba[i + 2] = (byte)(a > 0 ? b / a : 0);
                rgba[i + 3] = (byte)MathF.Round(a / n * 255);
            }
        }

        return rgba;
    }

    /// <summary>Sets the window's icon from <see cref="Pixels"/>, which the host makes on another thread while the window opens.</summary>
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

    /// <summary>The motif at a point of the unit square (y down).</summary>
    private static Color At(float x, float y)
    {
        if (!InRoundedSquare(x, y, 0.02f, 0.16f))
        {
            return Color.Transparent;
        }

        // The board proper sits inside a dark rim.
        const float lo = 0.1f, hi = 0.9f;
        if (x < lo || x > hi || y < lo || y > hi)
        {
            return Frame;
        }

        var u = (x - lo) / (hi - lo);
        var v = (y - lo) / (hi - lo);
        const float baseSize = 0.4f;
        var left = u < baseSize;
        var right = u > 1 - baseSize;
        var top = v < baseSize;
        var bottom = v > 1 - baseSize;
        if ((left || right) && (top || bottom))
        {
            var colour = (left, top) switch
            {
                (true, true) => Blue,
                (false, true) => Green,
                (true, false) => Red,
                _ => Yellow,
            };
            var cx = left ? baseSize / 2 : 1 - (baseSize / 2);
            var cy = top ? baseSize / 2 : 1 - (baseSize / 2);
            var d = MathF.Sqrt(((u - cx) * (u - cx)) + ((v - cy) * (v - cy)));
            return d < 0.1f ? Board : colour;
        }

        if (!left && !right && !top && !bottom)
        {
            // The centre: a triangle of each colour pointing in, split by the diagonals.
            var du = u - 0.5f;
            var dv = v - 0.5f;
            if (MathF.Abs(du) > MathF.Abs(dv))
            {
                return du < 0 ? Blue : Yellow;
            }

            return dv < 0 ? Green : Red;
        }

        return Board;
    }

    private static bool InRoundedSquare(float x, float y, float inset, float radius)
    {
        var lo = inset + radius;
        var hi = 1 - inset - radius;
        var dx = MathF.Max(MathF.Max(lo - x, x - hi), 0);
        var dy = MathF.Max(MathF.Max(lo - y, y - hi), 0);
        return (x >= inset && x <= 1 - inset && y >= inset && y <= 1 - inset) && ((dx * dx) + (dy * dy) <= radius * radius);
    }
}
