// Draws the application icon from shapes and writes packaging/ludo.png (256 px, for the Linux .desktop
// entry) and packaging/ludo.ico (16 to 256 px, for the Windows executable).
// Run from the repository root: dotnet run packaging/make-icon.cs
// The picture is the game's own (src/Ludo.Desktop/IconArt.cs), the same one the window shows.
#:project ../src/Ludo/Ludo.csproj
using System.Buffers.Binary;
using System.IO.Compression;

var outDir = args.Length > 0 ? args[0] : "packaging";
int[] sizes = [16, 24, 32, 48, 64, 128, 256];
var pngs = sizes.Select(s => Png.Encode(s, s, Ludo.Hosts.Desktop.IconArt.Render(s))).ToArray();
File.WriteAllBytes(Path.Combine(outDir, "ludo.png"), pngs[^1]);
File.WriteAllBytes(Path.Combine(outDir, "ludo.ico"), Ico.Pack(sizes, pngs));
Console.WriteLine($"wrote {outDir}/ludo.png and {outDir}/ludo.ico");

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
