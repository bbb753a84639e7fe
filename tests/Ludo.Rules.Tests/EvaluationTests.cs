/*
 * Covers the step between a roll and a move. Game.Roll rolls the scripted number and evaluates it;
 * the tests then read the movable tokens, the outcome and the phase the match waits in. A pick
 * waits for the person, an automatic move waits for MoveAutomatically, and a pass has already
 * handed the dice on when Roll returns. The first roll of a match follows rules of its own, so
 * tests of it build a Game without DiceTo, while the others go round with DiceTo first.
 */
namespace Ludo.Rules.Tests;

/// <summary>After a roll: which tokens may move, and whether the person picks, a token moves by itself or the turn passes.</summary>
public sealed class EvaluationTests
{
    /// <summary>
    /// From counter 1 on, a token may move if the roll does not take it past 57: L-6 is 51 and a
    /// six lands exactly on 57, while L-5 is 52 and would reach 58. Counter 0 takes nothing but a
    /// six, and a token in the house is never movable.
    /// </summary>
    [Theory]
    [InlineData("0", 6, true)]
    [InlineData("0", 5, false)]
    [InlineData("1", 1, true)]
    [InlineData("1", 6, true)]
    [InlineData("L-6", 6, true)]
    [InlineData("L-5", 6, false)]
    [InlineData("L-3", 1, true)]
    [InlineData("L-3", 3, true)]
    [InlineData("L-3", 4, false)]
    [InlineData("L-1", 1, true)]
    [InlineData("L-1", 2, false)]
    [InlineData("L", 1, false)]
    [InlineData("L", 6, false)]
    public void A_token_moves_out_of_home_on_a_six_and_into_the_house_only_by_the_exact_number(string at, int roll, bool movable)
    {
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER II@" + at).Roll(roll);

        Assert.Equal(movable, g.Match.IsMovable(Game.T("RED PLAYER II")));
    }

    // players, computer, the colour to roll, placements, roll, the movable set (in order), outcome, turn after
    public static TheoryData<int, bool, Colour, string[], int, string, Outcome, Colour> Outcomes => new()
    {
        { 4, false, Colour.Red, ["RED PLAYER I@5", "RED PLAYER II@10"], 3, "RED PLAYER I, RED PLAYER II", Outcome.Pick, Colour.Red },
        { 4, false, Colour.Red, ["RED PLAYER III@5"], 3, "RED PLAYER III", Outcome.Auto, Colour.Red },
        { 4, false, Colour.Red, ["RED PLAYER III@5"], 6, "RED PLAYER I, RED PLAYER II, RED PLAYER III, RED PLAYER IV", Outcome.Pick, Colour.Red },
        { 4, true, Colour.Red, ["RED PLAYER I@5", "RED PLAYER II@10"], 3, "RED PLAYER I, RED PLAYER II", Outcome.Pick, Colour.Red },
        { 4, true, Colour.Blue, ["BLUE PLAYER II@5"], 6, "BLUE PLAYER I, BLUE PLAYER II, BLUE PLAYER III, BLUE PLAYER IV", Outcome.Auto, Colour.Blue },
        { 3, true, Colour.Yellow, ["YELLOW PLAYER I@5", "YELLOW PLAYER IV@10"], 3, "YELLOW PLAYER I, YELLOW PLAYER IV", Outcome.Auto, Colour.Yellow },
        { 4, false, Colour.Red, ["RED PLAYER I@L", "RED PLAYER II@L-3"], 3, "RED PLAYER II", Outcome.Auto, Colour.Red },
        { 4, false, Colour.Red, ["RED PLAYER I@L", "RED PLAYER II@L-3"], 4, "", Outcome.Pass, Colour.Blue },
        { 3, false, Colour.Red, ["RED PLAYER I@L-2", "RED PLAYER II@L-2", "RED PLAYER III@L-2", "RED PLAYER IV@L-2"], 6, "", Outcome.Pass, Colour.Blue },
        { 2, false, Colour.Red, [], 5, "", Outcome.Pass, Colour.Green },
        { 2, true, Colour.Green, [], 2, "", Outcome.Pass, Colour.Red },
        { 3, false, Colour.Blue, [], 5, "", Outcome.Pass, Colour.Yellow },
        { 3, false, Colour.Yellow, [], 5, "", Outcome.Pass, Colour.Red },
        { 4, false, Colour.Blue, [], 5, "", Outcome.Pass, Colour.Green },
        { 4, false, Colour.Green, [], 5, "", Outcome.Pass, Colour.Yellow },
        { 4, false, Colour.Yellow, [], 5, "", Outcome.Pass, Colour.Red },
    };

    /// <summary>
    /// A person with two or more movable tokens picks, one with a single movable token sees it move
    /// by itself, and the computer's tokens move by themselves however many there are. With the
    /// computer in the match Red is still the person, so Red's row there expects a pick. Tokens at
    /// home count as movable on a six, which turns the lone Red III at step 5 into a choice of
    /// four.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void After_a_hand_over_the_roll_is_picked_moves_by_itself_or_passes(
        int players, bool computer, Colour c, string[] placements, int roll, string movable, Outcome outcome, Colour after)
    {
        // Forget drops the evaluations made while going round, so the Single checks below see this
        // roll's alone.
        var g = new Game(players, computer).DiceTo(c).Put(placements).Forget();

        g.Roll(roll);

        var evaluated = Assert.Single(g.Of(MatchEventKind.Evaluated));
        // The event names the colour that rolled, even on a pass, where the match's own turn has
        // already moved on by the time it is read.
        Assert.Equal((c, outcome), (evaluated.Turn, evaluated.Outcome));
        Assert.Single(g.Of(MatchEventKind.Log), e => e.Text == "Game Start");
        Assert.Equal(after, g.Match.Turn);
        if (outcome == Outcome.Pass)
        {
            // Passed and handed over in the same step; nothing stays offered.
            Assert.Equal((MatchPhase.AwaitingRoll, after, 0), (g.Match.Phase, g.Match.LastRolled, g.Match.Roll));
            Assert.Empty(g.MovableIds);
        }
        else
        {
            Assert.Equal(movable, string.Join(", ", g.MovableIds));
            Assert.Equal(outcome == Outcome.Pick ? MatchPhase.AwaitingPick : MatchPhase.AwaitingAutoMove, g.Match.Phase);
        }
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void The_first_roll_a_six_leaves_all_four_red_tokens_to_the_persons_pick(int players, bool computer)
    {
        var g = new Game(players, computer).Roll(6);

        Assert.Equal(["RED PLAYER I", "RED PLAYER II", "RED PLAYER III", "RED PLAYER IV"], g.MovableIds);
        Assert.True(g.Match.PickOffered);
        // LastRolled stays null until the dice is handed over for the first time, which is what
        // tells the first roll from later ones here.
        Assert.Null(g.Match.LastRolled);

        g.Pick("RED PLAYER III");
        // Leaving home uses up the whole six: the token goes to counter 1, its start cell, not to
        // 6. The counter changes with the pick itself, before the move arrives.
        Assert.Equal([0, 0, 1, 0], Token.OfColour(Colour.Red).ToArray().Select(g.Match.StepsOf));
    }

    /// <summary>
    /// After a hand-over a lone movable token would move by itself, as Red III at step 5 does in
    /// the table. On the first roll it waits for the person, and MoveAutomatically refuses.
    /// </summary>
    [Fact]
    public void The_first_roll_is_the_persons_pick_even_with_one_movable_token()
    {
        var g = new Game(4).Put("RED PLAYER II@5").Roll(3);

        Assert.Equal(["RED PLAYER II"], g.MovableIds);
        Assert.True(g.Match.PickOffered);
        Assert.False(g.Match.MoveAutomatically());
    }

    [Theory]
    [InlineData(2, 4, Colour.Green)]
    [InlineData(3, 1, Colour.Blue)]
    [InlineData(4, 5, Colour.Blue)]
    public void The_first_roll_without_a_six_hands_the_dice_to_the_next_colour(int players, int roll, Colour next)
    {
        var g = new Game(players).Roll(roll);

        // LastRolled names the colour the dice has been handed to, not the one that just rolled;
        // DiceTo relies on this to know when to stop.
        Assert.Equal((next, next, MatchPhase.AwaitingRoll), (g.Match.Turn, g.Match.LastRolled, g.Match.Phase));
    }

    [Fact]
    public void A_pick_is_taken_once_and_only_among_the_offered_tokens()
    {
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER I@5", "RED PLAYER II@10", "BLUE PLAYER I@5").Roll(3);
        // Counted after the set-up and the roll, so that a refused call which still left a
        // decision in the record would show as a difference.
        var decisions = g.Match.Decisions.Count;

        Assert.False(g.Match.Pick(Game.T("RED PLAYER III")));
        Assert.False(g.Match.Pick(Game.T("BLUE PLAYER I")));
        Assert.False(g.Match.MoveAutomatically());
        Assert.Equal(decisions, g.Match.Decisions.Count);

        g.Pick("RED PLAYER II");
        Assert.False(g.Match.Pick(Game.T("RED PLAYER I")));
        Assert.Equal((5, 13), (g.Steps("RED PLAYER I"), g.Steps("RED PLAYER II")));
        Assert.Equal(Decision.PickOf(Game.T("RED PLAYER II")), g.Match.Decisions[^1]);
        Assert.Equal(MatchPhase.Moving, g.Match.Phase);
    }

    /// <summary>
    /// The person owns the colour but gets no choice with one movable token: Pick is refused, the
    /// move goes through MoveAutomatically, and the record of decisions holds no pick for it.
    /// </summary>
    [Fact]
    public void An_automatic_move_is_no_ones_pick()
    {
        var g = new Game(2).DiceTo(Colour.Red).Put("RED PLAYER I@5").Roll(3);

        Assert.False(g.Match.Pick(Game.T("RED PLAYER I")));
        g.MoveOn();

        Assert.Equal(8, g.Steps("RED PLAYER I"));
        Assert.DoesNotContain(g.Match.Decisions, d => d.IsPick);
    }

    [Fact]
    public void With_no_colour_to_pass_to_the_evaluation_ends_and_nothing_waits()
    {
        // Five is a player count for which no next colour exists. The one moves nothing and cannot
        // be passed on, so the turn stays with Red and the match goes idle instead of waiting for
        // a roll.
        var g = new Game(5).Roll(1);

        Assert.Equal(Outcome.None, g.Of(MatchEventKind.Evaluated).Single().Outcome);
        Assert.Equal((MatchPhase.Idle, Colour.Red), (g.Match.Phase, g.Match.Turn));
        Assert.False(g.Match.AwaitsDecision);
    }
}
