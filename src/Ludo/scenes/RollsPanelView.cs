/*
 * Draws a table of dice counts from a tally fetched afresh through a callback: Draw lays out a
 * heading row, then one row per colour in play, and DrawState reduces the same tally to its roll
 * count.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>The board's rolls panel: for each colour in play, how often it rolled each face so far, and in all.</summary>
public sealed class RollsPanelView(Func<MatchTally?> tally, IReadOnlyList<Colour> inPlay) : Component
{
    /// <summary>
    /// A missing tally gives 0, and Draw likewise shows zeros for it.
    /// </summary>
    public override int DrawState() => tally()?.Rolls ?? 0;

    public override void Draw(IPainter p)
    {
        var r = Owner.DrawRect;
        var t = tally();
        p.Text("ROLLS SO FAR", new Vector2(r.Center.X, r.Y + 16), 14, Theme.Ink);
        // Leaves 80 for mark and name and 6 at the right, then seven columns: six faces and ALL. A
        // width of 296 gives 30 each.
        var column = (r.W - 86) / 7;
        float X(int i) => r.X + 80 + (column * (i + 0.5f));
        var y = r.Y + 40;
        for (var f = 1; f <= 6; f++)
        {
            p.Text(f.ToString(CultureInfo.InvariantCulture), new Vector2(X(f - 1), y), 12, Theme.InkSoft);
        }

        p.Text("ALL", new Vector2(X(6), y), 11, Theme.InkSoft);
        foreach (var c in inPlay)
        {
            y += 22;
            Theme.Mark(p, c, new Vector2(r.X + 18, y), 11, Theme.Of(c));
            p.Text(c.Name(), new Vector2(r.X + 28, y), 12, Theme.Ink, TextAlign.Left);
            for (var f = 1; f <= 6; f++)
            {
                p.Text((t?.RollsOf(c, f) ?? 0).ToString(CultureInfo.InvariantCulture), new Vector2(X(f - 1), y), 12, Theme.Ink);
            }

            p.Text((t?.RollsOf(c) ?? 0).ToString(CultureInfo.InvariantCulture), new Vector2(X(6), y), 12, Theme.Ink);
        }
    }
}
