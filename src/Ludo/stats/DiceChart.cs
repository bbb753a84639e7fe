using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Stats;

/// <summary>
/// A bar per face of the dice, stacked by colour, with the count a fair die would give (a sixth of all
/// rolls) as a dashed line across, and each face's count above its bar.
/// </summary>
public sealed class DiceChart : Component
{
    private long[,] faces = new long[4, 6];
    private int version;

    /// <summary>Rolls by [colour, face − 1].</summary>
    public long[,] Faces
    {
        get => faces;
        set
        {
            faces = value;
            version++;
        }
    }

    public override int DrawState() => version;

    public override void Draw(IPainter p)
    {
        var r = Owner.DrawRect;
        var totals = new long[6];
        var all = 0L;
        for (var f = 0; f < 6; f++)
        {
            for (var c = 0; c < 4; c++)
            {
                totals[f] += faces[c, f];
            }

            all += totals[f];
        }

        var plot = new RectF(r.X + 6, r.Y + 18, r.W - 12, r.H - 44);
        p.Line(new Vector2(plot.X, plot.Bottom), new Vector2(plot.Right, plot.Bottom), 1.5f, Theme.InkSoft);
        var expected = all / 6f;
        var top = Math.Max(totals.Max(), expected * 1.25f);
        if (top <= 0)
        {
            top = 1;
        }

        var slot = plot.W / 6;
        var barW = slot * 0.62f;
        Span<float> tops = stackalloc float[6];
        for (var f = 0; f < 6; f++)
        {
            var x = plot.X + (slot * f) + ((slot - barW) / 2);
            var y = plot.Bottom;
            foreach (var c in Colours.All)
            {
                var h = (float)(faces[(int)c, f] / top * plot.H);
                if (h > 0)
                {
                    p.FillRect(new RectF(x, y - h, barW, h), Theme.Of(c));
                    y -= h;
                }
            }

            tops[f] = y;
            Pips(p, new Vector2(x + (barW / 2), plot.Bottom + 14), f + 1);
        }

        if (all > 0)
        {
            // Dashed, so the bars stay readable where it crosses them.
            var ey = plot.Bottom - (expected / top * plot.H);
            for (var x = plot.X; x < plot.Right; x += 10)
            {
                p.Line(new Vector2(x, ey), new Vector2(MathF.Min(x + 6, plot.Right), ey), 2, Theme.Ink);
            }
        }

        // The counts go above both, on a patch of the card's colour.
        for (var f = 0; f < 6; f++)
        {
            var label = new Vector2(plot.X + (slot * (f + 0.5f)), tops[f] - 12);
            p.FillRoundedRect(RectF.Centered(label, new Vector2(slot - 6, 14)), 3, Theme.Panel);
            p.Text(totals[f].ToString("N0", CultureInfo.InvariantCulture), label, 11, Theme.Ink);
        }
    }

    /// <summary>A small die face under each bar.</summary>
    private static void Pips(IPainter p, Vector2 centre, int face)
    {
        const float size = 18;
        p.FillRoundedRect(RectF.Centered(centre, new Vector2(size)), 4, Theme.Ink);
        var d = size * 0.27f;
        Span<Vector2> spots = stackalloc Vector2[6];
        var n = 0;
        if (face is 1 or 3 or 5)
        {
            spots[n++] = Vector2.Zero;
        }

        if (face >= 2)
        {
            spots[n++] = new Vector2(-d, -d);
            spots[n++] = new Vector2(d, d);
        }

        if (face >= 4)
        {
            spots[n++] = new Vector2(d, -d);
            spots[n++] = new Vector2(-d, d);
        }

        if (face == 6)
        {
            spots[n++] = new Vector2(-d, 0);
            spots[n++] = new Vector2(d, 0);
        }

        for (var i = 0; i < n; i++)
        {
            p.FillCircle(centre + spots[i], 1.8f, Color.White);
        }
    }
}
