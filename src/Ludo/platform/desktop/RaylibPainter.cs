using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Ludo.Platform.Desktop;

/// <summary>
/// Paints canvas units into the current render target through raylib. The host draws a whole frame into a
/// target twice the window's pixel size and filters it down, so edges and text come out smooth without MSAA.
/// Pictures that say they are cacheable are rendered once per placement and scale into their own texture.
/// </summary>
internal sealed class RaylibPainter(Fonts fonts) : IPainter, IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Texels per frame pixel for a <see cref="Picture.Soft"/> picture's cache.</summary>
    private const float SoftDensity = 0.25f;

    private readonly Dictionary<Picture, CachedPicture> cache = new(ReferenceEqualityComparer.Instance);
    private Letterbox box;
    private RenderTexture2D target;
    private (int X, int Y, int W, int H)? clip;

    public float Opacity { get; set; } = 1f;

    public RectF? Part { get; private set; }

    /// <summary>Pixel units of the current target per canvas unit.</summary>
    public float Scale => box.Scale;

    /// <summary>
    /// Starts drawing into <paramref name="frame"/> with the given fit. Colour blends as usual while alpha
    /// accumulates as "over", so a transparent target ends up holding premultiplied colour.
    /// </summary>
    /// <remarks>With <paramref name="part"/> (canvas units) only that part of the target is touched, the rest keeps the last frame.</remarks>
    public void Begin(RenderTexture2D frame, Letterbox fit, RectF? part = null)
    {
        target = frame;
        box = fit;
        Opacity = 1f;
        fonts.UseScale(fit.Scale);
        clip = null;
        Part = part;
        if (part is { } p)
        {
            var a = fit.ToSurface(new Vector2(p.X, p.Y));
            var b = fit.ToSurface(new Vector2(p.Right, p.Bottom));
            var x0 = (int)MathF.Floor(a.X) - 2;
            var y0 = (int)MathF.Floor(a.Y) - 2;
            clip = (x0, y0, (int)MathF.Ceiling(b.X) + 2 - x0, (int)MathF.Ceiling(b.Y) + 2 - y0);
        }

        BeginTextureMode(frame);
        Clip();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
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

    public void End()
    {
        EndBlendMode();
        Unclip();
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
            Rlgl.Scissor(c.X, target.Texture.Height - (c.Y + c.H), c.W, c.H);
        }
    }

    private void Unclip()
    {
        if (clip is not null)
        {
            EndScissorMode();
        }
    }

    /// <summary>Forgets every cached picture (the window changed size, or a new scene came in).</summary>
    public void DropCache()
    {
        foreach (var c in cache.Values)
        {
            UnloadTexture(c.Texture);
        }

        cache.Clear();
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

        if (!cache.TryGetValue(picture, out var cached) || cached.Rect != rect || cached.Box != box)
        {
            if (cached is not null)
            {
                // The frame's batch may still use it.
                Rlgl.DrawRenderBatchActive();
                UnloadTexture(cached.Texture);
            }

            cached = Render(picture, rect);
            cache[picture] = cached;
        }

        // Only the part being drawn is sent: the software driver's cost follows a quad's whole size, not what
        // the scissor lets through.
        var t = cached.Texture;
        var d = cached.Density;
        var x0 = cached.Origin.X;
        var y0 = cached.Origin.Y;
        var x1 = x0 + (t.Width / d);
        var y1 = y0 + (t.Height / d);
        if (clip is { } c)
        {
            x0 = MathF.Max(x0, c.X);
            y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.X + c.W);
            y1 = MathF.Min(y1, c.Y + c.H);
            if (x1 <= x0 || y1 <= y0)
            {
                return;
            }
        }

        // The texture is stored bottom up, as it was rendered: a negative source height flips it, counted from the bottom.
        var sx = (x0 - cached.Origin.X) * d;
        var sy = t.Height - ((y1 - cached.Origin.Y) * d);

        // The texture holds premultiplied colour, so opacity scales all four channels.
        var a = (byte)Math.Clamp(MathF.Round(Opacity * 255), 0, 255);
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTexturePro(t, new Rectangle(sx, sy, (x1 - x0) * d, -(y1 - y0) * d), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, new RlColor(a, a, a, a));
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void Dispose() => DropCache();

    /// <summary>
    /// Renders a picture on whole pixels of its own texture, placed so its shapes land where they would have been
    /// drawn. The picture is kept as a plain texture copied from the render target: under the software GL driver a
    /// large render target costs milliseconds each frame it is sampled, a plain texture of the same size next to nothing.
    /// A soft picture is kept at a quarter of the density (half the window's resolution): a sixteenth of the
    /// pixels to fill and copy. The menu's backdrop is one, and filling it was most of the menu's first frame.
    /// </summary>
    private CachedPicture Render(Picture picture, RectF rect)
    {
        var x0 = MathF.Floor(ToPixels(new Vector2(rect.X, rect.Y)).X);
        var y0 = MathF.Floor(ToPixels(new Vector2(rect.X, rect.Y)).Y);
        var x1 = MathF.Ceiling(ToPixels(new Vector2(rect.Right, rect.Bottom)).X);
        var y1 = MathF.Ceiling(ToPixels(new Vector2(rect.Right, rect.Bottom)).Y);
        var frameBox = box;
        var opacity = Opacity;
        var frameClip = clip;

        // Leave the frame first: making or unloading a render texture binds the window's framebuffer, and what
        // the frame still had batched would be flushed there instead of into the frame.
        Unclip();
        EndTextureMode();
        var density = picture.Soft ? SoftDensity : 1f;
        var rendered = LoadRenderTexture((int)Math.Max(MathF.Ceiling((x1 - x0) * density), 1), (int)Math.Max(MathF.Ceiling((y1 - y0) * density), 1));
        BeginTextureMode(rendered);
        ClearBackground(new RlColor(0, 0, 0, 0));
        box = (frameBox with { Offset = frameBox.Offset - new Vector2(x0, y0) }).Times(density);
        Opacity = 1f;
        clip = null;
        picture.Draw(this, rect);
        EndTextureMode();
        var image = LoadImageFromTexture(rendered.Texture);
        UnloadRenderTexture(rendered);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);

        // Sampled between texels, a repeating texture would blend each edge with the opposite one.
        SetTextureWrap(texture, TextureWrap.Clamp);

        clip = frameClip;
        BeginTextureMode(target);
        Clip();
        box = frameBox;
        Opacity = opacity;
        return new CachedPicture(rect, frameBox, new Vector2(x0, y0), density, texture);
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

    private RlColor Paint(Color c)
    {
        var a = (byte)Math.Clamp(MathF.Round(c.A * Opacity), 0, 255);
        return new RlColor(c.R, c.G, c.B, a);
    }

    /// <param name="Density">Texels per pixel of the frame.</param>
    private sealed record CachedPicture(RectF Rect, Letterbox Box, Vector2 Origin, float Density, Texture2D Texture);
}
