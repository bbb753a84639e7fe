using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>
/// Lays out tokens that stand on the same spot so the spot stays readable: each colour there gets a place of
/// its own inside the cell, a colour with several tokens there is drawn as one with a count badge, and a star
/// cell keeps a small star over its tokens so a safe token still looks safe. Drawing only: it sets
/// <see cref="SceneObject.DrawOffset"/> and <see cref="SceneObject.DrawScale"/> on the tokens and their borders,
/// never their positions.
/// </summary>
public sealed class TokenFan : Behaviour
{
    /// <summary>Tokens closer than this share a spot.</summary>
    public const float SameSpot = 2f;

    private const float BadgeRadius = 6.5f;

    private readonly SceneObject[] tokens;
    private readonly SceneObject?[] borders;
    private readonly Image?[] images;
    private readonly Picture?[] full;
    private readonly Picture[] compact;
    private readonly int[] group = new int[Token.Count];
    private readonly int[] slot = new int[Token.Count];
    private readonly int[] slots = new int[Token.Count];
    private readonly int[] sameColour = new int[Token.Count];
    private readonly bool[] badge = new bool[Token.Count];
    // The star a spot's tokens stand on (its index in stars), or -1.
    private readonly int[] onStar = new int[Token.Count];
    private readonly Vector2[] spots;
    private readonly bool[] shown;
    private readonly Vector2[] stars;
    private bool arranged;

    public TokenFan(SceneObject[] tokens, SceneObject?[] borders)
    {
        this.tokens = tokens;
        this.borders = borders;
        images = [.. tokens.Select(t => t.Get<Image>())];
        full = new Picture?[tokens.Length];
        compact = [.. Token.All.Take(tokens.Length).Select(BoardPictures.CompactToken)];
        spots = new Vector2[tokens.Length];
        shown = new bool[tokens.Length];
        stars = [.. BoardGeometry.Cells.Where(c => c.IsStar).Select(c => c.Centre)];
    }

    // The layout follows from where the tokens stand and which are shown: lay out again only when that changed.
    public override void Tick()
    {
        var changed = !arranged;
        for (var i = 0; i < tokens.Length; i++)
        {
            var at = tokens[i].Position2;
            var active = tokens[i].ActiveInHierarchy;
            if (at != spots[i] || active != shown[i])
            {
                spots[i] = at;
                shown[i] = active;
                changed = true;
            }
        }

        if (changed)
        {
            Regroup();
        }
    }

    /// <summary>Groups the shown tokens by spot and lays each group out around its spot.</summary>
    public void Arrange()
    {
        for (var i = 0; i < tokens.Length; i++)
        {
            spots[i] = tokens[i].Position2;
            shown[i] = tokens[i].ActiveInHierarchy;
        }

        Regroup();
    }

    private void Regroup()
    {
        var n = tokens.Length;
        for (var i = 0; i < n; i++)
        {
            group[i] = -1;
            slots[i] = 0;
            sameColour[i] = 0;
            badge[i] = false;
            onStar[i] = -1;
        }

        arranged = true;
        for (var i = 0; i < n; i++)
        {
            if (!shown[i])
            {
                continue;
            }

            var lead = i;
            for (var j = 0; j < i; j++)
            {
                if (group[j] == j && Vector2.DistanceSquared(spots[i], spots[j]) < SameSpot * SameSpot)
                {
                    lead = j;
                    break;
                }
            }

            group[i] = lead;

            // The first token of a colour on the spot holds the colour's place; the others stack on it.
            var first = -1;
            for (var j = 0; j < i; j++)
            {
                if (group[j] == lead && ColourOf(j) == ColourOf(i))
                {
                    first = j;
                    break;
                }
            }

            if (first < 0)
            {
                slot[i] = slots[lead]++;
                sameColour[i] = 1;
            }
            else
            {
                slot[i] = slot[first];
                sameColour[first]++;
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (group[i] < 0)
            {
                Apply(i, Vector2.Zero, 1f);
                continue;
            }

            var (offset, scale) = Layout(slot[i], slots[group[i]]);
            Apply(i, offset, scale);
            badge[i] = sameColour[i] > 1;
            onStar[i] = group[i] == i ? StarAt(spots[i]) : -1;
        }
    }

    /// <summary>How many shown tokens share the spot of token <paramref name="index"/>.</summary>
    public int CountAt(int index)
    {
        if (group[index] < 0)
        {
            return 0;
        }

        var count = 0;
        for (var i = 0; i < tokens.Length; i++)
        {
            count += group[i] == group[index] ? 1 : 0;
        }

        return count;
    }

    /// <summary>The count badge drawn for the colour of token <paramref name="index"/> on its spot (0: none).</summary>
    public int BadgeAt(int index)
    {
        for (var i = 0; i < tokens.Length; i++)
        {
            if (badge[i] && group[i] == group[index] && group[i] >= 0 && ColourOf(i) == ColourOf(index))
            {
                return sameColour[i];
            }
        }

        return 0;
    }

    public override void Draw(IPainter painter)
    {
        for (var i = 0; i < tokens.Length; i++)
        {
            if (onStar[i] >= 0)
            {
                // A little star at the cell's corner, over whatever stands on it. It is placed by the cell, not by
                // the token, which may still be a step short of the middle when it is first seen there.
                var (offset, size) = StarMarkPlace(slots[group[i]]);
                painter.DrawPicture(StarMark, RectF.Centered(stars[onStar[i]] + offset, new Vector2(size, size)));
            }
        }

        for (var i = 0; i < tokens.Length; i++)
        {
            if (!badge[i])
            {
                continue;
            }

            var r = tokens[i].DrawRect;
            var at = new Vector2(r.Right - 2f, r.Y + 2f);
            painter.DrawPicture(Badges[Math.Clamp(sameColour[i], 0, Token.Count)], RectF.Centered(at, new Vector2(2 * BadgeRadius, 2 * BadgeRadius)));
        }
    }

    // Pictures, so that the painter can cache them smoothed like every other picture: the star mark, and one per count.
    private static readonly Picture StarMark = new DrawnPicture("star mark", (p, r) =>
    {
        p.FillCircle(r.Center, r.W / 2, Theme.Ink);
        BoardPictures.Star(p, r.Center, r.W * 0.38f, Color.White);
    });

    private static readonly Picture[] Badges = [.. Enumerable.Range(0, Token.Count + 1).Select(Badge)];

    private static Picture Badge(int n)
    {
        var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new DrawnPicture($"count {text}", (p, r) =>
        {
            p.FillCircle(r.Center + new Vector2(0, 1), BadgeRadius, Theme.Shadow);
            p.FillCircle(r.Center, BadgeRadius, Theme.Ink);
            p.StrokeCircle(r.Center, BadgeRadius, 1.2f, Color.White);
            p.Text(text, r.Center, 10, Color.White);
        });
    }

    public override int DrawState()
    {
        var h = 0;
        for (var i = 0; i < tokens.Length; i++)
        {
            h = (h * 31) + (badge[i] ? sameColour[i] : 0) + ((onStar[i] + 1) * 16) + (onStar[i] >= 0 ? slots[group[i]] * 1024 : 0);
        }

        return h;
    }

    /// <summary>
    /// Offset and scale of the colour in place <paramref name="place"/> of <paramref name="places"/> on one cell:
    /// one fills it; two sit corner to corner, as large as the 30-unit cell lets them be without touching; three or
    /// four share it in quarters that do not overlap. The corner left free (bottom left for two, the middle for
    /// more) keeps a star cell's mark.
    /// </summary>
    public static (Vector2 Offset, float Scale) Layout(int place, int places)
    {
        switch (places)
        {
            case <= 1:
                return (Vector2.Zero, 1f);
            case 2:
                return (place == 0 ? new Vector2(-6.3f, -6.3f) : new Vector2(6.3f, 6.3f), 0.665f);
            default:
                ReadOnlySpan<Vector2> quarters = [new(-7.5f, -7.5f), new(7.5f, -7.5f), new(-7.5f, 7.5f), new(7.5f, 7.5f)];
                var q = places == 3 && place == 2 ? new Vector2(0, 7.5f) : quarters[Math.Min(place, 3)];
                return (q, 0.57f);
        }
    }

    /// <summary>Where a star cell's mark stands among <paramref name="places"/> colours, from the cell's centre, and its size.</summary>
    public static (Vector2 Offset, float Size) StarMarkPlace(int places) =>
        places >= 3 ? (Vector2.Zero, 6.5f) : (new Vector2(-10.5f, 10.5f), 11f);

    private static Colour ColourOf(int index) => Token.All[index].Colour;

    private int StarAt(Vector2 spot)
    {
        for (var k = 0; k < stars.Length; k++)
        {
            if (Vector2.DistanceSquared(stars[k], spot) < SameSpot * SameSpot)
            {
                return k;
            }
        }

        return -1;
    }

    private void Apply(int i, Vector2 offset, float scale)
    {
        tokens[i].DrawOffset = offset;
        tokens[i].DrawScale = scale;
        // Whatever picture the token has while it stands alone (another may set it: a numeral size) comes back
        // once it does again.
        if (images[i] is { } image)
        {
            var isCompact = ReferenceEquals(image.Picture, compact[i]);
            if (scale < 1f && !isCompact)
            {
                full[i] = image.Picture;
                image.Picture = compact[i];
            }
            else if (scale >= 1f && isCompact)
            {
                image.Picture = full[i];
            }
        }

        if (borders[i] is { } b)
        {
            b.DrawOffset = offset;
            b.DrawScale = scale;
        }
    }
}

/// <summary>
/// Makes its object's opacity group breathe between two levels, for glows and highlights: a few breaths from
/// full each time the object is shown, then a steady glow at the high level. The level moves in a few steps a
/// second, so a window that redraws only on change is not kept redrawing for a decoration.
/// </summary>
public sealed class Pulse(float low, float high, float period) : Behaviour
{
    public const int Breaths = 3;
    public const double StepsPerSecond = 10;

    private OpacityGroup? group;
    private double shownAt;
    private long lastFrame = -2;

    public override void Created() => group = Owner.Get<OpacityGroup>() ?? Owner.Add(new OpacityGroup());

    public override void Tick()
    {
        var clock = App.Clock;
        if (clock.Frame != lastFrame + 1)
        {
            shownAt = clock.Time;
        }

        lastFrame = clock.Frame;
        var t = Math.Floor((clock.Time - shownAt) * StepsPerSecond) / StepsPerSecond;
        group!.Alpha = Level(t);
    }

    /// <summary>The level <paramref name="seconds"/> after the object was shown.</summary>
    public float Level(double seconds)
    {
        if (seconds >= Breaths * period)
        {
            return high;
        }

        var phase = 0.5f + (0.5f * MathF.Cos((float)(seconds * 2 * Math.PI / period)));
        return low + ((high - low) * phase);
    }
}

/// <summary>
/// The finish screen over a colour's base: the base dimmed, a trophy and the colour's place, looked up in the
/// match's finishing order when drawn. In teams both colours of the winning team are first.
/// </summary>
public sealed class FinishScreenView(Func<IReadOnlyList<Colour>> winners, Colour colour, bool teams = false) : Component
{
    private static readonly string[] Places = ["1st", "2nd", "3rd", "4th"];

    // A picture per place, made with the view so that no frame builds one, and cached smoothed by the painter.
    private readonly Picture[] screens = [.. Places.Append("DONE").Select(place => Screen(colour, place))];

    public override void Draw(IPainter painter) => painter.DrawPicture(screens[PlaceIndex()], Owner.DrawRect);

    private static Picture Screen(Colour colour, string place) => new DrawnPicture($"finish {colour.Name()} {place}", (p, r) =>
    {
        var face = Theme.Of(colour);
        p.FillRect(r, face.Shade(-0.35f).Fade(0.82f));
        var card = r.Inset(22);
        p.FillRoundedRect(card with { Y = card.Y + 4 }, 16, Theme.Shadow);
        p.FillRoundedRect(card, 16, Theme.Panel);
        p.StrokeRoundedRect(card.Inset(4), 12, 2, face);
        BoardPictures.Trophy(p, new Vector2(card.Center.X, card.Y + 50), 62);
        p.Text(place, new Vector2(card.Center.X, card.Bottom - 34), 26, face.Shade(-0.3f));
        p.Text("PLACE", new Vector2(card.Center.X, card.Bottom - 13), 11, Theme.InkSoft);
    });

    public override int DrawState() => winners().Count;

    /// <summary>The colour's place in the finishing order, or the last screen ("DONE") when it is not in it.</summary>
    private int PlaceIndex()
    {
        var list = winners();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == colour)
            {
                return teams ? 0 : Math.Min(i, Places.Length - 1);
            }
        }

        return Places.Length;
    }
}
