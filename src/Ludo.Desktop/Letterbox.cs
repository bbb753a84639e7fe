using System.Numerics;
using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// Fits the reference canvas into a surface of the given pixel size: one uniform scale, centred, the spare
/// room left as bars. Pure arithmetic, shared by drawing and by mapping the pointer back.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Surface)
{
    public const float CanvasWidth = 800f;
    public const float CanvasHeight = 500f;

    public static Letterbox Fit(float width, float height)
    {
        var scale = MathF.Max(MathF.Min(width / CanvasWidth, height / CanvasHeight), 1e-4f);
        var offset = new Vector2((width - (CanvasWidth * scale)) / 2, (height - (CanvasHeight * scale)) / 2);
        return new Letterbox(scale, offset, new Vector2(width, height));
    }

    /// <summary>The canvas as a rectangle of surface pixels.</summary>
    public RectF Canvas => new(Offset.X, Offset.Y, CanvasWidth * Scale, CanvasHeight * Scale);

    public Vector2 ToSurface(Vector2 canvas) => (canvas * Scale) + Offset;

    public Vector2 ToCanvas(Vector2 surface) => (surface - Offset) / Scale;

    /// <summary>The same fit on a surface <paramref name="factor"/> times as large (the supersampled frame).</summary>
    public Letterbox Times(float factor) => new(Scale * factor, Offset * factor, Surface * factor);
}
