/*
 * Drives the finish step in InitializeDice from states set by hand: house counts, finish screens,
 * the winners list and the turn. The step shows screens, adds winners, moves the turn past
 * finished colours and, when one colour is left playing, sets it to "NONE" and starts the wait for
 * the results panel. The table takes one call per row, and the second test repeats calls to show
 * that nothing is entered twice.
 */
using Ludo.Match;
using Ludo.Rules;

namespace Ludo.Tests.Match;

/// <summary>The finish step over finished sets and the colour about to play.</summary>
public sealed class FinishTests
{
    // players, finished, turn before, screens already shown, winners before,
    // screens after, winners after, log line ("" none), turn after, win sounds
    public static TheoryData<int, string, string, string, string, string, string, string, string, int> Rows => new()
    {
        { 4, "R", "RED", "", "", "R", "RED", "Red Player WON", "BLUE", 1 },
        { 4, "R", "RED", "R", "RED", "R", "RED", "Red Player WON", "BLUE", 0 },
        { 4, "R", "BLUE", "R", "RED", "R", "RED", "", "BLUE", 0 },
        { 4, "B", "BLUE", "", "", "B", "BLUE", "Blue Player WON", "GREEN", 1 },
        { 4, "G", "GREEN", "", "", "G", "GREEN", "Green Player WON", "YELLOW", 1 },
        { 4, "Y", "YELLOW", "", "", "Y", "YELLOW", "Yellow Player WON", "RED", 1 },
        { 4, "R B", "RED", "R", "RED", "R B", "RED BLUE", "RED & BLUE - ALREADY WON", "GREEN", 1 },
        { 4, "R B", "BLUE", "R", "BLUE", "R B", "BLUE RED", "RED & BLUE - ALREADY WON", "GREEN", 1 },
        { 4, "B G", "GREEN", "B G", "BLUE GREEN", "B G", "BLUE GREEN", "GREEN & BLUE - ALREADY WON", "YELLOW", 0 },
        { 4, "G Y", "YELLOW", "", "", "G Y", "YELLOW GREEN", "GREEN & YELLOW - ALREADY WON", "RED", 2 },
        { 4, "R Y", "YELLOW", "Y", "YELLOW", "R Y", "YELLOW RED", "YELLOW & RED - ALREADY WON", "BLUE", 1 },
        { 4, "B Y", "BLUE", "B Y", "", "B Y", "BLUE YELLOW", "BLUE & YELLOW - ALREADY WON", "GREEN", 0 },
        { 4, "B Y", "YELLOW", "B Y", "", "B Y", "BLUE YELLOW", "BLUE & YELLOW - ALREADY WON", "RED", 0 },
        { 4, "R G", "RED", "R G", "", "R G", "RED GREEN", "RED & GREEN - ALREADY WON", "BLUE", 0 },
        { 4, "R G", "GREEN", "R G", "", "R G", "RED GREEN", "RED & GREEN - ALREADY WON", "YELLOW", 0 },
        { 4, "R G", "BLUE", "R G", "RED GREEN", "R G", "RED GREEN", "", "BLUE", 0 },
        { 4, "R B G", "GREEN", "R B", "BLUE RED", "R B G", "BLUE RED GREEN", "", "NONE", 1 },
        { 4, "R G Y", "NONE", "", "", "R G Y", "RED GREEN YELLOW", "", "NONE", 3 },
        { 4, "B G Y", "BLUE", "B G Y", "YELLOW", "B G Y", "YELLOW BLUE GREEN", "", "NONE", 0 },
        { 4, "R B Y", "RED", "", "", "R B Y", "RED BLUE YELLOW", "", "NONE", 3 },
        { 4, "R B G Y", "RED", "R B G", "RED BLUE GREEN", "R B G", "RED BLUE GREEN", "", "RED", 0 },
        { 4, "", "GREEN", "", "", "", "", "", "GREEN", 0 },
        { 3, "R", "RED", "", "", "R", "RED", "Red Player WON", "BLUE", 1 },
        { 3, "B", "BLUE", "", "", "B", "BLUE", "Blue Player WON", "YELLOW", 1 },
        { 3, "Y", "YELLOW", "", "", "Y", "YELLOW", "Yellow Player WON", "RED", 1 },
        { 3, "Y", "RED", "Y", "YELLOW", "Y", "YELLOW", "", "RED", 0 },
        { 3, "R B", "YELLOW", "R", "RED", "R B", "RED BLUE", "GAME ENDED", "NONE", 1 },
        { 3, "B Y", "RED", "", "", "B Y", "YELLOW BLUE", "GAME ENDED", "NONE", 2 },
        { 3, "R Y", "NONE", "R Y", "RED YELLOW", "R Y", "RED YELLOW", "GAME ENDED", "NONE", 0 },
        { 3, "R Y", "BLUE", "", "", "R Y", "YELLOW RED", "GAME ENDED", "NONE", 2 },
        { 3, "G", "BLUE", "", "", "", "", "", "BLUE", 0 },
        { 3, "R B Y", "RED", "", "", "", "", "", "RED", 0 },
        { 2, "R", "RED", "R", "", "R", "RED", "", "NONE", 1 },
        { 2, "G", "RED", "", "", "G", "GREEN", "", "NONE", 1 },
        { 2, "R G", "GREEN", "", "GREEN", "R G", "GREEN RED", "", "NONE", 2 },
        { 2, "B Y", "GREEN", "", "", "", "", "", "GREEN", 0 },
    };

    /// <summary>
    /// A turn that rests on a finished colour moves to the next unfinished one: with Red and Blue
    /// done, RED goes to GREEN, and a line is logged. A turn already on an unfinished colour stays
    /// and logs nothing. The match ends at three finished of four, two of three or one of two. Sets
    /// that fit no row change nothing, such as Green in a three-player match or all four colours of
    /// four.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void One_row_applies(int players, string finished, string before, string shown, string winnersBefore,
        string screensAfter, string winnersAfter, string log, string after, int winSounds)
    {
        var m = new MatchFixture(players);
        foreach (var c in Colours(finished))
        {
            m.Game.SetInHouse(c, 4);
        }

        foreach (var c in Colours(shown))
        {
            m.Game.finishScreens[(int)c].SetActive(true);
        }

        // Winners are entered in the given order, and later ones must be added behind them: "BLUE"
        // with Red and Blue finished becomes "BLUE RED".
        foreach (var id in Words(winnersBefore))
        {
            ((List<string>)m.Game.WinnersList).Add(id);
        }

        m.Game.PlayerTurn = before;
        // Lines logged before the call are counted so that they can be skipped when the new line
        // is checked.
        var lines = m.Log.Count();

        m.Game.Invoke("InitializeDice");

        // A screen that was already up is expected to stay up, so the earlier ones are joined to
        // the expected set.
        var expectedScreens = Colours(screensAfter).Concat(Colours(shown)).ToHashSet();
        // The type needs its namespace here because the private Colours method below hides its
        // plain name.
        Assert.All(Rules.Colours.All, c => Assert.Equal(expectedScreens.Contains(c), m.Game.finishScreens[(int)c].ActiveSelf));
        Assert.Equal(Words(winnersAfter), m.Game.WinnersList);
        Assert.Equal(log.Length > 0 ? [log] : [], m.Log.Skip(lines));
        Assert.Equal(after, m.Game.PlayerTurn);
        // With three or four players the sound goes with each newly shown screen, not with each
        // new winner: Blue and Yellow with both screens up enter the list silently. With two
        // players a finished colour sounds even if its screen is already up.
        Assert.Equal(winSounds, m.Sound("win"));

        // The match end shows the results panel 1.5 seconds later, and only then.
        m.Seconds(1.4);
        Assert.False(m.Game.gameCompletedScreen.ActiveSelf);
        m.Seconds(0.2);
        Assert.Equal(after == "NONE", m.Game.gameCompletedScreen.ActiveSelf);
    }

    /// <summary>
    /// Blue, Yellow and Red finish in turn, with repeated calls after each. The list must grow by
    /// one colour at each stage, in the order of finishing, with one win sound apiece.
    /// </summary>
    [Fact]
    public void The_winners_list_never_repeats_a_colour_however_often_rows_apply()
    {
        var m = new MatchFixture(4);
        m.Game.SetInHouse(Colour.Blue, 4);
        foreach (var turn in new[] { "BLUE", "BLUE", "YELLOW" })
        {
            m.Game.PlayerTurn = turn;
            m.Game.Invoke("InitializeDice");
        }

        m.Game.SetInHouse(Colour.Yellow, 4);
        foreach (var turn in new[] { "YELLOW", "BLUE", "YELLOW" })
        {
            m.Game.PlayerTurn = turn;
            m.Game.Invoke("InitializeDice");
        }

        m.Game.SetInHouse(Colour.Red, 4);
        m.Game.Invoke("InitializeDice");
        // The second call finds the turn already at "NONE" and must leave the list, the sounds and
        // the turn as they are.
        m.Game.Invoke("InitializeDice");

        Assert.Equal(["BLUE", "YELLOW", "RED"], m.Game.WinnersList);
        Assert.Equal(3, m.Sound("win"));
        Assert.Equal("NONE", m.Game.PlayerTurn);
    }

    /// <summary>
    /// Repeated or missing spaces leave no empty words, so a blank column stands for an empty set.
    /// </summary>
    private static string[] Words(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Letters must be separated by spaces, and anything but R, B or G reads as Yellow: "R B" gives
    /// Red and Blue, whereas "RB" is one word and gives Yellow.
    /// </summary>
    private static IEnumerable<Colour> Colours(string letters) =>
        Words(letters).Select(l => l switch { "R" => Colour.Red, "B" => Colour.Blue, "G" => Colour.Green, _ => Colour.Yellow });
}
