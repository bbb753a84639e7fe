/*
 * Checks what the results panel shows for a list of winners: lit tiles, places, heading, cards
 * with counts, and the time played. xUnit makes a new instance for each case, so the constructor
 * starts a fresh one-scene headless host, and Build lays out the panel and files its tiles and
 * cards by colour id in two dictionaries. Tests call ShowWinners and read the scene objects back
 * through those dictionaries. HeadingFor and Duration are static and are called directly.
 */
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Results;
using Ludo.Rules;

namespace Ludo.Tests.Results;

public sealed class WinnerManagerTests
{
    private readonly WinnerManager panel;
    /// <summary>
    /// Filled by Build while the host starts. Field initialisers run before the constructor body,
    /// so this dictionary and cards both exist by then.
    /// </summary>
    private readonly Dictionary<string, SceneObject> tiles = [];

    public WinnerManagerTests()
    {
        var host = new HeadlessHost(app => app.RegisterScene("Panel", Build));
        host.Start("Panel");
        panel = host.Scene.AllComponents<WinnerManager>().Single();
    }

    /// <summary>
    /// The bright colours are a set, so winners YELLOW, RED may be written RED YELLOW. With no
    /// winners, splitting the empty string yields one empty word that matches no id, so all four
    /// tiles are expected at 0.4.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", "WINNER")]
    [InlineData(new[] { "GREEN" }, "GREEN", "WINNER")]
    [InlineData(new[] { "RED", "GREEN", "BLUE" }, "RED GREEN BLUE", "WINNERS")]
    [InlineData(new[] { "YELLOW", "RED" }, "RED YELLOW", "WINNERS")]
    public void Tiles_and_heading(string[] winners, string bright, string heading)
    {
        panel.ShowWinners([.. winners.Select(w => Colours.Parse(w)!.Value)], Colours.InPlay(4));

        foreach (var (id, tile) in tiles)
        {
            Assert.Equal(bright.Split(' ').Contains(id) ? 1f : 0.4f, tile.Require<OpacityGroup>().Alpha);
        }

        Assert.Equal(heading, panel.Heading.Text);
    }

    /// <summary>
    /// Places follow the list order, and when exactly one colour in play is left it takes the next
    /// place: with GREEN, RED, YELLOW ranked out of four, BLUE comes 4th.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "GREEN", "RED", "YELLOW" }, "RED 2nd, BLUE 4th, GREEN 1st, YELLOW 3rd")]
    [InlineData(2, new[] { "GREEN" }, "RED 2nd, BLUE -, GREEN 1st, YELLOW -")] // not in play: no place
    [InlineData(3, new[] { "BLUE", "BLUE" }, "RED -, BLUE 1st, GREEN -, YELLOW -")] // a colour counts once; two left: no last
    [InlineData(4, new string[0], "RED -, BLUE -, GREEN -, YELLOW -")]
    public void Every_tile_shows_its_colours_place_and_the_colour_left_is_last(int players, string[] winners, string expected)
    {
        panel.ShowWinners([.. winners.Select(w => Colours.Parse(w)!.Value)], Colours.InPlay(players));
        // A place of zero or less prints as a dash. The expected text starts RED, BLUE because the
        // entries come out in the order Build added them, that of Colours.All.
        var places = tiles.Select(t => $"{t.Key} {(t.Value.Require<PlaceBadge>() is { Place: > 0 } b ? b.Text : "-")}");
        Assert.Equal(expected, string.Join(", ", places));
    }

    [Fact]
    public void A_second_call_starts_afresh_and_leaves_the_panel_shown_or_hidden_as_it_was()
    {
        panel.Owner.SetActive(false);
        panel.ShowWinners([Colour.Red, Colour.Blue], Colours.InPlay(4));
        // RED and BLUE were lit by the call before and must fall back to 0.4, so winners may not
        // add up across calls.
        panel.ShowWinners([Colour.Yellow], Colours.InPlay(4));

        Assert.Equal(0.4f, tiles["RED"].Require<OpacityGroup>().Alpha);
        Assert.Equal(0.4f, tiles["BLUE"].Require<OpacityGroup>().Alpha);
        Assert.Equal(1f, tiles["YELLOW"].Require<OpacityGroup>().Alpha);
        Assert.Equal("WINNER", panel.Heading.Text);
        Assert.False(panel.Owner.ActiveSelf);
    }

    /// <summary>Who the heading speaks to, and what it tells them: never "WINNER" to a person who did not win.</summary>
    [Theory]
    [InlineData("RED GREEN", "RED", "", "YOU WIN!")]
    [InlineData("GREEN RED", "RED", "", "YOU CAME 2ND")]
    [InlineData("BLUE YELLOW GREEN RED", "RED", "", "YOU CAME 4TH")]
    [InlineData("GREEN RED", "RED", "RED=ANN", "ANN CAME 2ND")]
    [InlineData("RED GREEN", "RED", "RED=ANN", "ANN WINS")]
    [InlineData("GREEN BLUE RED", "RED BLUE", "RED=ANN BLUE=BO", "GREEN WINS")] // two people: who won; a computer by its colour
    [InlineData("BLUE RED", "RED BLUE", "RED=ANN BLUE=BO", "BO WINS")]
    [InlineData("GREEN RED", "", "", "GREEN WINS")] // no one at the screen
    [InlineData("", "RED", "", "WINNER")]
    public void The_heading_tells_a_lone_person_their_place_and_others_who_won(string ranked, string viewers, string names, string heading)
    {
        var labels = names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => n.Split('=')).ToDictionary(n => Colours.Parse(n[0])!.Value, n => n[1]);
        // An unnamed GREEN is labelled COMPUTER here, yet the cases expect GREEN WINS, so
        // HeadingFor has to name a computer winner by its colour and not by this label.
        string Label(Colour c) => labels.TryGetValue(c, out var name) ? name : c == Colour.Red ? "YOU" : "COMPUTER";
        Assert.Equal(heading, WinnerManager.HeadingFor(Parse(ranked), Label, Parse(viewers)));
    }

    /// <summary>
    /// With the match's story the panel shows only the colours that played, as cards in the order they placed
    /// left to right, each with its seat and counts, and the match's time and counts under the heading.
    /// </summary>
    [Fact]
    public void The_cards_stand_in_rank_order_with_their_counts_and_colours_out_of_play_are_not_shown()
    {
        var tally = new MatchTally();
        var m = new Match(new MatchSetup(3, true), 5);
        // Attached before the first step, so the tally misses no roll. The match need not be over
        // after the loop, because the ranking is handed to ShowWinners separately.
        m.Happened += tally.Observe;
        while (tally.Rolls < 40)
        {
            m.RunToDecision();
            Assert.True(m.DiceOffered ? m.Decide(Decision.Roll) : m.Decide(Decision.PickOf(m.Movable[0])));
        }

        var story = new ResultsStory(c => c == Colour.Red ? "YOU" : "COMPUTER", [Colour.Red], tally, 754);
        // Two of the three colours are ranked, so RED, the one left, has to be added as third,
        // both in Order and in the heading.
        panel.ShowWinners([Colour.Yellow, Colour.Blue], Colours.InPlay(3), story);

        Assert.Equal([Colour.Yellow, Colour.Blue, Colour.Red], panel.Order);
        // Sorting the visible tiles by X gives the order seen from left to right. BLUE, the second
        // of three, is expected at X 0, so the row is centred.
        var shown = Colours.All.Where(c => tiles[c.Id()].ActiveSelf).OrderBy(c => tiles[c.Id()].LocalPosition.X);
        Assert.Equal(panel.Order, shown);
        Assert.False(tiles["GREEN"].ActiveSelf);
        Assert.Equal(0f, tiles["BLUE"].LocalPosition.X, 0.01f);
        Assert.Equal("YOU CAME 3RD", panel.Heading.Text);

        foreach (var c in panel.Order)
        {
            var facts = cards[c.Id()].Require<ResultFacts>();
            Assert.True(facts.Owner.ActiveSelf);
            Assert.Equal(tiles[c.Id()].LocalPosition.X, facts.Owner.LocalPosition.X);
            Assert.Equal((c == Colour.Red ? "YOU" : "COMPUTER", tally.RollsOf(c), tally.RollsOf(c, 6), tally.CapturesBy(c)), (facts.Seat, facts.Rolls, facts.Sixes, facts.Captures));
        }

        Assert.Equal(tally.Rolls, panel.Order.Sum(c => cards[c.Id()].Require<ResultFacts>().Rolls));
        Assert.False(cards["GREEN"].ActiveSelf);
        // The story's 754 seconds are 12 × 60 + 34, hence 12:34.
        Assert.Equal($"12:34 PLAYED · {tally.Rolls} ROLLS · {tally.Captures} CAPTURES · {tally.Sixes} SIXES", panel.Summary!.Text);
    }

    /// <summary>
    /// Seconds are rounded before they are split: 3599.6 becomes 3600 and reads 1:00:00, not 59:60.
    /// Past an hour the minutes take two digits, so 3729 = 3600 + 2 × 60 + 9 reads 1:02:09.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(65.4, "1:05")]
    [InlineData(3599.6, "1:00:00")]
    [InlineData(3729, "1:02:09")]
    public void The_time_played_reads_in_minutes_and_seconds_and_hours_past_an_hour(double seconds, string text) =>
        Assert.Equal(text, WinnerManager.Duration(seconds));

    private static Colour[] Parse(string colours) => [.. colours.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => Colours.Parse(c)!.Value)];

    private readonly Dictionary<string, SceneObject> cards = [];

    private void Build(Scene scene)
    {
        var root = scene.Create("gameCompletedScreen");
        var manager = root.Add(new WinnerManager());
        SceneObject Tile(string id)
        {
            var tile = scene.Create(id, root);
            tile.Add(new OpacityGroup());
            tiles[id] = tile;
            return tile;
        }

        manager.Tiles = [.. Colours.All.Select(c => Tile(c.Id()))];
        // The spread runs at once, so cards is full before the loop below adds the ResultFacts.
        // Tiles and Facts both follow Colours.All, which keeps a colour at the same index in each.
        manager.Facts = [.. Colours.All.Select(c => cards[c.Id()] = scene.Create($"{c.Id()} facts", root))];
        foreach (var f in manager.Facts)
        {
            f.Add(new ResultFacts());
        }

        manager.Summary = scene.Create("summary", root).Add(new TextLabel("", 12, default));
        manager.Heading = scene.Create("heading", root).Add(new TextLabel("", 20, default));
    }
}
