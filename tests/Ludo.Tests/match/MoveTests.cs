/*
 * Checks MoveToken against a board whose steps, turn and dice number are put in place by hand, so
 * no dice has to be rolled first. The table-driven test looks at the state straight after the
 * call, while a moving token's tween is still pending. The two facts then let the tween finish
 * through UntilHandedOver, because the cell record, the house sound and the dice hand-over belong
 * to the arrival and not to the call.
 */
using Ludo.Match;
using Ludo.Rules;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The move rule, called as a press or the computer would call it, with the state set up directly.</summary>
public sealed class MoveTests
{
    public enum Outcome
    {
        /// <summary>
        /// The roll ends short of the house; a 6 keeps the turn (10 to 16, still RED), any other
        /// roll in the table passes it on.
        /// </summary>
        Moves,
        /// <summary>
        /// The roll equals the steps left exactly, and the same colour keeps the turn.
        /// </summary>
        Enters,
        /// <summary>
        /// The token can't use the roll but the turn stays, either because another token of the
        /// colour is on its way or because the roll was a 6.
        /// </summary>
        Stays,
        /// <summary>
        /// The token can't use the roll, no other token is out and the roll is not a 6, so the next
        /// colour gets the turn within the call.
        /// </summary>
        PassesAtOnce,
    }

    // players, colour, steps (−k: k before the house), others' steps, roll, outcome, steps after (−k likewise), turn after
    public static TheoryData<int, Colour, int, int, int, Outcome, int, string> Cases => new()
    {
        { 4, Colour.Red, 0, 0, 6, Outcome.Moves, 1, "RED" },
        { 4, Colour.Red, 0, 5, 3, Outcome.Stays, 0, "RED" },
        { 4, Colour.Red, 1, 0, 1, Outcome.Moves, 2, "BLUE" },
        { 2, Colour.Red, 10, 0, 6, Outcome.Moves, 16, "RED" },
        { 3, Colour.Red, 10, 0, 4, Outcome.Moves, 14, "BLUE" },
        { 3, Colour.Blue, 10, 0, 4, Outcome.Moves, 14, "YELLOW" },
        { 3, Colour.Yellow, 10, 0, 4, Outcome.Moves, 14, "RED" },
        { 2, Colour.Green, 10, 0, 2, Outcome.Moves, 12, "RED" },
        { 4, Colour.Green, -4, 0, 3, Outcome.Moves, -1, "YELLOW" },
        { 4, Colour.Green, -3, 0, 3, Outcome.Enters, 0, "GREEN" },
        { 4, Colour.Yellow, -1, 7, 1, Outcome.Enters, 0, "YELLOW" },
        { 4, Colour.Blue, -2, 7, 3, Outcome.Stays, -2, "BLUE" },
        { 4, Colour.Blue, -2, 0, 3, Outcome.PassesAtOnce, -2, "GREEN" },
        { 4, Colour.Blue, -2, 0, 6, Outcome.Stays, -2, "BLUE" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_move_rule(int players, Colour c, int s, int others, int roll, Outcome outcome, int after, string turnAfter)
    {
        var m = new MatchFixture(players);
        var length = m.L(c);
        var token = T(c, 1);
        // Cases near the house count back from the path's end, so they hold for any path length:
        // −4 becomes length − 4, and a roll of 3 leaves length − 1, written −1 in the table.
        var from = s < 0 ? length + s : s;
        m.Place(token, from);
        if (others > 0)
        {
            m.Place(T(c, 3), others);
        }

        m.Game.PlayerTurn = c.Id();
        // A name set beforehand shows whether the call wrote the field: a plain move replaces it,
        // while entering, staying and passing must leave it.
        m.Game.CurrentPlayerName = "GREEN PLAYER IV";
        m.Game.SelectDiceNumAnimation = roll;
        // Lights another token's border, so the check that no highlight is left has something to
        // find if clearing is skipped.
        m.Game.borders[T(c, 2).Index].SetActive(true);
        var sounds = m.Sounds.Count;

        m.Game.MoveToken(token);

        Assert.Equal(sounds + 1, m.Sounds.Count);
        Assert.Equal("player", m.Sounds[^1]);
        Assert.All(Token.OfColour(c).ToArray(), t => Assert.False(m.Highlighted(t) || m.Game.tokenButtons[t.Index].Interactable));
        Assert.Equal(outcome == Outcome.Enters ? length : after < 0 ? length + after : after, m.Game.StepsOf(token));
        Assert.Equal(turnAfter, m.Game.PlayerTurn);
        Assert.Equal(outcome is Outcome.Moves or Outcome.Enters, m.Game.TokenMoving);
        Assert.Equal(outcome == Outcome.Moves ? token.Id : "GREEN PLAYER IV", m.Game.CurrentPlayerName);
        Assert.Equal(outcome == Outcome.Enters ? 1 : 0, m.Game.InHouse(c));
        Assert.Equal(outcome != Outcome.Enters, m.Game.tokenButtons[token.Index].Enabled);
        Assert.Equal(outcome == Outcome.Enters, m.Log.Contains("Cool !!"));
        // A token at 0 steps gets no message; one at −2 with a roll of 3 logs that it needs 2.
        Assert.Equal(outcome is Outcome.Stays or Outcome.PassesAtOnce && s != 0, m.Log.Contains($"You need {length - from} to enter into the house."));

        // A pass hands the dice over in the same call, with no tween.
        Assert.Equal(outcome == Outcome.PassesAtOnce ? 0 : roll, m.Game.SelectDiceNumAnimation);
    }

    [Fact]
    public void A_move_ends_on_its_destination_cell_and_its_completion_hands_the_dice_over()
    {
        var m = new MatchFixture(4);
        var token = T(Colour.Red, 0);
        m.Place(token, 3);
        m.Game.SelectDiceNumAnimation = 5;

        m.Game.MoveToken(token);
        m.UntilHandedOver();

        // Step n stands on index n − 1: 3 steps plus a roll of 5 make 8, which is index 7.
        var destination = m.Game.redMovementBlocks[7];
        Assert.Equal(destination.Position, m.Game.tokenObjects[token.Index].Position);
        Assert.Equal(destination.Name, m.CellRecord(token));
        Assert.Equal("BLUE", m.Game.PlayerTurn);
        Assert.Equal("BLUE", m.Game.LastRolledPlayer);
    }

    [Fact]
    public void Entering_the_house_plays_the_safe_house_sound()
    {
        var m = new MatchFixture(4);
        var token = T(Colour.Yellow, 2);
        // Two steps short with a roll of 2 is an exact entry, which is why the turn is still
        // YELLOW at the end.
        m.Place(token, m.L(Colour.Yellow) - 2);
        m.Game.PlayerTurn = "YELLOW";
        m.Game.SelectDiceNumAnimation = 2;

        m.Game.MoveToken(token);
        m.UntilHandedOver();

        Assert.Equal("Safe House", m.CellRecord(token));
        Assert.Equal(1, m.Sound("safeHouse"));
        Assert.Equal("YELLOW", m.Game.PlayerTurn);
    }
}
