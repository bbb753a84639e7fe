using System.Buffers.Binary;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Checks a TrueType/OpenType file before raylib's font loader sees it: the loader trusts every offset in the
/// file, so a truncated or damaged font takes the process down instead of failing. What is checked is what the
/// loader follows: the table directory, the tables it reads, and for TrueType outlines every glyph's place.
/// </summary>
internal static class FontCheck
{
    /// <summary>Larger files are not fonts worth the memory (the largest common CJK fonts are ~20 MB).</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>Why the bytes are not a usable font, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "too short for a font";
        }

        var start = 0;
        if (font[..4].SequenceEqual("ttcf"u8))
        {
            // A collection: the loader takes its first font.
            if (font.Length < 16)
            {
                return "a font collection without fonts";
            }

            start = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font[12..]), int.MaxValue);
            if (start > font.Length - 12)
            {
                return "a font collection pointing past its end";
            }
        }

        var version = font.Slice(start, 4);
        var trueType = version.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || version.SequenceEqual("true"u8);
        if (!trueType && !version.SequenceEqual("OTTO"u8))
        {
            return "not a TrueType or OpenType font";
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(start + 4)..]);
        if (start + 12 + (16 * count) > font.Length)
        {
            return "its table directory runs past the end of the file";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var record = font.Slice(start + 12 + (16 * i), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + (ulong)length > (ulong)font.Length)
            {
                return $"its '{tag.Trim()}' table runs past the end of the file (truncated?)";
            }

            tables[tag] = ((int)offset, (int)length);
        }

        string[] needed = trueType ? ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"] : ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "];
        foreach (var tag in needed)
        {
            if (!tables.ContainsKey(tag))
            {
                return $"it has no '{tag.Trim()}' table";
            }
        }

        if (tables["head"].Length < 54 || tables["hhea"].Length < 36 || tables["maxp"].Length < 6)
        {
            return "its head, hhea or maxp table is too short";
        }

        return trueType ? GlyphProblem(font, tables) : null;
    }

    /// <summary>Every glyph's outline lies inside the glyf table, as the loca table places them.</summary>
    private static string? GlyphProblem(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables)
    {
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(font[(tables["maxp"].Offset + 4)..]);
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(font[(tables["head"].Offset + 50)..]) != 0;
        var (locaAt, locaLength) = tables["loca"];
        var glyf = tables["glyf"].Length;
        var entry = longOffsets ? 4 : 2;
        if (locaLength < (glyphs + 1) * entry)
        {
            return "its loca table is too short for its glyphs";
        }

        for (var i = 0; i <= glyphs; i++)
        {
            var at = font[(locaAt + (i * entry))..];
            var offset = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(at) : 2u * BinaryPrimitives.ReadUInt16BigEndian(at);
            if (offset > glyf)
            {
                return "a glyph lies past the end of its glyf table";
            }
        }

        return null;
    }
}
