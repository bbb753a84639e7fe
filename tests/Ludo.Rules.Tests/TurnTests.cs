/*
 * Follows the dice from colour to colour and checks who may roll, when, and how often. Most tests
 * roll low numbers with all tokens at home, so nothing moves and each roll hands the dice straight
 * on. The Game helper supplies scripted dice and collects events, while the last test calls the
 * match's steps directly: roll, evaluate, pick, complete. A step called out of order returns false
 * and leaves the match as it was.
 */
namespace Ludo.Rules.Tests;

/// <summary>The turn cycle, the hand-over of the dice after every turn, and one roll per hand-over.</summary>
public sealed class TurnTests
{
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_new_match_waits_for_reds_roll_with_every_token_home(int players, bool computer)
    {
        var m = new Match(new MatchSetup(players, computer), 1);

        // A Roll of 0 means that no roll is standing; it goes back to 0 at each hand-over.
        Assert.Equal((MatchPhase.AwaitingRoll, Colour.Red, 0), (m.Phase, m.Turn, m.Roll));
        Assert.True(m.DiceOffered);
        Assert.False(m.ComputerRolling);
        Assert.Null(m.LastRolled);
        Assert.Null(m.LastMover);
        Assert.All(Token.All, t => Assert.Equal(0, m.StepsOf(t)));
        Assert.All(Colours.All, c => Assert.False(m.IsAnnounced(c) || m.InHouse(c) > 0));
        Assert.Empty(m.Winners);
        Assert.Empty(m.Decisions);
    }

    [Theory]
    [InlineData(2, "RED GREEN", "GREEN RED GREEN RED")]
    [InlineData(3, "RED BLUE YELLOW", "BLUE YELLOW RED BLUE")]
    [InlineData(4, "RED BLUE GREEN YELLOW", "BLUE GREEN YELLOW RED BLUE")]
    public void The_turn_goes_round_the_colours_in_play_from_red(int players, string inPlay, string handedTo)
    {
        var g = new Game(players);
        var seen = new List<string>();
        foreach (var _ in handedTo.Split(' '))
        {
            // A 1 takes no token out of home, so the turn passes on every roll.
            g.Roll(1);
            // Read after the hand-over, LastRolled is the colour that receives the dice, which is
            // why the expected list starts with the colour after Red.
            seen.Add(g.Match.LastRolled!.Value.Id());
        }

        Assert.Equal(inPlay, string.Join(' ', Colours.InPlay(players).Select(c => c.Id())));
        Assert.Equal(handedTo, string.Join(' ', seen));
        // With three players Green is left out and has no next colour; with four nothing is left
        // over to check.
        Assert.All(Colours.All.Except(Colours.InPlay(players)), c => Assert.Null(c.Next(players)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void No_colour_is_in_play_for_a_count_outside_two_to_four(int players)
    {
        Assert.Empty(Colours.InPlay(players));
        Assert.All(Colours.All, c => Assert.False(c.IsInPlay(players)));
        Assert.All(Colours.All, c => Assert.Null(c.Next(players)));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_computer_rolls_for_every_colour_but_red_and_only_against_the_computer(int players, bool computer)
    {
        var g = new Game(players, computer);
        Assert.Null(g.Match.LastRolled);
        Assert.True(g.Match.DiceOffered);

        // One full round in the order the dice is received, starting after Red and ending with
        // Red; for three players that is Blue, Yellow, Red.
        foreach (var c in Colours.InPlay(players).Skip(1).Append(Colour.Red))
        {
            g.Roll(1);
            var computers = computer && c != Colour.Red;
            Assert.Equal((c, c, 0, MatchPhase.AwaitingRoll), (g.Match.Turn, g.Match.LastRolled, g.Match.Roll, g.Match.Phase));
            Assert.Equal(computers, g.Match.ComputerRolling);
            Assert.Equal(computers, g.Match.ComputerRollDue);
            Assert.Equal(!computers, g.Match.DiceOffered);
            Assert.Equal(!computers, g.Match.AwaitsDecision);
        }

        // The computer's rolls are no one's decisions: a replay makes them again from the seed.
        Assert.Equal(computer ? 1 : players, g.Match.Decisions.Count);
        // The upper bound is exclusive, so 1-7 is a die of 1 to 6, whoever rolls.
        Assert.All(g.Dice.Draws, d => Assert.Equal("1-7", d));
    }

    [Fact]
    public void A_person_cannot_roll_for_the_computer_and_the_computer_rolls_by_itself()
    {
        // Red's 2 moves nothing, so the dice goes to Blue, which the computer plays.
        var g = new Game(3, vsComputer: true).Roll(2);
        Assert.True(g.Match.ComputerRollDue);

        Assert.False(g.Match.Decide(Decision.Roll));
        Assert.False(g.Match.AwaitsDecision);

        // Values for Blue and Yellow. Neither is a six, so both stay home and the run stops at
        // Red, the next decision a person has to make.
        g.Dice.Add(4, 5);
        g.Match.RunToDecision();
        Assert.Equal((Colour.Red, MatchPhase.AwaitingRoll), (g.Match.Turn, g.Match.Phase));
        Assert.Equal([2, 4, 5], g.Of(MatchEventKind.Rolled).Select(e => e.Value));
        Assert.Equal([Colour.Red, Colour.Blue, Colour.Yellow], g.Of(MatchEventKind.Rolled).Select(e => e.Turn!.Value));
    }

    [Fact]
    public void One_hand_over_allows_one_roll_and_each_step_runs_once()
    {
        var g = new Game(4);
        g.Dice.Add(6);

        // There is no roll to evaluate yet.
        Assert.False(g.Match.EvaluateRoll());
        Assert.True(g.Match.RollDice());
        Assert.False(g.Match.RollDice());
        Assert.False(g.Match.Decide(Decision.Roll));
        // The dice has been rolled but no token is on its way, so there is no move to complete.
        Assert.False(g.Match.CompleteMove());
        Assert.True(g.Match.EvaluateRoll());
        Assert.False(g.Match.EvaluateRoll());
        g.Pick("RED PLAYER I");
        // The six will give Red another roll, but not before the token has arrived.
        Assert.False(g.Match.RollDice());
        g.Arrive();
        Assert.False(g.Match.CompleteMove());

        // Refused calls leave no trace: two decisions are kept, one value was drawn, and the
        // second CompleteMove adds no hand-over.
        Assert.Equal([Decision.Roll, Decision.PickOf(Game.T("RED PLAYER I"))], g.Match.Decisions);
        Assert.Single(g.Dice.Draws);
        Assert.Single(g.Of(MatchEventKind.HandedOver));
    }
}
