using System.Numerics;
using Ludo.Engine;

namespace Ludo.Results;

/// <summary>A colour's place on its results tile: a ribbon across the tile's top edge, gold, silver and bronze for the first three.</summary>
public sealed class PlaceBadge : Component
{
    private static readonly string[] Texts = ["", "1st", "2nd", "3rd", "4th"];

    private static readonly Color[] Faces =
    [
        default,
        Color.Hex("#F2B134"),
        Color.Hex("#C3CAD6"),
        Color.Hex("#CD8A4E"),
        Color.Hex("#8C95A6"),
    ];

    /// <summary>1 to 4, or 0 for a colour with no place (not in play).</summary>
    public int Place { get; set; }

    public string Text => Texts[Math.Clamp(Place, 0, Texts.Length - 1)];

    public override void Draw(IPainter painter)
    {
        if (Place <= 0)
        {
            return;
        }

        var r = Owner.DrawRect;
        var face = Faces[Math.Clamp(Place, 0, Faces.Length - 1)];
        var pill = RectF.Centered(new Vector2(r.Center.X, r.Y - 2), new Vector2(r.W * 0.66f, 26));
        painter.FillRoundedRect(pill with { Y = pill.Y + 2 }, 13, new Color(0, 0, 0, 70));
        painter.FillRoundedRect(pill, 13, face.Shade(-0.3f));
        painter.FillRoundedRect(pill.Inset(2), 11, face);
        painter.Text(Text, new Vector2(pill.Center.X, pill.Center.Y - 0.5f), 17, Color.Hex("#1F2430"));
    }

    public override int DrawState() => Place;
}
