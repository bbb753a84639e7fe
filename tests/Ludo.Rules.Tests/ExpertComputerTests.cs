/*
 * Tests the Expert level on small positions, by calling ExpertComputer.Choose directly, and in
 * whole matches, by stepping a Match with ChooseAhead and MoveAutomatically. The match tests check
 * that a choice thought out ahead is among the offered tokens, draws nothing from the choice
 * source and leads to the same game as a choice made when the move is due. The last test edits a
 * saved record to see which level an unknown number reads back as. Seeds are fixed, so a failing
 * match can be played again.
 */
namespace Ludo.Rules.Tests;

public class ExpertComputerTests
{
    private const Level X = Level.Expert;

    /// <summary>Red to move; the right move is never Red I's, which a tie would choose.</summary>
    public static TheoryData<string, int, string, int, string> ClearMoves => new()
    {
        { "a capture of an advanced token", 4, "R1=20 R2=39 B1=t42", 4, "RED PLAYER II" },
        { "a token under threat reaches a star", 2, "R1=3 R2=18 G1=t15", 4, "RED PLAYER II" },
        { "the exact number into the house", 2, "R1=30 R2=53", 4, "RED PLAYER II" },
        { "a token stays on its star rather than step into reach", 2, "R1=9 R2=30 G1=t5", 2, "RED PLAYER II" },
        { "a capture of the token that threatens another", 2, "R1=21 R2=16 G1=t18", 3, "RED PLAYER II" },
        { "a token parks on a star before the one behind it comes into reach", 2, "R1=t30 R2=t6 G1=t44", 2, "RED PLAYER II" },

        // Blue's and Yellow's tokens close behind Red I; Red II is far from anyone.
        { "a token walks out of reach of two colours", 4, "R1=t20 R2=t45 B1=t17 Y1=t16", 5, "RED PLAYER I" },
    };

    [Theory]
    [MemberData(nameof(ClearMoves))]
    public void Expert_makes_the_clear_move(string why, int players, string position, int roll, string expected)
    {
        var steps = TestPositions.Parse(position);
        // Only Red tokens that the roll can legally move are offered, as in a match. There must be
        // at least two of them, or the expected answer would prove nothing.
        var candidates = Token.OfColour(Colour.Red).ToArray().Where(t => Match.CanMove(steps[t.Index], roll)).ToArray();
        Assert.True(candidates.Length > 1, why);

        // The right move whatever the opponents are: playing well or moving by chance.
        foreach (var byChance in new[] { 0, 0b1110 })
        {
            Assert.Equal(expected, ExpertComputer.Choose(steps, players, Colour.Red, roll, candidates, byChance).Id);
        }
    }

    [Fact]
    public async Task Expert_picks_only_offered_tokens_draws_nothing_and_thinks_ahead_what_it_then_plays()
    {
        // Three Expert seats and one Hard, so the loop passes through both the thinking branch and
        // the one where ChooseAhead must give null.
        var setup = new MatchSetup(4, true, X) { Seats = new Seats((int)X, (int)X, (int)Level.Hard, (int)X) };
        var choice = new Scripted();
        var match = new Match(setup, new Random(3), choice);
        var ahead = 0;
        // The guard ends a match that would go on for ever, which then fails at the Over check
        // instead of hanging.
        for (var guard = 0; guard < 100_000 && !match.Over; guard++)
        {
            // These conditions together say when thinking ahead is due: an automatic move is
            // waiting, an Expert rolled, and more than one token can move. In every other state
            // the loop expects null.
            if (match.Phase == MatchPhase.AwaitingAutoMove && match.LastRolled is { } c && setup.LevelOf(c) == X && match.Movable.Length > 1)
            {
                // Copied before the await and the move, so the choice is compared with what was on
                // offer when the thinking began.
                var offered = match.Movable.ToArray();
                var thought = match.ChooseAhead();
                Assert.NotNull(thought);
                var token = await thought;
                Assert.Contains(token, offered);
                // Makes the move in place of StepAutomatically, so the loop must continue here;
                // stepping as well would advance the match twice.
                Assert.True(match.MoveAutomatically(token));
                ahead++;
                continue;
            }

            // Only EXPERT thinks ahead; the others choose when their move is due.
            Assert.Null(match.ChooseAhead());
            if (!match.StepAutomatically())
            {
                break;
            }
        }

        Assert.True(match.Over);
        // Makes sure the thinking branch was really exercised and the test did not pass on a
        // handful of choices.
        Assert.True(ahead > 50);
        // Covers the whole match, the Hard seat's moves included.
        Assert.Empty(choice.Draws);
    }

    /// <summary>
    /// Two matches with the same setup and seed, one played by Person.Play and one by the loop
    /// here. The person's picks come from two generators seeded alike, so any difference must come
    /// from when Expert chose.
    /// </summary>
    [Fact]
    public async Task Expert_thought_out_ahead_plays_as_when_chosen_at_the_move()
    {
        var setup = new MatchSetup(2, true, X);
        var now = new Match(setup, 12);
        var ahead = new Match(setup, 12);
        Person.Play(now, new Random(4), int.MaxValue);
        var bot = new Random(4);
        for (var guard = 0; guard < 100_000 && !ahead.Over; guard++)
        {
            // The order matters: a choice made ahead first, then whatever the match does by
            // itself, and only when neither applies a decision by the person.
            if (ahead.ChooseAhead() is { } thought)
            {
                Assert.True(ahead.MoveAutomatically(await thought));
            }
            else if (!ahead.StepAutomatically())
            {
                // A number is taken from bot only when a pick is offered. The comparison holds
                // only while Person.Play uses its generator in the same way; an extra draw on
                // either side would make the games part.
                Assert.True(ahead.Decide(ahead.PickOffered ? Decision.PickOf(ahead.Movable[bot.Next(ahead.Movable.Length)]) : Decision.Roll));
            }
        }

        // The person rolls once more after the end, which the match offers; up to there the two are the same.
        Assert.True(now.Over && ahead.Over);
        Assert.Equal(now.Winners, ahead.Winners);
        Assert.Equal(Token.All.Select(now.StepsOf), Token.All.Select(ahead.StepsOf));
        Assert.Equal(now.Decisions.Take(ahead.Decisions.Count), ahead.Decisions);
    }

    /// <summary>EXPERT is kept as 20; a level this version does not know reads as HARD.</summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(10, 10)]
    [InlineData(30, 10)]
    [InlineData(11, 10)]
    [InlineData(7, 10)]
    public void A_kept_level_reads_back_as_a_level_this_version_plays(int kept, int reads)
    {
        // Writes a real record, then puts the kept number in its text twice, as the overall level
        // and as Blue's seat, since an enum value could not be relied on to write an unknown
        // level.
        var json = new MatchRecord(new MatchSetup(4, true, Level.Hard) { Seats = new Seats(Seats.Person, (int)X, (int)Level.Hard, (int)Level.Hard) }, 5, []).ToJson()
            .Replace("\"level\":10", $"\"level\":{kept}", StringComparison.Ordinal)
            .Replace("[0,20,10,10]", $"[0,{kept},10,10]", StringComparison.Ordinal);
        // Replace does nothing when its text is not found, so this shows that the seats really
        // hold the kept number before reading back is judged.
        Assert.Contains($"[0,{kept},10,10]", json, StringComparison.Ordinal);

        var setup = MatchRecord.FromJson(json).Setup;
        Assert.Equal(((Level)reads, (Level)reads), (setup.Level, setup.LevelOf(Colour.Blue)));
    }
}
