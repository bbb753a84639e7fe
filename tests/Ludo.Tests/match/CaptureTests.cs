/*
 * Checks the capture step that runs inside InitializeDice, reached directly through Invoke or at
 * the end of a real move. A test gives tokens a step counter and the name of the cell they stand
 * on, then names the last mover in CurrentPlayerName and sets PlayerTurn, all before the call,
 * since the step works from them. Outcomes are read from step counters, positions, the number of
 * "dismissal" sounds and PlayerTurn, which goes back to the mover's colour after a capture.
 */
using Ludo.Match;
using Ludo.Rules;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The capture step, with step counters and cell records set directly.</summary>
public sealed class CaptureTests
{
    // players, mover, the mover's cell, other tokens as "ID=cell" (all on the track), tokens captured, turn after
    public static TheoryData<int, string, string, string[], string[], string> Cases => new()
    {
        { 4, "RED PLAYER I", "c20", ["BLUE PLAYER II=c20", "GREEN PLAYER I=c20", "YELLOW PLAYER III=c21"], ["GREEN PLAYER I", "BLUE PLAYER II"], "RED" },
        { 4, "BLUE PLAYER I", "c20", ["GREEN PLAYER II=c20", "GREEN PLAYER III=c20"], ["GREEN PLAYER II", "GREEN PLAYER III"], "BLUE" },
        { 4, "YELLOW PLAYER IV", "c20", ["YELLOW PLAYER I=c20", "RED PLAYER III=c20"], ["RED PLAYER III"], "YELLOW" },
        { 4, "RED PLAYER I", "c20", ["RED PLAYER II=c20"], [], "GREEN" },
        { 4, "RED PLAYER I", "Star", ["GREEN PLAYER I=Star", "BLUE PLAYER I=Star"], [], "GREEN" },
        { 4, "RED PLAYER I", "star", ["GREEN PLAYER I=star"], ["GREEN PLAYER I"], "RED" },
        { 4, "GREEN PLAYER II", "Star ", ["RED PLAYER I=Star "], ["RED PLAYER I"], "GREEN" },
        { 4, "GREEN PLAYER II", "c9", ["RED PLAYER I=C9"], [], "RED" },
        { 3, "RED PLAYER I", "c5", ["GREEN PLAYER I=c5", "YELLOW PLAYER I=c5", "BLUE PLAYER I=c5"], ["YELLOW PLAYER I", "BLUE PLAYER I"], "RED" },
        { 3, "BLUE PLAYER I", "c5", ["RED PLAYER I=c5", "YELLOW PLAYER I=c5"], ["RED PLAYER I", "YELLOW PLAYER I"], "BLUE" },
        { 3, "YELLOW PLAYER I", "c5", ["RED PLAYER I=c5", "BLUE PLAYER I=c5"], ["RED PLAYER I", "BLUE PLAYER I"], "YELLOW" },
        { 3, "GREEN PLAYER I", "c5", ["YELLOW PLAYER I=c5", "RED PLAYER I=c5"], [], "RED" },
        { 2, "GREEN PLAYER I", "c5", ["RED PLAYER I=c5", "BLUE PLAYER I=c5"], ["RED PLAYER I"], "GREEN" },
        { 2, "RED PLAYER I", "c5", ["BLUE PLAYER I=c5", "YELLOW PLAYER I=c5"], [], "GREEN" },
    };

    /// <summary>
    /// A capture needs equal cell names, letter case and spaces included: "c9" and "C9" do not
    /// meet, and "Star" shelters its tokens while "star" and "Star " do not. The mover's own colour
    /// is spared. A colour outside the match neither captures nor is captured, as Green with three
    /// players.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Who_captures_whom(int players, string mover, string cell, string[] others, string[] captured, string turnAfter)
    {
        var m = new MatchFixture(players);
        var moverToken = Token.Parse(mover)!.Value;
        m.Game.SetSteps(moverToken, 10);
        m.SetCellRecord(moverToken, cell);
        foreach (var entry in others)
        {
            var (t, name) = (Token.Parse(entry.Split('=')[0])!.Value, entry.Split('=')[1]);
            m.Game.SetSteps(t, 12);
            // Start-up leaves the tokens at home, so this one is moved away; otherwise the
            // position check below would take an uncaptured token for one sent home.
            m.Game.tokenObjects[t.Index].Position = new(400, 250, 0);
            m.SetCellRecord(t, name);
        }

        m.Game.CurrentPlayerName = mover;
        // The turn starts at a colour other than the mover's, so a capture shows as a change: with
        // Red moving, GREEN becomes RED after a capture and stays GREEN without one.
        m.Game.PlayerTurn = moverToken.Colour == Colour.Red ? "GREEN" : "RED";

        m.Game.Invoke("InitializeDice");

        // Despite its name, CurrentPlayer holds the mover's cell name after the call.
        Assert.Equal(cell, m.Game.CurrentPlayer);
        Assert.Equal(captured.Length, m.Sound("dismissal"));
        foreach (var entry in others)
        {
            var t = Token.Parse(entry.Split('=')[0])!.Value;
            var sentHome = captured.Contains(t.Id);
            Assert.Equal(sentHome ? 0 : 12, m.Game.StepsOf(t));
            Assert.Equal(sentHome, m.Game.tokenObjects[t.Index].Position == m.Game.homePositions[t.Index]);
        }

        Assert.Equal(10, m.Game.StepsOf(moverToken));
        Assert.Equal(turnAfter, m.Game.PlayerTurn);
    }

    [Fact]
    public void A_landing_move_captures_whatever_the_roll_and_its_colour_rolls_again()
    {
        var m = new MatchFixture(4);
        m.BackToRed();
        var red = T(Colour.Red, 0);
        var blue = T(Colour.Blue, 2);
        m.Place(red, 5);
        // Step counter s stands on index s - 1, so index 7 is counter 8, which Red reaches from 5
        // with a 3. Blue meets the same cell at its own counter, the index on Blue's path plus
        // one.
        var cell = m.Game.redMovementBlocks[7];
        m.Place(blue, m.Game.blueMovementBlocks.IndexOf(cell) + 1);
        Assert.Equal(cell.Name, m.CellRecord(blue));

        m.PressDice(3);
        m.UntilHandedOver();

        Assert.Equal(8, m.Game.StepsOf(red));
        Assert.Equal(0, m.Game.StepsOf(blue));
        Assert.Equal(m.Game.homePositions[blue.Index], m.Game.tokenObjects[blue.Index].Position);
        Assert.Equal(1, m.Sound("dismissal"));
        // A plain 3 would pass the turn to Blue. The capture keeps it with Red, so the dice must
        // also lie at Red's place with its button open.
        Assert.Equal("RED", m.Game.PlayerTurn);
        Assert.Equal(m.Game.redDiceRollPos.Position, m.Game.diceRoll.Position);
        Assert.True(m.Game.DiceRollButton.Interactable);
    }

    [Fact]
    public void A_token_sent_home_is_not_captured_again_when_a_pass_re_examines_its_captor()
    {
        var m = new MatchFixture(4);
        var red = T(Colour.Red, 0);
        var green = T(Colour.Green, 1);
        // Only Red gets a step counter here. Green's stays at 0, and that must spare it even
        // though both records name the same cell.
        m.Game.SetSteps(red, 10);
        m.SetCellRecord(red, "c30");
        m.SetCellRecord(green, "c30"); // captured earlier: at home, its record still names the cell
        m.Game.CurrentPlayerName = red.Id;
        m.Game.PlayerTurn = "BLUE";

        m.Game.Invoke("InitializeDice");

        Assert.Equal(0, m.Sound("dismissal"));
        // A capture would have set the turn to RED, so an unchanged BLUE shows that none was
        // counted.
        Assert.Equal("BLUE", m.Game.PlayerTurn);
    }

    [Fact]
    public void Entering_the_house_sends_no_finished_token_home_and_the_match_stays_over()
    {
        var m = new MatchFixture(4);
        foreach (var c in new[] { Colour.Red, Colour.Blue, Colour.Green })
        {
            foreach (var t in Token.OfColour(c))
            {
                m.Place(t, m.L(c));
            }

            m.Game.SetInHouse(c, 4);
        }

        // Green's last token walks into its house; the last mover on the track was that same token.
        var last = T(Colour.Green, 3);
        // Green's house count goes back to 3 and its last token to two steps before the end, so
        // that a 2 completes the set: L - 2 + 2 = L.
        m.Game.SetInHouse(Colour.Green, 3);
        m.Place(last, m.L(Colour.Green) - 2);
        m.Game.CurrentPlayerName = last.Id;
        m.Game.PlayerTurn = "GREEN";
        // No dice is rolled in this test, so the value that MoveToken moves by is set by hand.
        m.Game.SelectDiceNumAnimation = 2;
        var sounds = m.Sound("dismissal");

        m.Game.MoveToken(last);
        m.UntilHandedOver();

        Assert.Equal("Safe House", m.CellRecord(last));
        Assert.Equal(sounds, m.Sound("dismissal"));
        Assert.Equal("NONE", m.Game.PlayerTurn);
        Assert.All(Token.All.Where(t => t.Colour != Colour.Yellow), t => Assert.Equal(m.L(t.Colour), m.Game.StepsOf(t)));
        m.Seconds(1.6);
        Assert.True(m.Game.gameCompletedScreen.ActiveSelf);
        // The list order is not the order of the setup above, which finished Red, Blue and then
        // Green.
        Assert.Equal(["RED", "GREEN", "BLUE"], m.Game.WinnersList);
    }
}
