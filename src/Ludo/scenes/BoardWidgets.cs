using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Scenes;

/// <summary>
/// Fans out tokens that stand on the same spot so each stays visible and pressable, and draws a count when
/// more than two stand there. Drawing only: it sets <see cref="SceneObject.DrawOffset"/> and
/// <see cref="SceneObject.DrawScale"/> on the tokens and their borders, never their positions.
/// </summary>
public sealed class TokenFan : Behaviour
{
    /// <summary>Tokens closer than this share a spot.</summary>
    public const float SameSpot = 2f;

    private readonly SceneObject[] tokens;
    private readonly SceneObject?[] borders;
    private readonly int[] group = new int[Token.Count];
    private readonly int[] rank = new int[Token.Count];
    private readonly int[] count = new int[Token.Count];
    private readonly Vector2[] spots;
    private readonly bool[] shown;
    private bool arranged;

    public TokenFan(SceneObject[] tokens, SceneObject?[] borders)
    {
        this.tokens = tokens;
        this.borders = borders;
        spots = new Vector2[tokens.Length];
        shown = new bool[tokens.Length];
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
            count[i] = 0;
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
            rank[i] = count[lead]++;
        }

        for (var i = 0; i < n; i++)
        {
            var size = group[i] >= 0 ? count[group[i]] : 1;
            var (offset, scale) = Layout(rank[i], size);
            Apply(tokens[i], offset, scale);
            if (borders[i] is { } b)
            {
                Apply(b, offset, scale);
            }
        }
    }

    /// <summary>How many shown tokens share the spot of token <paramref name="index"/>.</summary>
    public int CountAt(int index) => group[index] >= 0 ? count[group[index]] : 0;

    public override void Draw(IPainter painter)
    {
        for (var i = 0; i < tokens.Length; i++)
        {
            if (group[i] != i || count[i] <= 2)
            {
                continue;
            }

            var at = tokens[i].Position2 + new Vector2(11, -11);
            painter.DrawPicture(Badges[Math.Clamp(count[i], 0, Token.Count)], RectF.Centered(at, new Vector2(16, 16)));
        }
    }

    // A picture per count, so that the painter can cache it smoothed like every other picture.
    private static readonly Picture[] Badges = [.. Enumerable.Range(0, Token.Count + 1).Select(Badge)];

    private static Picture Badge(int n)
    {
        var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new DrawnPicture($"count {text}", (p, r) =>
        {
            p.FillCircle(r.Center + new Vector2(0, 1), 7, Theme.Shadow);
            p.FillCircle(r.Center, 7, Theme.Ink);
            p.StrokeCircle(r.Center, 7, 1.5f, Color.White);
            p.Text(text, r.Center, 9, Color.White);
        });
    }

    public override int DrawState()
    {
        var h = 0;
        for (var i = 0; i < tokens.Length; i++)
        {
            h = (h * 31) + (group[i] == i && count[i] > 2 ? count[i] : 0);
        }

        return h;
    }

    /// <summary>Offset and scale of the token of rank <paramref name="rank"/> among <paramref name="size"/> on one spot.</summary>
    public static (Vector2 Offset, float Scale) Layout(int rank, int size)
    {
        switch (size)
        {
            case <= 1:
                return (Vector2.Zero, 1f);
            case 2:
                return (new Vector2(rank == 0 ? -5f : 5f, 0), 0.8f);
            default:
                var radius = size <= 4 ? 7.5f : 8.5f;
                var angle = (-MathF.PI / 2) + (rank * 2 * MathF.PI / size);
                return (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)), size <= 4 ? 0.66f : 0.56f);
        }
    }

    private static void Apply(SceneObject o, Vector2 offset, float scale)
    {
        o.DrawOffset = offset;
        o.DrawScale = scale;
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
/// match's finishing order when drawn.
/// </summary>
public sealed class FinishScreenView(Func<IReadOnlyList<Colour>> winners, Colour colour) : Component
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
                return Math.Min(i, Places.Length - 1);
            }
        }

        return Places.Length;
    }
}
