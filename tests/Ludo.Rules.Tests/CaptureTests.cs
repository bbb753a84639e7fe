/*
 * Plays single moves on prepared boards and checks the captures that follow. A test first brings
 * the dice to the mover's colour, then places tokens, then plays a roll through to the token's
 * arrival. The outcome is read from three sides: the Captured events and their order, the step
 * counters (0 for a token sent home) and the colour that holds the turn. The table covers moves
 * along the track; the single tests cover leaving home, entering the house, a pass and a finished
 * neighbour.
 */
namespace Ludo.Rules.Tests;

/// <summary>Captures by the token that moved last: who sends whom home, in what order, and who rolls next.</summary>
public sealed class CaptureTests
{
    // players, the mover, the track cell it lands on with a 3, the other tokens, those sent home in order, the colour that rolls next
    public static TheoryData<int, string, int, string[], string[], Colour> Cases => new()
    {
        { 4, "RED PLAYER I", 20, ["BLUE PLAYER II on 20", "GREEN PLAYER I on 20", "YELLOW PLAYER III on 19"], ["GREEN PLAYER I", "BLUE PLAYER II"], Colour.Red },
        {
            4, "BLUE PLAYER I", 20, ["YELLOW PLAYER I on 20", "GREEN PLAYER III on 20", "GREEN PLAYER II on 20", "RED PLAYER IV on 20"],
            ["RED PLAYER IV", "GREEN PLAYER II", "GREEN PLAYER III", "YELLOW PLAYER I"], Colour.Blue
        },
        { 4, "GREEN PLAYER I", 30, ["YELLOW PLAYER II on 30", "BLUE PLAYER II on 30", "RED PLAYER II on 30"], ["RED PLAYER II", "BLUE PLAYER II", "YELLOW PLAYER II"], Colour.Green },
        { 4, "YELLOW PLAYER IV", 20, ["YELLOW PLAYER I on 20", "RED PLAYER III on 20"], ["RED PLAYER III"], Colour.Yellow },
        { 4, "RED PLAYER I", 20, ["RED PLAYER II on 20"], [], Colour.Blue },
        { 4, "RED PLAYER I", 21, ["GREEN PLAYER I on 21", "BLUE PLAYER I on 21"], [], Colour.Blue },
        { 4, "GREEN PLAYER I", 47, ["RED PLAYER I on 47", "YELLOW PLAYER I on 47"], [], Colour.Yellow },
        { 3, "RED PLAYER I", 5, ["GREEN PLAYER I on 5", "BLUE PLAYER I on 5", "YELLOW PLAYER I on 5"], ["YELLOW PLAYER I", "BLUE PLAYER I"], Colour.Red },
        { 3, "BLUE PLAYER I", 20, ["YELLOW PLAYER I on 20", "GREEN PLAYER I on 20", "RED PLAYER I on 20"], ["RED PLAYER I", "YELLOW PLAYER I"], Colour.Blue },
        { 3, "YELLOW PLAYER I", 5, ["BLUE PLAYER I on 5", "RED PLAYER I on 5"], ["RED PLAYER I", "BLUE PLAYER I"], Colour.Yellow },
        { 2, "GREEN PLAYER I", 5, ["RED PLAYER I on 5", "BLUE PLAYER I on 5", "YELLOW PLAYER I on 5"], ["RED PLAYER I"], Colour.Green },
        { 2, "RED PLAYER I", 5, ["BLUE PLAYER I on 5", "YELLOW PLAYER I on 5"], [], Colour.Green },
    };

    /// <summary>
    /// Captured tokens are compared as a sequence, since their order depends on the mover and not
    /// on the order of placement. Rows without captures hold a reason each: the other token is of
    /// the mover's own colour, the cell is a star (21 and 47), or the colours found there are not
    /// in play, as Blue and Yellow with two players.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Who_captures_whom(int players, string mover, int cell, string[] others, string[] captured, Colour next)
    {
        var token = Game.T(mover);
        // DiceTo must come before the placements, because its ones would move tokens already on
        // the path. The mover is put three steps short: Green on cell 30 has counter 5, so it
        // starts at 2 and the 3 brings it there.
        var g = new Game(players).DiceTo(token.Colour).Put(token, Game.StepsOn(token.Colour, cell) - 3).Put(others).Forget();
        var before = Token.All.Select(g.Match.StepsOf).ToArray();

        g.Play(3, mover);

        Assert.Equal(captured, g.Of(MatchEventKind.Captured).Select(e => e.Token.Id));
        Assert.All(g.Of(MatchEventKind.Captured), e => Assert.Equal((token, BoardMap.TrackCell(cell).Name), (e.By, e.Cell)));
        // Tokens that were not captured must keep the counter they were placed with, such as
        // Yellow III on 19, one cell behind the capture on 20.
        foreach (var t in Token.All.Where(t => t != token))
        {
            Assert.Equal(captured.Contains(t.Id) ? 0 : before[t.Index], g.Match.StepsOf(t));
        }

        Assert.Equal(BoardMap.TrackCell(cell), g.Match.CellOf(token));
        // A capture earns the mover's colour another roll; without one, the 3 hands the dice to
        // the next colour in play.
        Assert.Equal((next, next), (g.Match.Turn, g.Match.LastRolled));
    }

    [Fact]
    public void Leaving_home_onto_its_start_star_sends_no_one_home()
    {
        // Cell 0 is Red's start, where a six puts a token from home. For Blue it is step 40 and
        // for Yellow step 14, so both stand in the middle of their paths.
        var g = new Game(4).DiceTo(Colour.Red).Put("BLUE PLAYER I on 0", "YELLOW PLAYER II on 0");

        g.Play(6, "RED PLAYER I");

        Assert.Empty(g.Of(MatchEventKind.Captured));
        Assert.Equal(BoardMap.TrackCell(0), g.Match.CellOf(Game.T("BLUE PLAYER I")));
    }

    [Fact]
    public void A_token_entering_its_house_sends_no_token_of_another_house_home()
    {
        var g = new Game(4).DiceTo(Colour.Green).Put("GREEN PLAYER IV@L-8", "RED PLAYER I@L", "BLUE PLAYER II@L", "YELLOW PLAYER III@L");

        // Green IV goes from 49 to 55 on the six, which also keeps the roll with Green, and then
        // to 57 by the two. The six is a pick, as Green's tokens at home could come out too; the
        // two moves the only movable token by itself.
        g.Play(6, "GREEN PLAYER IV").Play(2, "GREEN PLAYER IV");

        Assert.Equal(Game.T("GREEN PLAYER IV"), g.Match.LastMover);
        Assert.Equal(BoardMap.HouseName, g.Match.CellOf(Game.T("GREEN PLAYER IV"))!.Name);
        Assert.Empty(g.Of(MatchEventKind.Captured));
        // The houses share one name, so a capture judged by cell name alone would empty the other
        // three.
        Assert.All(Colours.All, c => Assert.Equal(1, g.Match.InHouse(c)));
        Assert.Equal(Colour.Green, g.Match.Turn);
    }

    [Fact]
    public void A_pass_looks_again_at_the_last_movers_cell()
    {
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER I on 17");
        g.Play(3, "RED PLAYER I");
        Assert.Equal(Colour.Blue, g.Match.Turn);

        // Blue passes; a Green token found on Red's cell now is sent home, and Red rolls instead of Green.
        g.Put("GREEN PLAYER IV on 20").Roll(1);

        Assert.Equal("GREEN PLAYER IV", g.Of(MatchEventKind.Captured).Single().Token.Id);
        Assert.Equal(Colour.Red, g.Match.Turn);
    }

    [Fact]
    public void A_capture_overrules_the_skip_of_a_finished_colour()
    {
        // Blue is finished only after DiceTo, as going round with Blue already home would announce
        // and skip it before the move under test.
        var g = new Game(4).DiceTo(Colour.Red).Finished(Colour.Blue).Put("RED PLAYER I on 17", "GREEN PLAYER I on 20").Forget();

        g.Play(3, "RED PLAYER I");

        // Blue is skipped first (its line is logged), then the capture gives Red the roll.
        Assert.Equal(["Blue Player WON"], g.Said);
        Assert.Equal([Colour.Blue], g.Match.Winners);
        Assert.Equal("GREEN PLAYER I", g.Of(MatchEventKind.Captured).Single().Token.Id);
        Assert.Equal(Colour.Red, g.Match.Turn);
    }
}
