using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Desktop;

namespace Ludo.Tests.E2e;

/// <summary>Where the game's window sat on the screen when a shot was taken.</summary>
internal readonly record struct WindowBox(int X, int Y, int Width, int Height)
{
    public Letterbox Fit => Letterbox.Fit(Width, Height);

    /// <summary>A canvas point in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 canvas) => Fit.ToSurface(canvas) + new Vector2(X, Y);
}

/// <summary>
/// One capture of the whole screen, read at canvas places through the window's letterbox. Checks look at the
/// share of pixels in a small canvas area that pass a colour test, never at whole images.
/// </summary>
internal sealed class Shot(int width, int height, byte[] rgb, WindowBox window)
{
    public WindowBox Window { get; } = window;

    /// <summary>Captures the screen (ImageMagick's import, as a raw PPM).</summary>
    public static Shot Take(WindowBox window, string? display = null)
    {
        var ppm = Tools.RunBytesOn(display, "import", "-window", "root", "-depth", "8", "ppm:-");
        var at = 0;
        string Field()
        {
            while (char.IsWhiteSpace((char)ppm[at]))
            {
                at++;
            }

            var start = at;
            while (!char.IsWhiteSpace((char)ppm[at]))
            {
                at++;
            }

            return System.Text.Encoding.ASCII.GetString(ppm, start, at - start);
        }

        Assert.Equal("P6", Field());
        var w = int.Parse(Field(), System.Globalization.CultureInfo.InvariantCulture);
        var h = int.Parse(Field(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("255", Field());
        at++;
        return new Shot(w, h, ppm[at..(at + (w * h * 3))], window);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return (0, 0, 0);
        }

        var i = ((y * width) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The share of the screen pixels inside a canvas rectangle that pass <paramref name="test"/>.</summary>
    /// <summary>The share of pixels near a colour in a small square of screen pixels round <paramref name="screen"/>.</summary>
    public double ShareNearScreen(Vector2 screen, Color colour, int half = 5, int tolerance = 40)
    {
        int hits = 0, all = 0;
        for (var y = (int)screen.Y - half; y < (int)screen.Y + half; y++)
        {
            for (var x = (int)screen.X - half; x < (int)screen.X + half; x++)
            {
                all++;
                hits += Near(At(x, y), colour, tolerance) ? 1 : 0;
            }
        }

        return (double)hits / all;
    }

    public double Share(RectF canvas, Func<(byte R, byte G, byte B), bool> test)
    {
        var a = Window.ToScreen(new Vector2(canvas.X, canvas.Y));
        var b = Window.ToScreen(new Vector2(canvas.Right, canvas.Bottom));
        int hits = 0, all = 0;
        for (var y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                all++;
                if (test(At(x, y)))
                {
                    hits++;
                }
            }
        }

        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The share of pixels within a small distance of a colour.</summary>
    public double ShareNear(RectF canvas, Color colour, int tolerance = 40) => Share(canvas, p => Near(p, colour, tolerance));

    /// <summary>The mean brightness (0 to 255) of the pixels on a circle around a canvas point.</summary>
    public double RingBrightness(Vector2 centre, float radius) => OnCircle(centre, radius).Average(p => (p.R + p.G + p.B) / 3.0);

    /// <summary>The share of the pixels on a circle around a canvas point that pass <paramref name="test"/>.</summary>
    public double RingShare(Vector2 centre, float radius, Func<(byte R, byte G, byte B), bool> test) =>
        OnCircle(centre, radius).Count(test) / 72.0;

    private IEnumerable<(byte R, byte G, byte B)> OnCircle(Vector2 centre, float radius)
    {
        for (var i = 0; i < 72; i++)
        {
            var angle = i * MathF.Tau / 72;
            var p = Window.ToScreen(centre + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
            yield return At((int)p.X, (int)p.Y);
        }
    }

    public static bool Near((byte R, byte G, byte B) p, Color c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    public static bool Bright((byte R, byte G, byte B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) >= 190;

    /// <summary>Writes the capture as an 8-bit RGB PNG.</summary>
    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }

        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
