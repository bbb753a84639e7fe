using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>The game's palette and the drawn widgets both scenes share, so the menu and the board look of one piece.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex("#1E2A3A");
    public static readonly Color BackgroundLight = Color.Hex("#2C3E55");
    public static readonly Color Panel = Color.Hex("#F4EFE6");
    public static readonly Color PanelEdge = Color.Hex("#C9BFAE");
    public static readonly Color Ink = Color.Hex("#1F2430");
    public static readonly Color InkSoft = Color.Hex("#5B6270");
    public static readonly Color Accent = Color.Hex("#F2B134");
    public static readonly Color ButtonFace = Color.Hex("#3B82C4");
    public static readonly Color ButtonFaceDark = Color.Hex("#2A5F91");
    public static readonly Color Danger = Color.Hex("#D9534F");
    public static readonly Color Ok = Color.Hex("#3FA66A");
    public static readonly Color Shadow = new(0, 0, 0, 70);
    public static readonly Color Dim = new(10, 14, 22, 170);

    private static readonly Color[] ColourFaces =
    [
        Color.Hex("#E04848"), // red
        Color.Hex("#3D7BE0"), // blue
        Color.Hex("#3BAA5C"), // green
        Color.Hex("#F2C12E"), // yellow
    ];

    /// <summary>The face colour of a player colour.</summary>
    public static Color Of(Colour c) => ColourFaces[(int)c];

    /// <summary>
    /// A raised, rounded button with a centred label. The label is part of the picture so a button is one
    /// object; <paramref name="face"/> defaults to the standard blue.
    /// </summary>
    public static Picture ButtonPicture(string label, Color? face = null, float textSize = 20f) =>
        new DrawnPicture($"button {label}", (p, r) =>
        {
            var f = face ?? ButtonFace;
            var radius = MathF.Min(r.H, r.W) * 0.28f;
            p.FillRoundedRect(r with { Y = r.Y + 3 }, radius, Shadow);
            p.FillRoundedRect(r, radius, f.Shade(-0.25f));
            p.FillRoundedRect(r with { H = r.H - 3 }, radius, f);
            p.FillRoundedRect(new RectF(r.X + 4, r.Y + 3, r.W - 8, (r.H / 2) - 4), radius * 0.7f, Color.White.Fade(0.12f));
            p.Text(label, new Vector2(r.Center.X, r.Center.Y - 1.5f), textSize, Color.White);
        });

    /// <summary>A card: a light rounded panel with a soft shadow.</summary>
    public static Picture CardPicture(string name) =>
        new DrawnPicture(name, (p, r) =>
        {
            p.FillRoundedRect(r with { X = r.X + 4, Y = r.Y + 6 }, 18, Shadow);
            p.FillRoundedRect(r, 18, PanelEdge);
            p.FillRoundedRect(r.Inset(3), 15, Panel);
        });

    /// <summary>A full-canvas dimming layer behind modal panels.</summary>
    public static readonly Picture DimLayer = new DrawnPicture("dim", (p, r) => p.FillRect(r, Dim), cacheable: false);

    /// <summary>
    /// The shape mark of a colour, so colours can be told apart without colour vision: a circle for Red, a square
    /// for Blue, a triangle for Green, a diamond for Yellow.
    /// </summary>
    public static void Mark(IPainter p, Colour c, Vector2 centre, float size, Color color)
    {
        var h = size / 2;
        switch (c)
        {
            case Colour.Red:
                p.FillCircle(centre, h, color);
                break;
            case Colour.Blue:
                p.FillRoundedRect(RectF.Centered(centre, new Vector2(size * 0.9f)), size * 0.12f, color);
                break;
            case Colour.Green:
                p.FillTriangle(centre + new Vector2(0, -h), centre + new Vector2(h, h * 0.8f), centre + new Vector2(-h, h * 0.8f), color);
                break;
            default:
                Span<Vector2> d = [centre + new Vector2(0, -h), centre + new Vector2(h, 0), centre + new Vector2(0, h), centre + new Vector2(-h, 0)];
                p.FillPolygon(d, color);
                break;
        }
    }
}
