using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// The text font: a system TTF/OTF found at run time, rasterised at exactly the pixel sizes it is drawn at so
/// glyphs land one texel per pixel. Sizes are kept until the window's scale changes; raylib's built-in font is
/// the fallback when no system font loads.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Printable ASCII and the few typographic marks a label may use: what nearly every label is made of.</summary>
    private static readonly HashSet<int> Common =
    [
        .. Enumerable.Range(32, 95),
        '–', '—', '‘', '’', '“', '”', '…', '•', '×', '→', '←',
    ];

    /// <summary>Every codepoint a label may use: the common ones and Latin-1. Any other is drawn as '?'.</summary>
    private static readonly HashSet<int> FullSet = [.. Common, .. Enumerable.Range(160, 96)];

    /// <summary>
    /// Sizes up to this many pixels are loaded with every common codepoint at once, they are quick to
    /// rasterise; larger ones only with the glyphs drawn.
    /// </summary>
    private const int CommonSetLimit = 96;

    // Glyphs rasterised ahead (see Prepare), by pixel size, for the file and codepoints each was made with.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Task<Glyphs?>> Ahead = new();

    private readonly Dictionary<int, Font> loaded = [];

    /// <summary>
    /// The codepoints each loaded size holds. Any other a text needs is added when it is first drawn: Latin-1
    /// would double the glyphs to rasterise, and the menu's first frame waits for them.
    /// </summary>
    private readonly Dictionary<int, HashSet<int>> held = [];

    // raylib takes text as NUL-terminated UTF-8; converting each call would allocate every frame. The labels
    // are few and mostly constant, so the bytes are kept per string (by reference, then by content).
    private readonly Dictionary<string, byte[]> utf8 = [];

    /// <summary>Sizes that text drawn straight into a frame uses; the others served only pictures being cached.</summary>
    private readonly HashSet<int> inFrames = [];

    /// <summary>Sizes text drawn straight into the frame begun last used.</summary>
    private readonly HashSet<int> inLastFrame = [];
    private readonly string? file;
    private byte[]? data;
    private float scale = -1;
    private Font? builtIn;

    /// <param name="found">The system font found by <see cref="FindSystemFontFile"/> with its bytes (it asks fontconfig and reads the file, so the host runs it alongside opening the window).</param>
    public Fonts(DebugLog log, FontFile? found)
    {
        file = found?.File;
        data = found?.Bytes;
        log.Write(file is null ? "Fonts: no system font found; using the built-in font" : $"Fonts: using {file}", diagnostic: true);
    }

    public bool HasSystemFont => file is not null;

    /// <summary>True while pictures are rendered into the cache: the sizes used then are not kept for frames.</summary>
    public bool Caching { get; set; }

    /// <summary>Drops every size when the scale they were made for changes.</summary>
    public void UseScale(float newScale)
    {
        if (newScale != scale)
        {
            scale = newScale;
            UnloadAll();
        }
    }

    /// <summary>The font for a pixel size, and the size to draw it at, holding every glyph <paramref name="text"/> needs.</summary>
    public (Font Font, float Size) For(string text, float pixelSize)
    {
        var px = PixelSize(pixelSize);
        if (file is null)
        {
            return (BuiltIn(), pixelSize);
        }

        if (!Caching)
        {
            inFrames.Add(px);
            inLastFrame.Add(px);
        }

        if (!loaded.TryGetValue(px, out var font))
        {
            var start = px > CommonSetLimit ? null : Common;
            font = Load(px, GlyphsOf(text, start) ?? Common);
            loaded[px] = font;
        }
        else if (held.TryGetValue(px, out var have) && GlyphsOf(text, have) is { } more)
        {
            // A text with a glyph the size lacks: the queued draws still use the old atlas, so they go out first.
            Rlgl.DrawRenderBatchActive();
            UnloadOne(font);
            font = Load(px, more);
            loaded[px] = font;
        }

        return (font, px);
    }

    /// <summary>
    /// Loads a size with the given codepoints (kept in <see cref="held"/>): a title-sized atlas of all of them
    /// costs about a tenth of a second to rasterise.
    /// </summary>
    private Font Load(int px, HashSet<int> glyphs)
    {
        // Glyphs made ahead serve when they hold every codepoint asked for; they may hold more, which later texts then find.
        if (Ahead.TryRemove(px, out var ahead) && ahead.Result is { } made && made.File == file && glyphs.IsSubsetOf(made.Codepoints))
        {
            glyphs = made.Codepoints;
        }
        else
        {
            made = file is not null && Data() is { } bytes ? Glyphs.Rasterise(bytes, file, px, glyphs) : null;
        }

        held[px] = glyphs;
        if (made?.Upload() is { GlyphCount: > 0 } font)
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        return BuiltIn();
    }

    /// <summary>
    /// Rasterises on other threads the sizes and glyphs that <paramref name="texts"/> (each with its pixel size)
    /// would load, in the order given, so that the frame drawing them only uploads their atlases.
    /// </summary>
    public static void Prepare(FontFile? found, IEnumerable<(string Text, float PixelSize)> texts)
    {
        if (found is not { File: var file, Bytes: var bytes })
        {
            return;
        }

        var sets = new Dictionary<int, HashSet<int>>();
        foreach (var (text, pixelSize) in texts)
        {
            var px = PixelSize(pixelSize);
            if (!sets.TryGetValue(px, out var have))
            {
                sets[px] = GlyphsOf(text, px > CommonSetLimit ? null : Common) ?? Common;
            }
            else if (GlyphsOf(text, have) is { } more)
            {
                sets[px] = more;
            }
        }

        foreach (var (px, glyphs) in sets)
        {
            Ahead[px] = Task.Run(() => Glyphs.Rasterise(bytes, file, px, glyphs));
        }
    }

    /// <summary>Forgets glyphs made ahead that no frame took (the window opened at another scale).</summary>
    public static void ForgetAhead()
    {
        foreach (var px in Ahead.Keys)
        {
            if (Ahead.TryRemove(px, out var t) && t.IsCompletedSuccessfully)
            {
                t.Result?.Free();
            }
        }
    }

    private static int PixelSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), 4, 512);

    private byte[]? Data()
    {
        try
        {
            return data ??= Readable(file!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>raylib's own font, with its atlas premultiplied like the others (the original stays raylib's).</summary>
    private Font BuiltIn()
    {
        if (builtIn is not { } font)
        {
            font = GetFontDefault();
            font.Texture = Premultiplied(font.Texture, TextureFilter.Point);
            builtIn = font;
        }

        return font;
    }

    /// <summary>
    /// An atlas is white with coverage in alpha; drawn premultiplied, its colour must carry the coverage too.
    /// This copy goes through the GPU and waits for it, so it is kept for the built-in font, made once.
    /// </summary>
    private static Texture2D Premultiplied(Texture2D atlas, TextureFilter filter)
    {
        var image = LoadImageFromTexture(atlas);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        ImageAlphaPremultiply(ref image);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, filter);
        return texture;
    }

    /// <summary>
    /// The codepoints of the full set that <paramref name="text"/> uses, with '?' (what raylib draws for any
    /// other) — added to <paramref name="have"/>'s; null when <paramref name="have"/> already holds them all.
    /// </summary>
    private static HashSet<int>? GlyphsOf(string text, HashSet<int>? have)
    {
        HashSet<int>? more = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = FullSet.Contains(rune.Value) ? rune.Value : '?';
            if (have?.Contains(c) != true && more?.Contains(c) != true)
            {
                more ??= have is null ? ['?'] : [.. have];
                more.Add(c);
            }
        }

        return have is null ? more ?? ['?'] : more;
    }

    public unsafe Vector2 Measure(string text, float pixelSize)
    {
        var (font, size) = For(text, pixelSize);
        fixed (byte* p = Utf8(text))
        {
            return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>The text as NUL-terminated UTF-8, kept for the next time it is drawn.</summary>
    public byte[] Utf8(string text)
    {
        if (!utf8.TryGetValue(text, out var bytes))
        {
            if (utf8.Count >= 1024)
            {
                utf8.Clear();
            }

            bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, bytes);
            utf8[text] = bytes;
        }

        return bytes;
    }

    /// <summary>raylib's built-in font needs a little tracking; a real font has its own.</summary>
    public float Spacing(float size) => file is null ? size / 10 : 0;

    public void Dispose()
    {
        UnloadAll();
        if (builtIn is { } font)
        {
            UnloadTexture(font.Texture);
            builtIn = null;
        }
    }

    /// <summary>
    /// Unloads the sizes only pictures being cached used: they are drawn at twice their size there, and such an
    /// atlas (a title's at 600 px, say) is megabytes that would otherwise stay for the rest of the run.
    /// </summary>
    public void DropCachingSizes()
    {
        foreach (var (px, f) in loaded)
        {
            if (!inFrames.Contains(px))
            {
                UnloadOne(f);
                loaded.Remove(px);
                held.Remove(px);
            }
        }
    }

    /// <summary>A frame begins: the sizes it draws are noted afresh.</summary>
    public void FrameBegins() => inLastFrame.Clear();

    /// <summary>
    /// Unloads every size the last frame did not draw, after a scene's first whole frame: the sizes the last
    /// scene showed would otherwise stay for the rest of the run. A size wanted again later is made again.
    /// </summary>
    public void KeepOnlyLastFrames()
    {
        foreach (var (px, f) in loaded)
        {
            if (!inLastFrame.Contains(px))
            {
                UnloadOne(f);
                loaded.Remove(px);
                held.Remove(px);
                inFrames.Remove(px);
            }
        }
    }

    private void UnloadAll()
    {
        foreach (var f in loaded.Values)
        {
            UnloadOne(f);
        }

        loaded.Clear();
        held.Clear();
        inFrames.Clear();
        inLastFrame.Clear();
    }

    private void UnloadOne(Font f)
    {
        if (f.Texture.Id != builtIn?.Texture.Id)
        {
            UnloadFont(f);
        }
    }

    /// <summary>The first candidate that is a TrueType/OpenType file which passes <see cref="FontCheck"/>; null for none.</summary>
    public static string? FindSystemFont() => FindSystemFontFile()?.File;

    /// <summary>
    /// The system font found at the last start when it is still there as it was (the same length, and it
    /// passes the checks), else the one found now, remembered in <paramref name="stateFolder"/> for the next
    /// start. Asking fontconfig loads six libraries and reads its whole configuration, ~7 ms of CPU that held
    /// the dynamic loader's lock beside the window's opening, for an answer that rarely changes.
    /// </summary>
    internal static FontFile? FindSystemFontFile(string? stateFolder)
    {
        var memory = stateFolder is null || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : Path.Combine(stateFolder, RememberedFont);
        if (memory is not null && Remembered(memory) is { } known)
        {
            return known;
        }

        var found = FindSystemFontFile();
        if (memory is not null && found is not null)
        {
            Remember(memory, found);
        }

        return found;
    }

    /// <summary>The file in the state folder naming the system font found last: its path, then its length.</summary>
    internal const string RememberedFont = "system-font.txt";

    private static FontFile? Remembered(string memory)
    {
        string[] lines;
        try
        {
            lines = System.Text.Encoding.UTF8.GetString(RegularFile.Read(memory, 4096)).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }

        if (lines.Length < 2 || !Path.IsPathRooted(lines[0]) || !long.TryParse(lines[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length) ||
            !(lines[0].EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || lines[0].EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }

        return Readable(lines[0]) is { } bytes && bytes.Length == length ? new FontFile(lines[0], bytes) : null;
    }

    /// <summary>Written whole beside it and renamed over it, so a game starting meanwhile reads the old one or the new.</summary>
    private static void Remember(string memory, FontFile found)
    {
        var fresh = $"{memory}.{Environment.ProcessId}.new";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(memory)!);
            File.WriteAllText(fresh, $"{found.File}\n{found.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
            File.Move(fresh, memory, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Asked again at the next start.
            try
            {
                File.Delete(fresh);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The system font found, with the bytes that were checked: they serve every size, read once.</summary>
    internal static FontFile? FindSystemFontFile()
    {
        foreach (var candidate in Candidates())
        {
            if (candidate is not null && File.Exists(candidate) &&
                (candidate.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || candidate.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) &&
                Readable(candidate) is { } bytes)
            {
                return new FontFile(candidate, bytes);
            }
        }

        return null;
    }

    /// <summary>The font file's bytes when it is a regular file of a sane size that passes <see cref="FontCheck"/>; else null.</summary>
    internal static byte[]? Readable(string path)
    {
        try
        {
            var bytes = RegularFile.Read(path, FontCheck.MaxBytes);
            return FontCheck.Problem(bytes) is null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private static IEnumerable<string?> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(fonts, "segoeuib.ttf");
            yield return Path.Combine(fonts, "arialbd.ttf");
            yield return Path.Combine(fonts, "segoeui.ttf");
            yield return Path.Combine(fonts, "arial.ttf");
            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
            yield return "/Library/Fonts/Arial Bold.ttf";
            yield return "/System/Library/Fonts/Supplemental/Verdana Bold.ttf";
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
        }

        foreach (var file in FontConfig.Match(["DejaVu Sans:bold", "sans-serif:bold", "sans-serif"]))
        {
            yield return file;
        }

        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf";
    }
}

/// <summary>A font file and its bytes, checked.</summary>
internal sealed record FontFile(string File, byte[] Bytes);

/// <summary>A size's glyphs rasterised and packed into an atlas in native memory, not yet uploaded.</summary>
internal sealed unsafe class Glyphs(string file, HashSet<int> codepoints, int px, int count, int padding, GlyphInfo* glyphs, Rectangle* recs, byte* atlas, int width, int height)
{
    private byte* atlas = atlas;

    public string File { get; } = file;

    public HashSet<int> Codepoints { get; } = codepoints;

    /// <summary>
    /// What LoadFontEx does, with an atlas sized to hold every glyph: raylib sizes its atlas from the glyphs'
    /// total area, which for a few wide title letters leaves room for one row and drops the rest. Needs no
    /// window, so it may run on any thread; only <see cref="Upload"/> needs the window's.
    /// </summary>
    public static unsafe Glyphs? Rasterise(byte[] data, string file, int px, HashSet<int> set)
    {
        int[] codepoints = [.. set];
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            glyphs = LoadFontData(d, data.Length, px, c, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        // Shelves of the tallest glyph's height, on the narrowest power-of-two width that keeps it square or flatter.
        const int padding = 4;
        var count = codepoints.Length;
        var rowHeight = 1;
        for (var i = 0; i < count; i++)
        {
            rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height + (2 * padding));
        }

        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        var width = 64;
        int height;
        while (true)
        {
            int x = 0, y = 0;
            for (var i = 0; i < count; i++)
            {
                var w = glyphs[i].Image.Width + (2 * padding);
                if (x + w > width && x > 0)
                {
                    x = 0;
                    y += rowHeight;
                }

                recs[i] = new Rectangle(x + padding, y + padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
                x += w;
            }

            height = y + rowHeight;
            if (height <= width || width >= 8192)
            {
                break;
            }

            width *= 2;
        }

        // The glyphs' coverage, one byte a texel; read into all four channels it is white premultiplied, as
        // everything is drawn (see Upload). Native memory: a title-sized atlas is megabytes, and the managed
        // heap would keep it around.
        var atlas = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(width * height));

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            var r = recs[i];
            for (var row = 0; row < image.Height && source != null; row++)
            {
                new ReadOnlySpan<byte>(source + (row * image.Width), image.Width).CopyTo(new Span<byte>(atlas + ((((int)r.Y + row) * width) + (int)r.X), image.Width));
            }

            // Drawing and measuring read the atlas, the rectangles and the advances: the glyph's own bitmap is
            // not read again, and all of a size's are kept for as long as the size is.
            MemFree(image.Data);
            glyphs[i].Image.Data = null;
        }

        return new Glyphs(file, set, px, count, padding, glyphs, recs, atlas, width, height);
    }

    /// <summary>The font, its atlas uploaded: on the window's thread, once.</summary>
    public unsafe Font Upload()
    {
        Texture2D texture;
        if (CoverageEverywhere.Available)
        {
            texture = LoadTextureFromImage(new Raylib_cs.Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
            CoverageEverywhere.Apply(texture);
        }
        else
        {
            // Where the driver's swizzle cannot be reached: grey and alpha, two bytes a texel, the same colour.
            var both = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(width * height * 2));
            for (var i = 0; i < width * height; i++)
            {
                both[2 * i] = both[(2 * i) + 1] = atlas[i];
            }

            texture = LoadTextureFromImage(new Raylib_cs.Image { Data = both, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            System.Runtime.InteropServices.NativeMemory.Free(both);
        }

        System.Runtime.InteropServices.NativeMemory.Free(atlas);
        atlas = null;
        return new Font { BaseSize = px, GlyphCount = count, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Frees what was never uploaded.</summary>
    public unsafe void Free()
    {
        if (atlas is not null)
        {
            System.Runtime.InteropServices.NativeMemory.Free(atlas);
            atlas = null;
            UnloadFontData(glyphs, count);
            MemFree(recs);
        }
    }
}

/// <summary>
/// A one-channel texture read as that channel in all four (GL_TEXTURE_SWIZZLE_A to red; raylib gives a grey
/// texture an alpha of one): a glyph atlas then takes one byte a texel instead of grey and alpha's two, and
/// samples to the same premultiplied white. Needs the GL library's own export, which Mesa's and the desktop
/// systems' have; without it the atlas keeps its two channels.
/// </summary>
internal static unsafe class CoverageEverywhere
{
    private const int Texture2DTarget = 0x0DE1;
    private const int SwizzleA = 0x8E45;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri = Find();

    public static bool Available => TexParameteri != null;

    public static void Apply(Texture2D texture)
    {
        Rlgl.EnableTexture(texture.Id);
        TexParameteri(Texture2DTarget, SwizzleA, Red);
        Rlgl.DisableTexture();
    }

    private static delegate* unmanaged[Cdecl]<int, int, int, void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var f)
            ? (delegate* unmanaged[Cdecl]<int, int, int, void>)f
            : null;
    }
}
