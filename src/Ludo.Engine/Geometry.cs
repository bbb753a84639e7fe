using System.Numerics;

namespace Ludo.Engine;

/// <summary>An RGBA colour, independent of any graphics library.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        // Parsed from spans: no strings are made, so a colour may be written out even in drawing code.
        var s = hex.AsSpan().TrimStart('#');
        static byte Part(ReadOnlySpan<char> s, int i) =>
            byte.Parse(s.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return new Color(Part(s, 0), Part(s, 1), Part(s, 2), s.Length >= 8 ? Part(s, 3) : (byte)255);
    }

    /// <summary>The same colour with its alpha multiplied by <paramref name="opacity"/>.</summary>
    public Color Fade(float opacity) =>
        this with { A = (byte)Math.Clamp(MathF.Round(A * opacity), 0, 255) };

    public Color Lerp(Color to, float t) => new(
        (byte)MathF.Round(R + ((to.R - R) * t)),
        (byte)MathF.Round(G + ((to.G - G) * t)),
        (byte)MathF.Round(B + ((to.B - B) * t)),
        (byte)MathF.Round(A + ((to.A - A) * t)));

    /// <summary>Mixes towards white (positive) or black (negative).</summary>
    public Color Shade(float amount) => amount >= 0 ? Lerp(White with { A = A }, amount) : Lerp(Black with { A = A }, -amount);
}

/// <summary>An axis-aligned rectangle in canvas or world units.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public static RectF Centered(Vector2 centre, Vector2 size) =>
        new(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);

    public Vector2 Center => new(X + (W / 2), Y + (H / 2));
    public Vector2 Size => new(W, H);
    public float Right => X + W;
    public float Bottom => Y + H;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    public RectF Inset(float by) => new(X + by, Y + by, W - (2 * by), H - (2 * by));
}
