// Draws the application icon from shapes and writes packaging/ludo.png (256 px, for the Linux .desktop
// entry) and packaging/ludo.ico (16 to 256 px, for the Windows executable).
// Run from the repository root: dotnet run packaging/make-icon.cs
using System.Buffers.Binary;
using System.IO.Compression;

var outDir = args.Length > 0 ? args[0] : "packaging";
int[] sizes = [16, 24, 32, 48, 64, 128, 256];
var pngs = sizes.Select(s => Png.Encode(s, s, Icon.Render(s))).ToArray();
File.WriteAllBytes(Path.Combine(outDir, "ludo.png"), pngs[^1]);
File.WriteAllBytes(Path.Combine(outDir, "ludo.ico"), Ico.Pack(sizes, pngs));
Console.WriteLine($"wrote {outDir}/ludo.png and {outDir}/ludo.ico");

/// <summary>A miniature board: four coloured bases round a cross-shaped track and the centre home.</summary>
internal static class Icon
{
    // The game's own colours (scenes/Theme.cs): red, blue, green, yellow, the panel and the night sky.
    private static readonly Rgba Red = Rgba.Hex(0xE04848);
    private static readonly Rgba Blue = Rgba.Hex(0x3D7BE0);
    private static readonly Rgba Green = Rgba.Hex(0x3BAA5C);
    private static readonly Rgba Yellow = Rgba.Hex(0xF2C12E);
    private static readonly Rgba Panel = Rgba.Hex(0xF4EFE6);
    private static readonly Rgba Edge = Rgba.Hex(0xC9BFAE);
    private static readonly Rgba Night = Rgba.Hex(0x1E2A3A);
    private static readonly Rgba White = Rgba.Hex(0xFFFFFF);

    private delegate bool Shape(double x, double y);

    private static List<(Shape Shape, Rgba Colour)> Layers()
    {
        var layers = new List<(Shape, Rgba)>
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
        (double X, double Y, Rgba C)[] bases = [(0.08, hi, Red), (0.08, 0.08, Blue), (hi, 0.08, Green), (hi, hi, Yellow)];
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

    /// <summary>RGBA pixels, row by row; each pixel averages 8×8 samples so edges are smooth at every size.</summary>
    public static byte[] Render(int size)
    {
        const int n = 8;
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

internal readonly record struct Rgba(byte R, byte G, byte B)
{
    public static Rgba Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>The smallest PNG writer that does the job: 8-bit RGBA, no filtering, zlib from the box.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }

        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}

/// <summary>An .ico holding PNG images, which Windows reads since Vista.</summary>
internal static class Ico
{
    public static byte[] Pack(int[] sizes, byte[][] pngs)
    {
        var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Length);
        var offset = 6 + (16 * sizes.Length);
        for (var i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }

        foreach (var png in pngs)
        {
            w.Write(png);
        }

        w.Flush();
        return ico.ToArray();
    }
}
