/*
 * Plays single moves on a Game helper and checks where the token ends up, which events and lines
 * come out and which colour rolls next. Moves feeds the theory for moves that succeed, Refusals
 * the one for moves turned down after the roll has been evaluated. Tokens are placed before the
 * roll, then one is taken up. A move that succeeds also needs Arrive, because the turn is settled
 * only on arrival. Step counters are written as text, either a plain number or a distance before
 * L, the house.
 */
namespace Ludo.Rules.Tests;

/// <summary>The move of the token taken up: out of home, along the path, into the house by the exact number, or not at all.</summary>
public sealed class MoveTests
{
    // players, colour, step counter before, roll, after, the colour that rolls next
    public static TheoryData<int, Colour, string, int, string, Colour> Moves => new()
    {
        { 4, Colour.Red, "0", 6, "1", Colour.Red },
        { 4, Colour.Red, "1", 1, "2", Colour.Blue },
        { 2, Colour.Red, "10", 6, "16", Colour.Red },
        { 3, Colour.Red, "10", 4, "14", Colour.Blue },
        { 3, Colour.Blue, "10", 4, "14", Colour.Yellow },
        { 3, Colour.Yellow, "10", 4, "14", Colour.Red },
        { 2, Colour.Green, "10", 2, "12", Colour.Red },
        { 4, Colour.Green, "L-4", 3, "L-1", Colour.Yellow },
        { 4, Colour.Green, "L-3", 3, "L", Colour.Green },
        { 4, Colour.Yellow, "L-1", 1, "L", Colour.Yellow },
        { 4, Colour.Blue, "L-6", 6, "L", Colour.Blue },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_six_or_the_house_keeps_the_turn_and_any_other_move_passes_it(int players, Colour c, string from, int roll, string to, Colour next)
    {
        var token = Token.Of(c, 1);
        var g = new Game(players).DiceTo(c).Put(token, Game.StepsOf(from)).Forget();
        // Reaching L keeps the turn even without a six: L-3 with a 3 enters and Green rolls again,
        // while L-4 with a 3 stops at L-1 and Yellow is next.
        var enters = to == "L";

        g.Roll(roll).Take(token.Id);

        var moved = Assert.Single(g.Of(MatchEventKind.Moved));
        Assert.Equal((token, Game.StepsOf(from), Game.StepsOf(to)), (moved.Token, moved.From, moved.To));
        // The counter holds the destination as soon as the token is taken up, while the phase is
        // still Moving.
        Assert.Equal(Game.StepsOf(to), g.Match.StepsOf(token));
        Assert.Equal(MatchPhase.Moving, g.Match.Phase);
        Assert.Equal(enters ? 1 : 0, g.Match.InHouse(c));
        Assert.Equal(enters ? ["Cool !!"] : [], g.Said);
        Assert.Equal(enters, g.Of(MatchEventKind.Housed).Any(e => e.Token == token));
        // A token that enters the house does not become the last mover, and nothing moved before
        // it here, so the value stays null.
        Assert.Equal(enters ? null : token, g.Match.LastMover);

        g.Arrive();
        // LastRolled follows the hand-over: after arrival it names the colour that now holds the
        // dice, not the one that just moved.
        Assert.Equal((next, next, MatchPhase.AwaitingRoll), (g.Match.Turn, g.Match.LastRolled, g.Match.Phase));
    }

    [Fact]
    public void Entering_the_house_leaves_the_last_mover_on_the_path_as_it_was()
    {
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER I@5", "RED PLAYER II@L-2");

        g.Play(6, "RED PLAYER I").Roll(2);
        Assert.Equal(["RED PLAYER I", "RED PLAYER II"], g.MovableIds);
        g.Pick("RED PLAYER II").Arrive();

        Assert.Equal(Game.L, g.Steps("RED PLAYER II"));
        Assert.Equal(Game.T("RED PLAYER I"), g.Match.LastMover);
        Assert.Equal(Colour.Red, g.Match.Turn);
    }

    // The token is movable when the roll is evaluated and stands elsewhere when it is taken up: the move rule
    // guards itself. Step counter at the move, the colour's other tokens, roll, the line logged, whether the turn passes at once.
    public static TheoryData<string, string[], int, string, bool> Refusals => new()
    {
        { "L-2", [], 3, "You need 2 to enter into the house.", true },
        { "L-2", ["RED PLAYER IV@7"], 3, "You need 2 to enter into the house.", false },
        { "L-2", [], 6, "You need 2 to enter into the house.", false },
        { "L", [], 3, "You need 0 to enter into the house.", true },
        { "0", [], 3, "", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_token_that_cannot_move_stays_and_passes_the_turn_only_when_the_rest_are_home_and_the_roll_no_six(
        string at, string[] others, int roll, string line, bool passes)
    {
        // Standing on 10, the token can move with either roll used here, so the evaluation accepts
        // it before the next line puts it elsewhere.
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER II@10").Put(others).Roll(roll).Forget();
        g.Put("RED PLAYER II@" + at).Take("RED PLAYER II");

        Assert.Equal(Game.StepsOf(at), g.Steps("RED PLAYER II"));
        Assert.Empty(g.Of(MatchEventKind.Moved));
        Assert.Single(g.Of(MatchEventKind.NoMove));
        // The line names the steps left to L, so L-2 gives 2 and L gives 0. A token at home is
        // refused without a line.
        Assert.Equal(line.Length > 0 ? [line] : [], g.Said);
        // The first row passes the turn. A second token on 7 or a roll of 6 stops that, and so
        // does the refused token being at home itself.
        if (passes)
        {
            Assert.Equal((Colour.Blue, Colour.Blue, MatchPhase.AwaitingRoll), (g.Match.Turn, g.Match.LastRolled, g.Match.Phase));
        }
        else
        {
            // Without a pass the match rests in Idle with Red still holding the turn, and it asks
            // for no decision.
            Assert.Equal((Colour.Red, Colour.Red, MatchPhase.Idle), (g.Match.Turn, g.Match.LastRolled, g.Match.Phase));
            Assert.False(g.Match.AwaitsDecision);
        }
    }
}
