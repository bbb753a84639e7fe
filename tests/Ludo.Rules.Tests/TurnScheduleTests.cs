/*
 * Drives matches through TurnSchedule, where Next names the coming step with its wait and Take
 * carries it out, and checks both against the match underneath. Take answers false when a person
 * has to decide or nothing is left, so the loops here alternate Take with Decide or a pick. Waits
 * are only reported, never slept, which lets whole matches run at once. Walk's length and duration
 * are checked on their own, since they set the wait of the walking step. The last two tests tie
 * the schedule to RunToDecision and to the match's events.
 */
namespace Ludo.Rules.Tests;

/// <summary>The turn's steps in their order, each with its wait, as every driver of a match takes them.</summary>
public sealed class TurnScheduleTests
{
    [Fact]
    public void A_turn_runs_roll_evaluation_pick_or_automatic_move_walk_and_hand_over_with_its_waits()
    {
        var g = new Game(2, vsComputer: true);
        var s = new TurnSchedule(g.Match);
        var seen = new List<(TurnStepKind, double, bool)>();
        // Asks Next three times for one entry, so the expected list also shows that asking does
        // not move the turn on. Waits are rounded to hide float noise.
        void See() => seen.Add((s.Next().Kind, Math.Round(s.Next().Wait, 4), s.Next().Held));

        See();
        // The 6 brings a token out and gives another roll; the 3 then moves that token and ends
        // Red's turn.
        g.Dice.Add(6, 3);
        Assert.True(g.Match.Decide(Decision.Roll));
        See();
        Assert.True(s.Take());
        See(); // the match's first roll: the person picks even one token
        g.Pick("RED PLAYER I");
        See();
        Assert.True(s.Take());
        See(); // the six rolls again
        Assert.True(g.Match.Decide(Decision.Roll));
        Assert.True(s.Take());
        See(); // one token can move: it goes by itself
        Assert.True(s.Take());
        See();
        Assert.True(s.Take());
        See(); // Green is the computer's

        // The way out of home is not a whole number of cells: its length in cells times 30 units,
        // at 125 units a second. The later walk of three cells takes 3 * 30 / 125 = 0.72.
        var fromHome = System.Numerics.Vector2.Distance(BoardGrid.HomeSpotOf(Game.T("RED PLAYER I")), BoardGrid.CentreOf(BoardMap.Path(Colour.Red)[0])) * 30 / 125;
        Assert.Equal(
            [
                (TurnStepKind.Person, 0, false),
                (TurnStepKind.Evaluate, 1.0, true),
                (TurnStepKind.Person, 0, false),
                (TurnStepKind.CompleteWalk, Math.Round(fromHome, 4), false),
                (TurnStepKind.Person, 0, false),
                (TurnStepKind.AutoMove, 0.5, false),
                (TurnStepKind.CompleteWalk, 0.72, false),
                (TurnStepKind.ComputerRoll, 0.5, false),
            ],
            seen);
    }

    [Fact]
    public void The_results_come_once_a_while_after_the_match_ends_and_then_nothing_more()
    {
        // Red needs a single 1 to house its last token, and with two players one finished colour
        // ends the match.
        var g = new Game(2).Put("RED PLAYER I@L", "RED PLAYER II@L", "RED PLAYER III@L", "RED PLAYER IV@L-1");
        var s = new TurnSchedule(g.Match);
        g.Dice.Add(1);
        g.Match.Decide(Decision.Roll);
        while (!g.Match.Over)
        {
            Assert.True(s.Next().Timed || g.Match.PickOffered);
            // Take answers false at the pick, which the test then makes itself; the other steps
            // are the schedule's to take.
            if (!s.Take())
            {
                g.Pick("RED PLAYER IV");
            }
        }

        Assert.Equal(new TurnStep(TurnStepKind.ShowResults, 1.5), s.Next());
        // Showing the results is a step of the schedule alone: the match has nothing left to do,
        // so a driver must go on until ResultsShown, not just until Over.
        Assert.False(g.Match.StepAutomatically());
        Assert.True(s.Take());
        Assert.True(s.ResultsShown);
        Assert.Equal(TurnStep.Nothing, s.Next());
        Assert.False(s.Take());
    }

    [Fact]
    public void The_computers_waits_are_the_ones_the_schedule_is_given()
    {
        var g = new Game(2, vsComputer: true).DiceTo(Colour.Green);
        // The first wait is for the computer's roll, the second for its move. A schedule made in
        // the middle of a turn names the right step, as it reads the state from the match.
        Assert.Equal(new TurnStep(TurnStepKind.ComputerRoll, 0.25), new TurnSchedule(g.Match, new TurnWaits(0.25, 0.75)).Next());

        // Only one Green token is out, so the 2 leaves a single move and the step is automatic.
        g.Put("GREEN PLAYER I@5");
        g.Dice.Add(2);
        Assert.True(g.Match.RollDice());
        Assert.True(g.Match.EvaluateRoll());
        Assert.Equal(new TurnStep(TurnStepKind.AutoMove, 0.75), new TurnSchedule(g.Match, new TurnWaits(0.25, 0.75)).Next());
    }

    [Theory]
    [InlineData("RED PLAYER I", 1, 2, 0.24)] // one cell: straight
    [InlineData("RED PLAYER I", 1, 4, 0.72)] // three cells in a row
    [InlineData("BLUE PLAYER II", 1, 5, 0.96)] // four along Blue's first run
    [InlineData("RED PLAYER IV", 51, 57, 1.44)] // six: up the lane into the house
    [InlineData("RED PLAYER III", 56, 57, 0.24)] // the last lane cell into the house
    [InlineData("YELLOW PLAYER IV", 53, 57, 0.96)] // up the lane into the house
    public void A_walk_takes_its_route_at_125_units_a_second_on_30_unit_cells(string token, int from, int to, double seconds)
    {
        // These routes are straight, so the time is cells * 30 / 125: from 51 to 57 is 6 * 0.24 =
        // 1.44.
        Assert.Equal(seconds, new Walk(Game.T(token), from, to).Duration, 4);
    }

    [Fact]
    public void A_walk_round_a_corner_follows_a_curve_a_little_longer_than_the_straight_hops_between_its_cells()
    {
        // From Red's arm over the diagonal hop onto Blue's: one cell, √2 cells, two cells.
        var w = new Walk(Game.T("RED PLAYER I"), 4, 8);
        // Three straight hops and one diagonal make about 4.41 cells. The curve may not be shorter
        // than that, nor more than 2% longer.
        var hops = (3 + MathF.Sqrt(2)) * BoardGrid.CellSize;

        Assert.InRange(w.Length, hops, hops * 1.02f);
        Assert.Equal(w.Length / Walk.Speed, w.Duration, 6);
        // Step n stands on path index n - 1, so steps 5 to 8 are indexes 4 to 7. The cell the walk
        // starts from is not among those entered.
        Assert.Equal([.. BoardMap.Path(Colour.Red).Skip(4).Take(4)], w.Entered);
    }

    [Fact]
    public void Taking_steps_without_their_waits_is_the_headless_match_run_to_its_next_decision()
    {
        var seed = 23;
        var setup = new MatchSetup(4, true, Levels.Hard);
        var scheduled = new Match(setup, seed);
        var stepped = new Match(setup, seed);
        var a = new List<MatchEvent>();
        var b = new List<MatchEvent>();
        scheduled.Happened += a.Add;
        stepped.Happened += b.Add;
        var s = new TurnSchedule(scheduled);
        for (var i = 0; i < 2000 && !scheduled.Over; i++)
        {
            if (s.Next().Kind == TurnStepKind.Person)
            {
                Assert.True(scheduled.Decide(scheduled.DiceOffered ? Decision.Roll : Decision.PickOf(scheduled.Movable[0])));
                // The second match has to reach the same decision before it can be given the one
                // the first just took.
                stepped.RunToDecision();
                Assert.True(stepped.Decide(scheduled.Decisions[^1]));
            }
            else
            {
                Assert.True(s.Take());
            }
        }

        // Plays out the automatic steps after the last decision, which the scheduled match has
        // already taken; without it the second event list would end early.
        stepped.RunToDecision();
        Assert.True(scheduled.Over);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, true)]
    public void As_each_event_is_told_the_schedule_already_names_the_step_it_opens(int players, bool vsComputer)
    {
        var match = new Match(new MatchSetup(players, vsComputer, Levels.Medium), 11);
        var s = new TurnSchedule(match);
        var wrong = new List<string>();
        match.Happened += e =>
        {
            var next = s.Next();
            // The order of the arms matters: a hand-over in a finished match must be caught before
            // the general one. Kinds with no step of their own expect whatever Next says, so they
            // always pass.
            var expected = e.Kind switch
            {
                MatchEventKind.Rolled => TurnStepKind.Evaluate,
                MatchEventKind.Evaluated when e.Outcome == Outcome.Auto => TurnStepKind.AutoMove,
                MatchEventKind.Evaluated when e.Outcome == Outcome.Pick => TurnStepKind.Person,
                MatchEventKind.Moved => TurnStepKind.CompleteWalk,
                MatchEventKind.Ended => TurnStepKind.ShowResults,
                MatchEventKind.HandedOver when match.Over => TurnStepKind.ShowResults,
                MatchEventKind.HandedOver => match.ComputerRolling ? TurnStepKind.ComputerRoll : TurnStepKind.Person,
                _ => next.Kind,
            };
            // A move must also have its walk in place by the time it is told, with the same token
            // and the same two ends.
            if (next.Kind != expected || (e.Kind == MatchEventKind.Moved && match.Walking != new Walk(e.Token, e.From, e.To)))
            {
                // Gathered instead of asserted here, since a throw would break into the match in
                // the middle of its own event.
                wrong.Add($"{e.Kind}: {next.Kind}");
            }
        };

        for (var i = 0; i < 5000 && !s.ResultsShown; i++)
        {
            if (!s.Take())
            {
                Assert.True(match.Decide(match.DiceOffered ? Decision.Roll : Decision.PickOf(match.Movable[^1])));
            }
        }

        // An empty list proves little if the match stopped at the cap, so the run must have
        // reached its results.
        Assert.True(s.ResultsShown);
        Assert.Empty(wrong);
    }
}
