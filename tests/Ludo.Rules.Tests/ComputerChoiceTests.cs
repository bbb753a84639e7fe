/*
 * Drives single turns through the Game helper with scripted draws, then checks which token moved
 * and which draws were asked for. The theory runs the table of computer picks; the two facts cover
 * a person's only movable token and a move named by the caller. Each test gives the dice to a
 * colour and places the tokens before it rolls, so the roll meets the prepared position.
 */
namespace Ludo.Rules.Tests;

/// <summary>
/// The computer's pick, with the choice source scripted: the bounds of each draw are the chances. On a six a
/// token at home comes out with chance 1 in 10 (easy) or 1 in 6 (medium); otherwise the pick is uniform.
/// </summary>
public sealed class ComputerChoiceTests
{
    // level, roll, Blue's step counters I–IV, the values drawn, the draws' bounds ("min-max", max excluded), the token that moves
    public static TheoryData<Level, int, int[], int[], string, string> Picks => new()
    {
        { Level.Easy, 3, [5, 9, 12, 0], [2], "0-3", "BLUE PLAYER III" },
        { Level.Medium, 3, [5, 9, 12, 0], [0], "0-3", "BLUE PLAYER I" },
        { Level.Easy, 6, [0, 4, 9, 56], [0, 0], "0-10 0-1", "BLUE PLAYER I" },
        { Level.Easy, 6, [0, 4, 9, 56], [1, 1], "0-10 0-2", "BLUE PLAYER III" },
        { Level.Easy, 6, [0, 4, 9, 56], [9, 0], "0-10 0-2", "BLUE PLAYER II" },
        { Level.Medium, 6, [0, 20, 56, 56], [0, 0], "0-6 0-1", "BLUE PLAYER I" },
        { Level.Medium, 6, [0, 20, 56, 56], [5, 0], "0-6 0-1", "BLUE PLAYER II" },
        { Level.Medium, 6, [0, 0, 12, 0], [0, 2], "0-6 0-3", "BLUE PLAYER IV" },
        { Level.Easy, 6, [0, 0, 0, 0], [0, 3], "0-10 0-4", "BLUE PLAYER IV" },
        { Level.Easy, 6, [0, 0, 0, 0], [4, 2], "0-10 0-4", "BLUE PLAYER III" },
        { Level.Medium, 6, [3, 8, 30, 52], [2], "0-3", "BLUE PLAYER III" },
        { Level.Medium, 6, [0, 53, 54, 56], [4, 0], "0-6 0-1", "BLUE PLAYER I" },
    };

    /// <summary>
    /// On a six with a token at home, a first draw of 0 chooses the home group and any other value
    /// the group on the path; the second draw indexes that group. With Blue at 0, 4, 9, 56, draws 1
    /// and 1 take the second of II and III, since IV cannot go six further. If one group is empty
    /// the other is used whatever the first draw says, and with no token at home there is one draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Picks))]
    public void One_draw_picks_among_the_movable_and_a_six_first_draws_whether_a_home_token_comes_out(
        Level level, int roll, int[] steps, int[] drawn, string bounds, string moves)
    {
        var g = new Game(4, vsComputer: true, level).DiceTo(Colour.Blue);
        for (var i = 0; i < 4; i++)
        {
            g.Put(Token.Of(Colour.Blue, i), steps[i]);
        }

        g.Roll(roll);
        // The roll alone does not move anything, which leaves room to script the draws before
        // MoveOn uses them.
        Assert.Equal(MatchPhase.AwaitingAutoMove, g.Match.Phase);
        g.Choice.Add(drawn);
        g.MoveOn();

        Assert.Equal(bounds, string.Join(' ', g.Choice.Draws));
        Assert.Equal(moves, g.Of(MatchEventKind.TokenTaken).Single().Token.Id);
        Assert.Single(g.Of(MatchEventKind.Moved));
    }

    /// <summary>
    /// On the six the tokens at home could also come out, so the person picks, and that pick draws
    /// nothing. On the four only III can move, hence the one draw; 30 + 6 + 4 is 40.
    /// </summary>
    [Fact]
    public void A_persons_lone_movable_token_moves_after_one_draw()
    {
        var g = new Game(3).DiceTo(Colour.Red).Put("RED PLAYER III@30").Roll(6);
        g.Pick("RED PLAYER III").Arrive().Roll(4).MoveOn();

        Assert.Equal(["0-1"], g.Choice.Draws);
        Assert.Equal(40, g.Steps("RED PLAYER III"));
    }

    /// <summary>
    /// Refused in turn: a move before any roll, a token at home on a 3, another colour's token, and
    /// a second move after the roll has been spent. Only II moves, from 10 to 13.
    /// </summary>
    [Fact]
    public void A_move_chosen_elsewhere_draws_nothing_and_moves_only_one_of_the_candidates_at_the_moves_moment()
    {
        var g = new Game(2, vsComputer: true).DiceTo(Colour.Green).Put("GREEN PLAYER I@5", "GREEN PLAYER II@10");
        Assert.False(g.Match.MoveAutomatically(Game.T("GREEN PLAYER I")));
        g.Roll(3);

        Assert.False(g.Match.MoveAutomatically(Game.T("GREEN PLAYER III")));
        Assert.False(g.Match.MoveAutomatically(Game.T("RED PLAYER I")));
        Assert.True(g.Match.MoveAutomatically(Game.T("GREEN PLAYER II")));
        Assert.False(g.Match.MoveAutomatically(Game.T("GREEN PLAYER I")));

        Assert.Empty(g.Choice.Draws);
        Assert.Equal((5, 13), (g.Steps("GREEN PLAYER I"), g.Steps("GREEN PLAYER II")));
    }
}
