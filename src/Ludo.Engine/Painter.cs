using System.Numerics;

namespace Ludo.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Draws shapes and text in canvas units (the 800 × 500 reference canvas, y pointing down).
/// Every colour is multiplied by <see cref="Opacity"/>, which the scene sets from its opacity groups.
/// </summary>
public interface IPainter
{
    float Opacity { get; set; }

    /// <summary>The part of the canvas this painter draws into, when it draws only part of it; what lies elsewhere may be skipped.</summary>
    RectF? Part { get; }

    void FillRect(RectF rect, Color color);
    void FillRoundedRect(RectF rect, float radius, Color color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Fills a convex polygon given in order.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws one line of text; <paramref name="anchor"/> is the vertical centre of the line at the aligned edge.</summary>
    void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center);

    Vector2 MeasureText(string text, float size);

    /// <summary>
    /// Draws a picture. A painter may cache a picture whose <see cref="Picture.Cacheable"/> is set
    /// (the board, say) as a texture and redraw it only when the scale changes.
    /// </summary>
    void DrawPicture(Picture picture, RectF rect);
}

/// <summary>
/// Draws no shape: a base for painters that only watch what a frame would draw (the texts it measures, the
/// pictures it places) or that measure the frame's own cost. Texts measure as a fixed share of their size.
/// </summary>
public class BlankPainter : IPainter
{
    public float Opacity { get; set; } = 1f;

    public RectF? Part => null;

    public void FillRect(RectF rect, Color color)
    {
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
    }

    public void FillCircle(Vector2 centre, float radius, Color color)
    {
    }

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color)
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
    }

    public virtual void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Center)
    {
    }

    public virtual Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);

    public virtual void DrawPicture(Picture picture, RectF rect) => picture.Draw(this, rect);
}

/// <summary>Something that draws itself into a rectangle.</summary>
public abstract class Picture
{
    /// <summary>
    /// True when the picture draws the same for a rectangle of the same size wherever it is placed, and no further
    /// than <see cref="DrawExtent.Margin"/> past it, so a painter may cache it.
    /// </summary>
    public virtual bool Cacheable => false;

    /// <summary>True when the picture has no sharp detail (gradients, glows), so a cache may hold it at a lower resolution.</summary>
    public virtual bool Soft => false;

    /// <summary>
    /// The part of <paramref name="rect"/> that the scene always covers with opaque colour drawn over this
    /// picture (the board over the background), so a cache need not keep what the picture draws there; null
    /// for none. A promise of the scene's: where it is not kept, the picture shows a hole.
    /// </summary>
    public virtual RectF? Hidden(RectF rect) => null;

    /// <summary>True when <see cref="Raster"/> makes the picture's pixels itself.</summary>
    public virtual bool Rasters => false;

    public abstract void Draw(IPainter painter, RectF rect);

    /// <summary>
    /// The pixels <see cref="Draw"/> would give on a transparent surface of <paramref name="size"/> pixels where
    /// canvas point q lands at q × <paramref name="scale"/> + <paramref name="offset"/>: premultiplied RGBA, rows
    /// from the top. Only where <see cref="Rasters"/> is set; a painter may cache these instead of drawing.
    /// </summary>
    public virtual byte[] Raster(RectF rect, (int Width, int Height) size, float scale, Vector2 offset) =>
        throw new NotSupportedException($"{this} does not raster itself");
}

/// <summary>
/// Pictures drawn one over another, each in a rectangle of its own worked out from the stack's, that always go
/// together (the board over its frame): a painter that caches may keep them as one picture, so that what the
/// upper ones hide of the lower is not kept at all. Cacheable when every layer is and none is soft.
/// </summary>
public sealed class StackedPicture(string name, params (Picture Picture, Func<RectF, RectF> Within)[] layers) : Picture
{
    public IReadOnlyList<(Picture Picture, Func<RectF, RectF> Within)> Layers => layers;

    public override bool Cacheable => Array.TrueForAll(layers, l => l.Picture.Cacheable && !l.Picture.Soft && !l.Picture.Rasters);

    // Each layer's own drawing, not through the painter's cache: uncached, the stack is drawn as it is, as a whole.
    public override void Draw(IPainter painter, RectF rect)
    {
        foreach (var (picture, within) in layers)
        {
            picture.Draw(painter, within(rect));
        }
    }

    public override string ToString() => name;
}

/// <summary>A picture drawn by a function (and, optionally, rasterised by another: see <see cref="Picture.Raster"/>).</summary>
public sealed class DrawnPicture(
    string name,
    Action<IPainter, RectF> draw,
    bool cacheable = true,
    bool soft = false,
    Func<RectF, (int Width, int Height), float, Vector2, byte[]>? raster = null,
    Func<RectF, RectF>? hidden = null) : Picture
{
    public string Name { get; } = name;

    public override RectF? Hidden(RectF rect) => hidden?.Invoke(rect);

    public override bool Cacheable => cacheable;

    public override bool Soft => soft;

    public override bool Rasters => raster is not null;

    public override void Draw(IPainter painter, RectF rect) => draw(painter, rect);

    public override byte[] Raster(RectF rect, (int Width, int Height) size, float scale, Vector2 offset) =>
        raster is null ? base.Raster(rect, size, scale, offset) : raster(rect, size, scale, offset);

    public override string ToString() => Name;
}
