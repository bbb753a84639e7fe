namespace Ludo.Hosts.Desktop;

/// <summary>
/// The game's icon, drawn from shapes: a miniature board, four coloured bases round a cross-shaped track and the
/// centre home. The window's icon and the packaged ludo.png / ludo.ico (packaging/make-icon.cs) are both drawn
/// by this, so they cannot drift apart. Plain C#, no raylib, so the packaging script can use it.
/// </summary>
public static class IconArt
{
    // The game's own colours (scenes/Theme.cs): red, blue, green, yellow, the panel and the night sky.
    private static readonly IconColour Red = IconColour.Hex(0xE04848);
    private static readonly IconColour Blue = IconColour.Hex(0x3D7BE0);
    private static readonly IconColour Green = IconColour.Hex(0x3BAA5C);
    private static readonly IconColour Yellow = IconColour.Hex(0xF2C12E);
    private static readonly IconColour Panel = IconColour.Hex(0xF4EFE6);
    private static readonly IconColour Edge = IconColour.Hex(0xC9BFAE);
    private static readonly IconColour Night = IconColour.Hex(0x1E2A3A);
    private static readonly IconColour White = IconColour.Hex(0xFFFFFF);

    private delegate bool Shape(double x, double y);

    private static List<(Shape Shape, IconColour Colour)> Layers()
    {
        var layers = new List<(Shape, IconColour)>
        {
            (RoundedRect(0.02, 0.02, 0.98, 0.98, 0.2), Night),
            (RoundedRect(0.08, 0.08, 0.92, 0.92, 0.12), Panel),
        };

        // The board is fifteen cells a side: bases of six, a cross of three-cell arms, home in the middle.
        const double cell = 0.84 / 15, lo = 0.08 + (6 * cell), hi = lo + (3 * cell), mid = 0.5;
        Shape cross = (x, y) => (x >= lo && x < hi) || (y >= lo && y < hi);

        // Home lanes: the middle row or column of each arm, in its colour.
        layers.Add((Rect(lo + cell, hi, hi - cell, 0.92 - cell), Red));
        layers.Add((Rect(0.08 + cell, lo + cell, lo, hi - cell), Blue));
        layers.Add((Rect(lo + cell, 0.08 + cell, hi - cell, lo), Green));
        layers.Add((Rect(hi, lo + cell, 0.92 - cell, hi - cell), Yellow));

        for (var i = 1; i < 15; i++)
        {
            var t = 0.08 + (i * cell);
            var across = Rect(t - 0.004, 0.08, t + 0.004, 0.92);
            var down = Rect(0.08, t - 0.004, 0.92, t + 0.004);
            layers.Add(((x, y) => cross(x, y) && across(x, y), Edge));
            layers.Add(((x, y) => cross(x, y) && down(x, y), Edge));
        }

        // Bases as on the game's board, clockwise in turn order from Red at the bottom left; each shows its
        // colour's shape mark.
        const double side = 6 * cell, inset = 0.06;
        (double X, double Y, IconColour C)[] bases = [(0.08, hi, Red), (0.08, 0.08, Blue), (hi, 0.08, Green), (hi, hi, Yellow)];
        for (var i = 0; i < bases.Length; i++)
        {
            var (bx, by, c) = bases[i];
            layers.Add((RoundedRect(bx, by, bx + side, by + side, 0.08), c));
            layers.Add((RoundedRect(bx + inset, by + inset, bx + side - inset, by + side - inset, 0.04), White));
            layers.Add((Mark(i, bx + (side / 2), by + (side / 2), 0.13), c));
        }

        // Home: four triangles meeting in the middle, each on the side its colour's lane comes in from.
        layers.Add((Triangle(lo, hi, hi, hi, mid, mid), Red));
        layers.Add((Triangle(lo, lo, lo, hi, mid, mid), Blue));
        layers.Add((Triangle(lo, lo, hi, lo, mid, mid), Green));
        layers.Add((Triangle(hi, lo, hi, hi, mid, mid), Yellow));
        return layers;
    }

    /// <summary>
    /// RGBA pixels, row by row from the top; each pixel averages <paramref name="samples"/>² samples so edges are
    /// smooth at every size.
    /// </summary>
    public static byte[] Render(int size, int samples = 8)
    {
        var n = samples;
        var layers = Layers();
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        var x = (px + ((sx + 0.5) / n)) / size;
                        var y = (py + ((sy + 0.5) / n)) / size;
                        for (var l = layers.Count - 1; l >= 0; l--)
                        {
                            if (layers[l].Shape(x, y))
                            {
                                var c = layers[l].Colour;
                                r += c.R;
                                g += c.G;
                                b += c.B;
                                a += 1;
                                break;
                            }
                        }
                    }
                }

                var o = ((py * size) + px) * 4;
                if (a > 0)
                {
                    pixels[o] = (byte)Math.Round(r / a);
                    pixels[o + 1] = (byte)Math.Round(g / a);
                    pixels[o + 2] = (byte)Math.Round(b / a);
                    pixels[o + 3] = (byte)Math.Round(255 * a / (n * n));
                }
            }
        }

        return pixels;
    }

    private static Shape Rect(double x0, double y0, double x1, double y1) =>
        (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1;

    private static Shape RoundedRect(double x0, double y0, double x1, double y1, double radius) =>
        (x, y) =>
        {
            var dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - radius)), 0);
            var dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return x >= x0 && x < x1 && y >= y0 && y < y1 && ((dx * dx) + (dy * dy)) <= radius * radius;
        };

    private static Shape Circle(double cx, double cy, double radius) =>
        (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius;

    private static Shape Triangle(double ax, double ay, double bx, double by, double cx, double cy) =>
        (x, y) =>
        {
            var d1 = ((x - bx) * (ay - by)) - ((ax - bx) * (y - by));
            var d2 = ((x - cx) * (by - cy)) - ((bx - cx) * (y - cy));
            var d3 = ((x - ax) * (cy - ay)) - ((cx - ax) * (y - ay));
            return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
        };

    /// <summary>The colour's shape, as in the game: circle, square, triangle, diamond.</summary>
    private static Shape Mark(int colour, double cx, double cy, double size)
    {
        var h = size / 2;
        return colour switch
        {
            0 => Circle(cx, cy, h),
            1 => RoundedRect(cx - (h * 0.9), cy - (h * 0.9), cx + (h * 0.9), cy + (h * 0.9), size * 0.12),
            2 => Triangle(cx, cy - h, cx + h, cy + (h * 0.8), cx - h, cy + (h * 0.8)),
            _ => (x, y) => Math.Abs(x - cx) + Math.Abs(y - cy) <= h,
        };
    }
}

internal readonly record struct IconColour(byte R, byte G, byte B)
{
    public static IconColour Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
