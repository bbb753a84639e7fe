using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Results;

/// <summary>
/// Who sat where, who is looking at the panel and how the match went: what the results tell besides the places.
/// </summary>
/// <param name="Label">A seat's label on its panel ("YOU", "COMPUTER", a colour's or a person's name).</param>
/// <param name="Viewers">The people the panel speaks to: a lone one is told their own place.</param>
/// <param name="Tally">Each colour's rolls, sixes and captures.</param>
/// <param name="Seconds">How long the match was played on this board; null when not known (a match watched again).</param>
public sealed record ResultsStory(Func<Colour, string> Label, IReadOnlyList<Colour> Viewers, MatchTally Tally, double? Seconds);

/// <summary>
/// The results panel's controller: a card per colour in play, in the order they placed, bright for the colours
/// that finished, each with its place (the finishers in order, then the colour left last) and its rolls, sixes
/// and captures; the heading tells the panel's person their own place.
/// </summary>
public sealed class WinnerManager : Behaviour
{
    private const float Dimmed = 0.4f;
    private const float Bright = 1f;

    /// <summary>Room a card takes in the row, centre to centre.</summary>
    public const float CardPitch = 118;

    private static readonly string[] PlaceWords = ["1ST", "2ND", "3RD", "4TH"];

    /// <summary>Per colour, its tile on the panel.</summary>
    public SceneObject[] Tiles { get; set; } = [];

    /// <summary>Per colour, its seat and tally under its tile; empty where the panel shows places only.</summary>
    public SceneObject[] Facts { get; set; } = [];

    public TextLabel Heading { get; set; } = null!;

    /// <summary>The match's time and counts under the heading; null where the panel has none.</summary>
    public TextLabel? Summary { get; set; }

    /// <summary>Online, what this game's check of the room's dice found; empty in a match of this computer's own.</summary>
    public TextLabel? DiceLine { get; set; }

    /// <summary>What shows whose turn it is (turn frames, the roll prompt): hidden once the match is over.</summary>
    public SceneObject[] TurnMarks { get; set; } = [];

    /// <summary>The run's trace, told the results; null when the run is not traced.</summary>
    public MatchTrace? Trace { get; set; }

    /// <summary>The colours shown, in the order they stand on the panel.</summary>
    public IReadOnlyList<Colour> Order { get; private set; } = [];

    public override void Created()
    {
        foreach (var tile in Tiles)
        {
            _ = tile.Get<PlaceBadge>() ?? tile.Add(new PlaceBadge());
        }
    }

    /// <summary>
    /// Online, the check of the room's dice: "DICE VERIFIED", or the first thing that does not hold; while the
    /// server's secret is still on its way, that the dice are being checked.
    /// </summary>
    public void ShowDice(string? verdict)
    {
        if (DiceLine is not { } line)
        {
            return;
        }

        line.Text = verdict ?? "CHECKING THE DICE…";
        line.Color = verdict is null ? Scenes.Theme.InkSoft : verdict == Online.DiceCheck.Verified ? Scenes.Theme.Ok : Scenes.Theme.Danger;
    }

    /// <summary>Shows the match's finishers and every colour's place; starts afresh on every call.</summary>
    public void ShowWinners(Match match, ResultsStory? story = null)
    {
        ShowWinners(match.Winners, match.Setup.InPlay, story);
        if ((match.Setup.HouseRules & HouseRules.Teams) == 0)
        {
            return;
        }

        // Teams are ranked as teams: both colours of the team home first share the first place, the others the second.
        foreach (var c in match.Setup.InPlay)
        {
            if (Tiles[(int)c].Get<PlaceBadge>() is { } badge)
            {
                badge.Place = match.Winners.Contains(c) ? 1 : 2;
            }
        }
    }

    /// <summary>Shows which colours finished and in which place, the one of <paramref name="inPlay"/> left last; starts afresh on every call.</summary>
    public void ShowWinners(IReadOnlyList<Colour> winnerList, IReadOnlyList<Colour> inPlay, ResultsStory? story = null)
    {
        foreach (var tile in Tiles)
        {
            tile.Require<OpacityGroup>().Alpha = Dimmed;
            if (tile.Get<PlaceBadge>() is { } badge)
            {
                badge.Place = 0;
            }
        }

        var places = 0;
        var order = new List<Colour>(4);
        foreach (var c in winnerList)
        {
            Tiles[(int)c].Require<OpacityGroup>().Alpha = Bright;
            if (Tiles[(int)c].Get<PlaceBadge>() is { Place: 0 } badge)
            {
                badge.Place = ++places;
                order.Add(c);
            }
        }

        // The colour still in play when the match ends came last.
        var left = inPlay.Where(c => Tiles[(int)c].Get<PlaceBadge>() is { Place: 0 }).ToList();
        if (left.Count == 1 && places > 0)
        {
            Tiles[(int)left[0]].Require<PlaceBadge>().Place = places + 1;
        }

        // A winner out of play (a damaged list) still shows; colours that did not play do not.
        order.AddRange(left);
        Order = order;
        LayOutCards(story);

        foreach (var mark in TurnMarks)
        {
            mark.SetActive(false);
        }

        // The trace keeps the panel's first word, whatever the heading tells the person at the screen.
        var word = winnerList.Count >= 2 ? "WINNERS" : "WINNER";
        Heading.Text = story is null ? word : HeadingFor(order, story.Label, story.Viewers);
        if (Summary is { } summary)
        {
            summary.Text = story is null ? "" : SummaryOf(story);
        }

        Trace?.Results(winnerList, word);
    }

    /// <summary>
    /// What the heading says: to a lone person at the screen their own place ("YOU WIN!", "YOU CAME 2ND", or with
    /// their name, "ANN CAME 2ND"); to several, or to none, who won ("GREEN WINS", "ANN WINS").
    /// </summary>
    public static string HeadingFor(IReadOnlyList<Colour> ranked, Func<Colour, string> label, IReadOnlyList<Colour> viewers)
    {
        if (ranked.Count == 0)
        {
            return "WINNER";
        }

        if (viewers.Count == 1 && IndexOf(ranked, viewers[0]) is var place and >= 0)
        {
            var who = label(viewers[0]);
            var you = who == "YOU";
            return place == 0 ? (you ? "YOU WIN!" : $"{who} WINS") : $"{who} CAME {PlaceWords[Math.Min(place, PlaceWords.Length - 1)]}";
        }

        // A computer's label names no one: its colour does.
        var first = ranked[0];
        var name = label(first);
        return $"{(name is "COMPUTER" or "YOU" ? first.Name().ToUpperInvariant() : name)} WINS";
    }

    /// <summary>"12:05 PLAYED · 187 ROLLS · 9 CAPTURES · 31 SIXES" (without the time where it is not known).</summary>
    public static string SummaryOf(ResultsStory story)
    {
        var t = story.Tally;
        var counts = string.Create(CultureInfo.InvariantCulture, $"{t.Rolls} ROLLS · {t.Captures} CAPTURES · {t.Sixes} SIXES");
        return story.Seconds is { } s ? $"{Duration(s)} PLAYED · {counts}" : counts;
    }

    /// <summary>Minutes and seconds ("7:05"), hours first past an hour ("1:02:09").</summary>
    public static string Duration(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }

    /// <summary>The colours' cards in a centred row in <see cref="Order"/>; the others hidden.</summary>
    private void LayOutCards(ResultsStory? story)
    {
        for (var i = 0; i < Tiles.Length; i++)
        {
            Tiles[i].SetActive(false);
            if (i < Facts.Length)
            {
                Facts[i].SetActive(false);
            }
        }

        var n = Order.Count;
        for (var k = 0; k < n; k++)
        {
            var c = Order[k];
            var x = (k - ((n - 1) / 2f)) * CardPitch;
            var tile = Tiles[(int)c];
            tile.LocalPosition = tile.LocalPosition with { X = x };
            tile.SetActive(true);
            if (story is not null && (int)c < Facts.Length && Facts[(int)c].Get<ResultFacts>() is { } facts)
            {
                var o = Facts[(int)c];
                o.LocalPosition = o.LocalPosition with { X = x };
                facts.Show(story.Label(c), story.Tally.RollsOf(c), story.Tally.RollsOf(c, 6), story.Tally.CapturesBy(c));
                o.SetActive(true);
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Colour> list, Colour c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == c)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Under a colour's card: who sat there, and the colour's rolls, sixes and captures in the match.</summary>
public sealed class ResultFacts : Component
{
    public string Seat { get; private set; } = "";

    public int Rolls { get; private set; }

    public int Sixes { get; private set; }

    public int Captures { get; private set; }

    public void Show(string seat, int rolls, int sixes, int captures) => (Seat, Rolls, Sixes, Captures) = (seat, rolls, sixes, captures);

    public override void Draw(IPainter painter)
    {
        var r = Owner.DrawRect;
        var x = r.Center.X;
        painter.Text(Seat, new Vector2(x, r.Y + 9), 13, Scenes.Theme.Ink);
        Row("ROLLS", Rolls, r.Y + 30);
        Row("SIXES", Sixes, r.Y + 47);
        Row("CAPTURES", Captures, r.Y + 64);

        void Row(string name, int value, float y)
        {
            painter.Text(name, new Vector2(r.X + 4, y), 11, Scenes.Theme.InkSoft, TextAlign.Left);
            painter.Text(value.ToString(CultureInfo.InvariantCulture), new Vector2(r.Right - 4, y), 13, Scenes.Theme.Ink, TextAlign.Right);
        }
    }

    public override int DrawState() => HashCode.Combine(Seat, Rolls, Sixes, Captures);
}
