namespace Ludo.Rules.Tests;

public class HardComputerTests
{
    /// <summary>Red to move. Each position is "token=steps" pairs ("R1=18 G1=t15": Red I at step 18, Green I on track cell 15); the rest at home. The right move is never Red I's, which a tie would choose.</summary>
    public static TheoryData<string, int, string, int, string> ClearMoves => new()
    {
        // Red II lands on an advanced Blue token; Red I has nothing better to do with a 4.
        { "a capture", 4, "R1=20 R2=39 B1=t42", 4, "RED PLAYER II" },

        // Green stands two cells behind Red II; four cells on is a star.
        { "a token under threat reaches a star", 2, "R1=3 R2=18 G1=t15", 4, "RED PLAYER II" },

        // Four takes Red II from its lane into the house, with another roll.
        { "the exact number into the house", 2, "R1=30 R2=53", 4, "RED PLAYER II" },

        // Red I on its star would step two cells in front of a Green token five behind; Red II is far from it.
        { "a token stays on its star rather than step into reach", 2, "R1=9 R2=30 G1=t5", 2, "RED PLAYER II" },

        // Green, two cells behind Red I, stands three cells ahead of Red II: taking it beats running from it.
        { "a capture of the token that threatens another", 2, "R1=21 R2=16 G1=t18", 3, "RED PLAYER II" },
    };

    [Theory]
    [MemberData(nameof(ClearMoves))]
    public void Hard_makes_the_clear_move(string why, int players, string position, int roll, string expected)
    {
        var steps = TestPositions.Parse(position);

        var candidates = Token.OfColour(Colour.Red).ToArray().Where(t => Match.CanMove(steps[t.Index], roll)).ToArray();
        Assert.True(candidates.Length > 1, why);

        var chosen = HardComputer.Choose(steps, players, Colour.Red, roll, candidates);

        Assert.Equal(expected, chosen.Id);
    }

    [Fact]
    public void Hard_picks_only_offered_tokens_and_draws_nothing_from_the_choice_source()
    {
        var setup = new MatchSetup(4, true, Level.Hard) { Seats = new Seats(10, 10, 10, 10) };
        var choice = new Scripted();
        var match = new Match(setup, new Random(3), choice);
        var offered = Array.Empty<Token>();
        var picks = 0;
        match.Happened += e =>
        {
            if (e.Kind == MatchEventKind.Evaluated && e.Outcome == Outcome.Auto)
            {
                offered = match.Movable.ToArray();
            }
            else if (e.Kind == MatchEventKind.TokenTaken)
            {
                Assert.Contains(e.Token, offered);
                picks++;
            }
        };

        match.RunToDecision();

        Assert.True(match.Over);
        Assert.Equal(3, match.Winners.Count);
        Assert.True(picks > 100);
        Assert.Empty(choice.Draws);
    }

    /// <summary>Seeded matches of the random bot against EASY and MEDIUM as they played before HARD had a strategy of its own.</summary>
    [Theory]
    [InlineData(Level.Easy, 2, 132, "33342288AE5515C2")]
    [InlineData(Level.Easy, 4, 330, "AE9A291929391A58")]
    [InlineData(Level.Medium, 2, 120, "24F1F1D95257E9C6")]
    [InlineData(Level.Medium, 4, 339, "18163CD638130DFC")]
    public void Easy_and_medium_play_seeded_matches_as_before(Level level, int players, int moves, string digest)
    {
        var match = new Match(new MatchSetup(players, true, level), 8);
        var hash = 14695981039346656037UL;
        var count = 0;
        match.Happened += e =>
        {
            if (e.Kind == MatchEventKind.Moved)
            {
                count++;
                hash = (hash ^ (ulong)((e.Token.Index * 64) + e.To)) * 1099511628211UL;
            }
        };

        Person.Play(match, new Random(8), int.MaxValue);

        Assert.True(match.Over);
        Assert.Equal((moves, digest), (count, hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_seated_match_keeps_its_seats_in_its_record()
    {
        var seated = new MatchSetup(4, true, Level.Hard) { Seats = new Seats(Seats.Person, 10, 5, 1) };
        var common = new MatchSetup(4, true, Level.Hard);

        var back = MatchRecord.FromJson(new MatchRecord(seated, 5, []).ToJson());

        Assert.Equal(seated, back.Setup);
        Assert.Equal(Level.Medium, back.Setup.LevelOf(Colour.Green));
        Assert.False(back.Setup.IsComputer(Colour.Red));
        Assert.DoesNotContain("seats", new MatchRecord(common, 5, []).ToJson(), StringComparison.Ordinal);
    }
    /// <summary>Red to move: each position as <see cref="ClearMoves"/> writes them, the token the hint names and why.</summary>
    [Theory]
    [InlineData("R1=20 R2=39 B1=t42", 4, 4, 2, HintReason.Captures)]
    [InlineData("R1=30 R2=53", 2, 4, 2, HintReason.ReachesTheHouse)]
    [InlineData("R1=30 R2=49", 2, 4, 2, HintReason.EntersTheLane)]
    [InlineData("R1=30", 2, 6, 2, HintReason.BringsOut)]
    [InlineData("R1=3 R2=18 G1=t15", 2, 4, 2, HintReason.Escapes)]
    [InlineData("R1=5 R2=20", 2, 4, 1, HintReason.ReachesAStar)]
    [InlineData("R1=3 R2=10", 2, 2, 1, HintReason.MovesOn)]
    public void The_hint_says_what_the_move_does(string position, int players, int roll, int token, HintReason reason)
    {
        var steps = TestPositions.Parse(position);

        Assert.Equal(reason, Hint.Reason(steps, players, Token.Of(Colour.Red, token - 1), roll));
    }

    [Fact]
    public void The_hint_is_hards_choice_and_leaves_the_match_as_it_was()
    {
        var setup = new MatchSetup(4, false, Level.Medium);
        var match = new Match(setup, 7);
        var twin = new Match(setup, 7);
        var hints = 0;
        var picker = new Random(7);
        while (!match.Over && hints < 200)
        {
            match.RunToDecision();
            twin.RunToDecision();
            if (match.PickOffered)
            {
                var (token, _) = Hint.For(match)!.Value;
                Assert.Equal(HardComputer.Choose(match, match.Turn!.Value, match.Movable), token);
                Assert.True(match.IsMovable(token));
                hints++;
                var pick = match.Movable[picker.Next(match.Movable.Length)];
                match.Pick(pick);
                twin.Pick(pick);
            }
            else if (match.DiceOffered)
            {
                match.RollDice();
                twin.RollDice();
                Assert.Equal(twin.Roll, match.Roll);
            }
            else
            {
                Assert.Null(Hint.For(match));
                break;
            }
        }

        Assert.True(hints > 20);
    }
}
