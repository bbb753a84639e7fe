using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ludo.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Ludo.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Paints canvas units into the current render target through raylib. The frame is composed at the window's
/// own resolution; pictures that say they are cacheable are rendered once per size and scale, supersampled
/// and filtered down into a texture of device pixels, so their edges come out smooth without MSAA and without
/// filtering the whole frame every frame. Text outside a picture is rasterised at its pixel size.
/// </summary>
internal sealed class RaylibPainter(Fonts fonts) : IPainter, IDisposable
{

    /// <summary>Sizes kept per picture: tokens sharing a spot are drawn smaller, a few sizes in all.</summary>
    private const int SizesPerPicture = 6;
    private const int MaxTextureSide = 8192;

    /// <summary>
    /// Past this time the between-frames pass leaves the pictures still wanted for the next one: a first roll
    /// shows some thirty new pictures, and making them all at once held the next frame up by a third of a second.
    /// </summary>
    private const double BudgetMilliseconds = 12;

    /// <summary>A cached picture is rendered at this many times its device size, then halved once into its texture.</summary>
    private const int Supersample = 2;

    /// <summary>Texels per frame pixel for a <see cref="Picture.Soft"/> picture's cache.</summary>
    private const float SoftDensity = 0.5f;

    // Pixels started by Prepare, bottom row first, by picture and geometry; taken by the frame that first shows
    // the picture. Keyed by a class: a tuple key would have the frame compile the dictionary's code for it.
    private static readonly ConcurrentDictionary<PixelsKey, Task<byte[]>> Prepared = new();

    // Sized for a scene's worth of pictures, so that a frame showing many new ones does not grow them.
    private readonly Dictionary<Picture, List<CachedPicture>> cache = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Wanted> wanted = new(256);
    private readonly List<RectF> made = new(256);
    private readonly PicturePieces cutter = new();
    private Letterbox box;
    private int targetHeight;
    private (int X, int Y, int W, int H)? clip;
    private long frameNumber;

    public float Opacity { get; set; } = 1f;

    public RectF? Part { get; private set; }

    /// <summary>Pixel units of the current target per canvas unit.</summary>
    public float Scale => box.Scale;

    /// <summary>
    /// Starts drawing into <paramref name="frame"/> with the given fit. Everything is drawn in premultiplied
    /// colour (shapes, text from premultiplied atlases, cached pictures), so one blend serves them all and no
    /// draw has to wait for a change of blend; a transparent target ends up holding premultiplied colour too.
    /// </summary>
    public void Begin(RenderTexture2D frame, Letterbox fit)
    {
        StartFrame(fit, frame.Texture.Height);
        BeginTextureMode(frame);
        BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>
    /// Changes the fit in the middle of a frame, for a pane drawn at a place and scale of its own; fonts stay
    /// as they are (they are kept by pixel size), what was batched so far is drawn with the old fit first.
    /// </summary>
    public void Refit(Letterbox fit)
    {
        Rlgl.DrawRenderBatchActive();
        box = fit;
    }

    /// <summary>From here on only <paramref name="part"/> (canvas units) of the target is touched, the rest keeps the last frame; null for all of it.</summary>
    public void Restrict(RectF? part)
    {
        Unclip();
        Part = part;
        clip = part is { } p ? Pixels(p) : null;
        Clip();
    }

    /// <summary>The target's pixels a part (canvas units) touches, with two to spare on every side.</summary>
    public (int X, int Y, int W, int H) Pixels(RectF part)
    {
        var a = box.ToSurface(new Vector2(part.X, part.Y));
        var b = box.ToSurface(new Vector2(part.Right, part.Bottom));
        var x0 = (int)MathF.Floor(a.X) - 2;
        var y0 = (int)MathF.Floor(a.Y) - 2;
        return (x0, y0, (int)MathF.Ceiling(b.X) + 2 - x0, (int)MathF.Ceiling(b.Y) + 2 - y0);
    }

    /// <summary>
    /// Fills what this frame draws into (the part, or the whole target) with an opaque colour. A part is filled
    /// with a rectangle: a scissored clear costs the software driver a pass of its own.
    /// </summary>
    public void Clear(RlColor color)
    {
        if (clip is { } c)
        {
            DrawRectangle(c.X, c.Y, c.W, c.H, color);
        }
        else
        {
            ClearBackground(color);
        }
    }

    /// <summary>As <see cref="Begin"/>, into the window itself: a first frame, before there is a kept frame.</summary>
    public void BeginWindow(Letterbox fit, int height)
    {
        StartFrame(fit, height);
        BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private void StartFrame(Letterbox fit, int height)
    {
        targetHeight = height;
        frameNumber++;
        box = fit;
        Opacity = 1f;
        fonts.UseScale(fit.Scale);
        fonts.FrameBegins();
        clip = null;
        Part = null;
    }

    public void EndWindow()
    {
        EndBlendMode();
        Unclip();
        clip = null;
        Part = null;
    }

    public void End()
    {
        EndBlendMode();
        Unclip();
        clip = null;
        Part = null;
        EndTextureMode();
    }

    private void Clip()
    {
        if (clip is { } c)
        {
            // raylib's scissor flips y by the window's height, not the render target's, so it lands elsewhere
            // in a target of another size: flip by the target's own height instead.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c.X, targetHeight - (c.Y + c.H), c.W, c.H);
        }
    }

    private void Unclip()
    {
        if (clip is not null)
        {
            EndScissorMode();
        }
    }

    /// <summary>Forgets every cached picture (the window changed size); not while a frame is drawn.</summary>
    public void DropCache()
    {
        Forget(long.MaxValue);
        wanted.Clear();
    }

    /// <summary>
    /// Forgets every cached picture, and every font size, not drawn in the last frame begun. After a scene
    /// load's first whole frame this leaves what the new scene shows: each scene load builds new pictures, and the old scene's would
    /// otherwise be kept until the window changed size.
    /// </summary>
    public void Sweep()
    {
        Forget(frameNumber);
        fonts.KeepOnlyLastFrames();

        // Pixels made ahead for a size the window did not open at are not going to be wanted.
        Prepared.Clear();
    }

    /// <summary>
    /// Forgets the cached pictures no image of <paramref name="scene"/> shows any longer (a panel given a new
    /// picture for its new state) and none drew for <paramref name="frames"/> frames: within a match they would
    /// otherwise pile up until the next scene. A picture drawn by other means than an image is only forgotten
    /// when no frame drew it for that long, and made again should it be drawn again.
    /// </summary>
    public void Trim(Scene scene, long frames)
    {
        referenced.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Reference(roots[i]);
        }

        foreach (var (picture, sizes) in cache)
        {
            if (referenced.Contains(picture))
            {
                continue;
            }

            // By hand, not RemoveAll: a lambda here would allocate in the frame.
            for (var i = sizes.Count - 1; i >= 0; i--)
            {
                if (sizes[i].LastUsed < frameNumber - frames)
                {
                    sizes[i].Unload();
                    sizes.RemoveAt(i);
                }
            }

            if (sizes.Count == 0)
            {
                cache.Remove(picture);
            }
        }
    }

    private readonly HashSet<Picture> referenced = new(256, ReferenceEqualityComparer.Instance);

    private void Reference(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Ludo.Engine.Image { Picture: { } p })
            {
                referenced.Add(p);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Reference(children[i]);
        }
    }

    private void Forget(long usedBefore)
    {
        foreach (var (picture, sizes) in cache)
        {
            sizes.RemoveAll(c =>
            {
                if (c.LastUsed >= usedBefore)
                {
                    return false;
                }

                c.Unload();
                return true;
            });
            if (sizes.Count == 0)
            {
                cache.Remove(picture);
            }
        }
    }

    public void FillRect(RectF rect, Color color) => DrawRectangleRec(ToPixels(rect), Paint(color));

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        var r = ToPixels(rect);
        var px = radius * box.Scale;
        if (px < 0.5f)
        {
            DrawRectangleRec(r, Paint(color));
            return;
        }

        DrawRectangleRounded(r, Roundness(r, px), CornerSegments(px), Paint(color));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        // raylib strokes outward from the rectangle it is given; inset by half so the stroke is centred on the edge.
        var t = MathF.Max(thickness * box.Scale, 1f);
        var r = ToPixels(rect);
        r = new Rectangle(r.X + (t / 2), r.Y + (t / 2), r.Width - t, r.Height - t);
        var px = MathF.Max((radius * box.Scale) - (t / 2), 0f);
        DrawRectangleRoundedLinesEx(r, Roundness(r, px), CornerSegments(px + t), t, Paint(color));
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
        var px = radius * box.Scale;
        DrawCircleSector(ToPixels(centre), px, 0, 360, CircleSegments(px), Paint(color));
    }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color)
    {
        var px = radius * box.Scale;
        var half = MathF.Max(thickness * box.Scale, 1f) / 2;
        DrawRing(ToPixels(centre), MathF.Max(px - half, 0), px + half, 0, 360, CircleSegments(px + half), Paint(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Triangle(ToPixels(a), ToPixels(b), ToPixels(c), Paint(color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var paint = Paint(color);
        var first = ToPixels(points[0]);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Triangle(first, ToPixels(points[i]), ToPixels(points[i + 1]), paint);
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        DrawLineEx(ToPixels(from), ToPixels(to), MathF.Max(thickness * box.Scale, 1f), Paint(color));

    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center)
    {
        if (text.Length == 0)
        {
            return;
        }

        var (font, px) = fonts.For(text, size * box.Scale);
        var spacing = fonts.Spacing(px);
        var utf8 = fonts.Utf8(text);
        var measured = Measure(font, utf8, px, spacing);
        var at = ToPixels(anchor);
        var x = align switch
        {
            TextAlign.Left => at.X,
            TextAlign.Right => at.X - measured.X,
            _ => at.X - (measured.X / 2),
        };

        // Whole pixels keep the glyphs one texel per pixel.
        var position = new Vector2(MathF.Round(x), MathF.Round(at.Y - (measured.Y / 2)));
        Draw(font, utf8, position, px, spacing, Paint(color));
    }

    private static unsafe Vector2 Measure(Font font, byte[] utf8, float px, float spacing)
    {
        fixed (byte* p = utf8)
        {
            return MeasureTextEx(font, (sbyte*)p, px, spacing);
        }
    }

    private static unsafe void Draw(Font font, byte[] utf8, Vector2 position, float px, float spacing, RlColor color)
    {
        fixed (byte* p = utf8)
        {
            DrawTextEx(font, (sbyte*)p, position, px, spacing, color);
        }
    }

    public Vector2 MeasureText(string text, float size) => fonts.Measure(text, size * box.Scale) / box.Scale;

    public void DrawPicture(Picture picture, RectF rect)
    {
        if (!picture.Cacheable || rect.W <= 0 || rect.H <= 0)
        {
            picture.Draw(this, rect);
            return;
        }

        if (Find(picture, rect) is null && picture.Rasters)
        {
            // A picture that makes its own pixels is cached at once: no render target, nothing for the driver to fill.
            Keep(picture, FromPixels(picture, rect));
        }

        if (Find(picture, rect) is not { } cached)
        {
            // Drawn as it is this once; its texture is made after the frame (see FinishCache).
            wanted.Add(new Wanted(picture, rect, box));
            picture.Draw(this, rect);
            return;
        }

        cached.LastUsed = frameNumber;

        // On whole pixels a picture stays as crisp as it was rendered, wherever it is placed.
        var at = ToPixels(new Vector2(rect.X, rect.Y));
        var a = (byte)Math.Clamp(MathF.Round(Opacity * 255), 0, 255);
        DrawCached(cached, MathF.Round(at.X) - cached.Pad, MathF.Round(at.Y) - cached.Pad, new RlColor(a, a, a, a));
    }

    /// <summary>A cached picture's pieces with its texture's corner at (<paramref name="left"/>, <paramref name="top"/>) pixels, only what is inside the clip.</summary>
    private void DrawCached(CachedPicture cached, float left, float top, RlColor tint)
    {
        var d = cached.Density;
        var pieces = cached.Pieces;
        for (var i = 0; i < pieces.Length; i++)
        {
            // Where the piece lands: its rows are counted from the picture's bottom.
            var (part, stored) = (pieces[i].Part, pieces[i].Stored);
            var px = left + (part.X / d);
            var py = top + ((cached.Height - part.Bottom) / d);
            var x0 = px;
            var y0 = py;
            var x1 = px + (part.W / d);
            var y1 = py + (part.H / d);

            // Only the part being drawn is sent: a partial redraw then costs what it shows.
            if (clip is { } c)
            {
                x0 = MathF.Max(x0, c.X);
                y0 = MathF.Max(y0, c.Y);
                x1 = MathF.Min(x1, c.X + c.W);
                y1 = MathF.Min(y1, c.Y + c.H);
                if (x1 <= x0 || y1 <= y0)
                {
                    continue;
                }
            }

            // The texture is stored bottom up, as it was rendered: a negative source height flips it, counted
            // from the bottom. It holds premultiplied colour, so opacity scales all four channels.
            var sx = ((x0 - left) * d) - stored.X;
            var sy = cached.Height - ((y1 - top) * d) - stored.Y;
            DrawTexturePro(pieces[i].Texture, new Rectangle(sx, sy, (x1 - x0) * d, -(y1 - y0) * d), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, tint);
        }
    }

    public void Dispose() => DropCache();

    private CachedPicture? Find(Picture picture, RectF rect)
    {
        if (cache.TryGetValue(picture, out var sizes))
        {
            var size = new Vector2(rect.W, rect.H);
            for (var i = 0; i < sizes.Count; i++)
            {
                if (sizes[i].Size == size && sizes[i].Scale == box.Scale)
                {
                    return sizes[i];
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Between frames, renders the pictures the last frame wanted cached. Rendering one in the middle of a frame
    /// and sampling it there makes the software GL driver wait for its pixels; after the frame has been handed
    /// over, nothing is waiting. Each is copied from its render target into a plain texture: a render target
    /// costs that driver milliseconds each frame it is sampled, a plain texture next to nothing.
    /// </summary>
    /// <remarks>
    /// The frame holds those pictures drawn as they are, which their cached copies match only to a pixel's
    /// rounding, so where each was drawn (<see cref="Made"/>, canvas units) should be drawn again from the cache.
    /// </remarks>
    public void FinishCache()
    {
        made.Clear();
        if (wanted.Count == 0)
        {
            return;
        }

        // Between frames nothing is clipped (End lifted it); a picture wanted twice is made once.
        var frameBox = box;
        var opacity = Opacity;
        Opacity = 1f;
        fonts.Caching = true;
        var start = Stopwatch.GetTimestamp();
        var done = 0;
        for (; done < wanted.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMilliseconds; done++)
        {
            var w = wanted[done];
            box = w.Box;
            if (Find(w.Picture, w.Rect) is null)
            {
                Keep(w.Picture, Render(w.Picture, w.Rect));
            }

            made.Add(w.Rect);
        }

        // What is left waits for the next pass; until then the frames show those pictures drawn as they are.
        wanted.RemoveRange(0, done);
        fonts.Caching = false;
        if (wanted.Count == 0)
        {
            fonts.DropCachingSizes();
        }
        box = frameBox;
        Opacity = opacity;
    }

    /// <summary>
    /// Between frames, when the last frame wanted nothing cached, renders one picture a scene to come will draw
    /// (see <see cref="AppRun.Prefetch"/>) at the current scale, if it is not cached yet. The next scene's first
    /// frame then draws it from the cache; the sweep after that frame keeps it, as that frame drew it.
    /// </summary>
    public void Prefetch(IReadOnlyList<(Picture Picture, RectF Rect)> pictures)
    {
        if (wanted.Count > 0 || frameNumber == 0)
        {
            return;
        }

        for (var i = 0; i < pictures.Count; i++)
        {
            var (picture, rect) = pictures[i];
            if (picture.Cacheable && Find(picture, rect) is null)
            {
                var frameBox = box;
                var opacity = Opacity;
                Opacity = 1f;
                fonts.Caching = true;
                Keep(picture, Render(picture, rect));
                fonts.Caching = false;
                fonts.DropCachingSizes();
                box = frameBox;
                Opacity = opacity;
                return;
            }
        }
    }

    /// <summary>Where the pictures cached by the last <see cref="FinishCache"/> were drawn.</summary>
    public IReadOnlyList<RectF> Made => made;

    private void Keep(Picture picture, CachedPicture cached)
    {
        if (!cache.TryGetValue(picture, out var sizes))
        {
            sizes = new List<CachedPicture>(1);
            cache[picture] = sizes;
        }

        if (sizes.Count == SizesPerPicture)
        {
            sizes[0].Unload();
            sizes.RemoveAt(0);
        }

        sizes.Add(cached);
    }

    /// <summary>
    /// Renders a picture into a texture of its own, with room around it for what it draws past its rectangle,
    /// the rectangle's corner on a whole pixel. Not while a frame is drawn: it uses render targets of its own.
    /// It is drawn at twice its device size and halved once, which smooths its edges as the old supersampled
    /// frame did, but once per picture instead of over the whole window every frame. A soft picture has no
    /// edge to smooth and is kept at half the window's resolution instead, a quarter of the pixels: the menu's
    /// backdrop is one, and filling it was most of the menu's first frame.
    /// </summary>
    private CachedPicture Render(Picture picture, RectF rect)
    {
        if (picture.Rasters)
        {
            return FromPixels(picture, rect);
        }

        if (picture is StackedPicture stack)
        {
            return RenderStack(stack, rect);
        }

        var density = picture.Soft ? SoftDensity : 1f;
        var supersample = picture.Soft ? 1 : Supersample;
        var pad = (int)MathF.Ceiling(DrawExtent.Margin * box.Scale);
        var width = Math.Clamp((int)MathF.Ceiling(((rect.W * box.Scale) + (2 * pad)) * density), 1, MaxTextureSide / supersample);
        var height = Math.Clamp((int)MathF.Ceiling(((rect.H * box.Scale) + (2 * pad)) * density), 1, MaxTextureSide / supersample);
        var scale = box.Scale;
        var rendered = ColorTarget.Load(width * supersample, height * supersample);
        BeginTextureMode(rendered);
        ClearBackground(new RlColor(0, 0, 0, 0));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        box = (box with { Offset = new Vector2(pad, pad) - (new Vector2(rect.X, rect.Y) * scale) }).Times(density * supersample);
        picture.Draw(this, rect);
        EndBlendMode();
        EndTextureMode();
        if (supersample > 1)
        {
            rendered = Halve(rendered, width, height);
        }

        var image = LoadImageFromTexture(rendered.Texture);
        UnloadRenderTexture(rendered);
        Piece[] pieces;
        unsafe
        {
            if (picture.Hidden(rect) is { } hidden)
            {
                Forget((uint*)image.Data, width, height, rect, hidden, scale, pad, density);
            }

            pieces = Cut((uint*)image.Data, image.Width, image.Height);
        }

        UnloadImage(image);
        return new CachedPicture(new Vector2(rect.W, rect.H), scale, pad, density, width, height, pieces) { LastUsed = frameNumber };
    }

    /// <summary>
    /// Clears the texels that only ever land under what the scene covers (<see cref="Picture.Hidden"/>): two
    /// texels in from its edge, so that neither a filtered sample beside the edge nor a pixel's rounding of
    /// either picture's place reaches one. Cleared, they are not kept (see <see cref="Cut"/>).
    /// </summary>
    private static unsafe void Forget(uint* pixels, int width, int height, RectF rect, RectF hidden, float scale, int pad, float density)
    {
        const float Margin = 2;
        float Texel(float unit, float origin) => (((unit - origin) * scale) + pad) * density;
        var x0 = Math.Max((int)MathF.Ceiling(Texel(hidden.X, rect.X) + Margin), 0);
        var x1 = Math.Min((int)MathF.Floor(Texel(hidden.Right, rect.X) - Margin), width);
        var y0 = Math.Max((int)MathF.Ceiling(Texel(hidden.Y, rect.Y) + Margin), 0);
        var y1 = Math.Min((int)MathF.Floor(Texel(hidden.Bottom, rect.Y) - Margin), height);
        for (var y = y0; y < y1; y++)
        {
            // Rows are stored bottom up, as rendered.
            new Span<uint>(pixels + ((height - 1 - y) * width) + x0, Math.Max(x1 - x0, 0)).Clear();
        }
    }

    /// <summary>
    /// A stack's layers, each rendered as it would be cached on its own, blended into one texture where the frame
    /// would have blended them, on the same whole pixels: the frame then shows the same pixels wherever the upper
    /// layers cover the lower ones' edges with opaque colour (the board over its frame), and what they hide of
    /// the lower ones is not kept.
    /// </summary>
    private CachedPicture RenderStack(StackedPicture stack, RectF rect)
    {
        var frameBox = box;
        var scale = box.Scale;
        var pad = (int)MathF.Ceiling(DrawExtent.Margin * scale);
        var width = Math.Clamp((int)MathF.Ceiling((rect.W * scale) + (2 * pad)), 1, MaxTextureSide);
        var height = Math.Clamp((int)MathF.Ceiling((rect.H * scale) + (2 * pad)), 1, MaxTextureSide);
        var corner = Corner(rect, pad);
        var layers = new CachedPicture[stack.Layers.Count];
        var places = new Vector2[layers.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var (picture, within) = stack.Layers[i];
            var r = within(rect);
            layers[i] = Render(picture, r);
            box = frameBox;
            places[i] = Corner(r, layers[i].Pad) - corner;
        }

        var target = ColorTarget.Load(width, height);
        BeginTextureMode(target);
        ClearBackground(new RlColor(0, 0, 0, 0));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < layers.Length; i++)
        {
            DrawCached(layers[i], places[i].X, places[i].Y, RlColor.White);
        }

        EndBlendMode();
        EndTextureMode();
        foreach (var layer in layers)
        {
            layer.Unload();
        }

        var image = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        Piece[] pieces;
        unsafe
        {
            pieces = Cut((uint*)image.Data, image.Width, image.Height);
        }

        UnloadImage(image);
        return new CachedPicture(new Vector2(rect.W, rect.H), scale, pad, 1f, width, height, pieces) { LastUsed = frameNumber };
    }

    /// <summary>Where a cached picture of <paramref name="rect"/> has its texture's corner in the frame (see <see cref="DrawPicture"/>).</summary>
    private Vector2 Corner(RectF rect, int pad)
    {
        var at = ToPixels(new Vector2(rect.X, rect.Y));
        return new Vector2(MathF.Round(at.X) - pad, MathF.Round(at.Y) - pad);
    }

    /// <summary>
    /// Textures of the parts of a picture's pixels (rows bottom up) that are not transparent: the rest would
    /// change nothing where it is drawn, and a turn's outline is mostly nothing (see <see cref="PicturePieces"/>).
    /// </summary>
    private unsafe Piece[] Cut(uint* data, int width, int height)
    {
        var pixels = new ReadOnlySpan<uint>(data, width * height);
        var parts = cutter.Plan(pixels, width, height);
        var pieces = new Piece[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            var stored = PicturePieces.Stored(parts[i], width, height);
            Texture2D texture;
            if (stored.W == width && stored.H == height)
            {
                texture = Upload(data, width, height);
            }
            else
            {
                // In native memory, as the pixels themselves are: a board-sized copy on the managed heap would stay there.
                var copy = (uint*)NativeMemory.Alloc((nuint)(stored.W * stored.H), sizeof(uint));
                PicturePieces.Copy(pixels, width, stored, new Span<uint>(copy, stored.W * stored.H));
                texture = Upload(copy, stored.W, stored.H);
                NativeMemory.Free(copy);
            }

            pieces[i] = new Piece(texture, parts[i], stored);
        }

        return pieces;
    }

    private static unsafe Texture2D Upload(uint* data, int width, int height)
    {
        var texture = LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureFilter(texture, TextureFilter.Bilinear);

        // Sampled between texels, a picture's edge would otherwise blend with the opposite edge.
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Starts making, on another thread, the pixels of a picture that makes its own (<see cref="Picture.Rasters"/>)
    /// for a frame of the given fit, so that the frame that first shows it only has to upload them.
    /// </summary>
    public static void Prepare(Picture picture, RectF rect, Letterbox fit)
    {
        if (picture.Rasters && rect.W > 0 && rect.H > 0)
        {
            var (size, scale, offset) = PixelsOf(picture, rect, fit.Scale);
            Prepared[new PixelsKey(picture, size, scale, offset)] = Task.Run(() => BottomUp(picture.Raster(rect, size, scale, offset), size));
        }
    }

    /// <summary>
    /// The texture of a picture that makes its own pixels, at the density <see cref="Render"/> would give it; made
    /// from the pixels <see cref="Prepare"/> started, when they were started for this size.
    /// </summary>
    private unsafe CachedPicture FromPixels(Picture picture, RectF rect)
    {
        var (size, scale, offset) = PixelsOf(picture, rect, box.Scale);
        var pixels = Prepared.TryRemove(new PixelsKey(picture, size, scale, offset), out var ready) ? ready.Result : BottomUp(picture.Raster(rect, size, scale, offset), size);
        Piece[] pieces;
        fixed (byte* data = pixels)
        {
            pieces = Cut((uint*)data, size.Width, size.Height);
        }

        var pad = (int)MathF.Ceiling(DrawExtent.Margin * box.Scale);
        return new CachedPicture(new Vector2(rect.W, rect.H), box.Scale, pad, Density(picture), size.Width, size.Height, pieces) { LastUsed = frameNumber };
    }

    /// <summary>Pixels made top row first turned in place to the bottom-up order a rendered texture has (see DrawPicture).</summary>
    private static byte[] BottomUp(byte[] pixels, (int Width, int Height) size)
    {
        var row = size.Width * 4;
        var swap = new byte[row];
        for (int top = 0, bottom = size.Height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * row, row);
            var b = pixels.AsSpan(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }

        return pixels;
    }

    /// <summary>The texture's size and where canvas units land on it: the room and density <see cref="Render"/> gives a picture.</summary>
    private static ((int Width, int Height) Size, float Scale, Vector2 Offset) PixelsOf(Picture picture, RectF rect, float frameScale)
    {
        var density = Density(picture);
        var pad = (int)MathF.Ceiling(DrawExtent.Margin * frameScale);
        var width = Math.Clamp((int)MathF.Ceiling(((rect.W * frameScale) + (2 * pad)) * density), 1, MaxTextureSide);
        var height = Math.Clamp((int)MathF.Ceiling(((rect.H * frameScale) + (2 * pad)) * density), 1, MaxTextureSide);
        return ((width, height), frameScale * density, (new Vector2(pad, pad) - (new Vector2(rect.X, rect.Y) * frameScale)) * density);
    }

    private static float Density(Picture picture) => picture.Soft ? SoftDensity : 1f;

    /// <summary>
    /// Filters a render target down to <paramref name="width"/> × <paramref name="height"/>, half its size, and
    /// unloads it. At exactly half size each bilinear sample falls between four texels: a 2 × 2 box filter.
    /// Premultiplied colour averages correctly, transparent edges included.
    /// </summary>
    private static RenderTexture2D Halve(RenderTexture2D big, int width, int height)
    {
        var small = ColorTarget.Load(width, height);
        SetTextureFilter(big.Texture, TextureFilter.Bilinear);
        BeginTextureMode(small);
        ClearBackground(new RlColor(0, 0, 0, 0));
        BeginBlendMode(BlendMode.AlphaPremultiply);

        // Flipped as it is drawn, so the small target holds it the same way up as the big one did.
        DrawTexturePro(big.Texture, new Rectangle(0, 0, big.Texture.Width, -big.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        EndBlendMode();
        EndTextureMode();
        UnloadRenderTexture(big);
        return small;
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // raylib culls triangles that are not counter-clockwise on screen.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        DrawTriangle(a, b, c, color);
    }

    private static float Roundness(Rectangle r, float radiusPx)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radiusPx / shorter, 0f, 1f);
    }

    /// <summary>Enough segments that a facet's bulge stays under a quarter of a pixel.</summary>
    private static int CircleSegments(float radiusPx) =>
        Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(2 * MathF.Max(radiusPx, 1))) + 8, 16, 360);

    private static int CornerSegments(float radiusPx) => Math.Max(CircleSegments(radiusPx) / 4, 4);

    private Vector2 ToPixels(Vector2 canvas) => box.ToSurface(canvas);

    private Rectangle ToPixels(RectF r)
    {
        var p = box.ToSurface(new Vector2(r.X, r.Y));
        return new Rectangle(p.X, p.Y, r.W * box.Scale, r.H * box.Scale);
    }

    /// <summary>Colours go out premultiplied by their alpha, as everything is blended (see <see cref="Begin"/>).</summary>
    private RlColor Paint(Color c)
    {
        var a = (int)Math.Clamp(MathF.Round(c.A * Opacity), 0, 255);
        return new RlColor(((c.R * a) + 127) / 255, ((c.G * a) + 127) / 255, ((c.B * a) + 127) / 255, a);
    }

    /// <param name="Density">Texels per pixel of the frame.</param>
    /// <param name="Width">The picture's texels across, room around it included.</param>
    /// <param name="Height">Its texels down.</param>
    /// <param name="Pieces">What of those texels is kept: none at all for a picture with nothing to show.</param>
    private sealed record CachedPicture(Vector2 Size, float Scale, int Pad, float Density, int Width, int Height, Piece[] Pieces)
    {
        /// <summary>The last frame that drew it (see <see cref="Sweep"/>).</summary>
        public long LastUsed { get; set; }

        public void Unload()
        {
            foreach (var piece in Pieces)
            {
                UnloadTexture(piece.Texture);
            }
        }
    }

    /// <summary>
    /// A texture holding the texels <paramref name="Stored"/> of a cached picture (rows counted as stored, from
    /// the bottom), which draws <paramref name="Part"/> of them: the rest is the texels beside it, for filtering.
    /// </summary>
    private readonly record struct Piece(Texture2D Texture, PicturePieces.Rect Part, PicturePieces.Rect Stored);

    private readonly record struct Wanted(Picture Picture, RectF Rect, Letterbox Box);

    /// <summary>A picture's pixels at one geometry; compared field by field, with no comparer to compile for it.</summary>
    private sealed class PixelsKey(Picture picture, (int Width, int Height) size, float scale, Vector2 offset)
    {
        private readonly Picture picture = picture;
        private readonly int width = size.Width;
        private readonly int height = size.Height;
        private readonly float scale = scale;
        private readonly Vector2 offset = offset;

        public override bool Equals(object? obj) => obj is PixelsKey k && ReferenceEquals(k.picture, picture) &&
            k.width == width && k.height == height && k.scale == scale && k.offset.X == offset.X && k.offset.Y == offset.Y;

        public override int GetHashCode() =>
            unchecked((((((RuntimeHelpers.GetHashCode(picture) * 31) + width) * 31) + height) * 31) + scale.GetHashCode() + (offset.X.GetHashCode() * 7) + offset.Y.GetHashCode());
    }
}

/// <summary>
/// A painter that draws nothing: a scene drawn through it before the window is open starts what its first frame
/// at <paramref name="fit"/> will need and can be made on other threads — the pixels of the pictures that make
/// their own (<see cref="RaylibPainter.Prepare"/>) — and gathers the texts it draws and measures, with their
/// pixel sizes, for the fonts to rasterise ahead. Pictures are drawn through it as the first frame draws them:
/// as they are, none being cached yet.
/// </summary>
internal sealed class FirstFrameAhead(Letterbox fit) : BlankPainter
{
    public List<(string Text, float PixelSize)> Texts { get; } = [];

    public override void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center)
    {
        if (text.Length > 0)
        {
            Texts.Add((text, size * fit.Scale));
        }
    }

    public override Vector2 MeasureText(string text, float size)
    {
        Texts.Add((text, size * fit.Scale));
        return base.MeasureText(text, size);
    }

    public override void DrawPicture(Picture picture, RectF rect)
    {
        if (picture.Rasters && picture.Cacheable && rect.W > 0 && rect.H > 0)
        {
            RaylibPainter.Prepare(picture, rect, fit);
        }
        else
        {
            picture.Draw(this, rect);
        }
    }
}
