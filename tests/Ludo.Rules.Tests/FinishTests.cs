/*
 * Checks what happens when the turn reaches a finished colour, and when the match ends. The table
 * puts whole colours in the house and lets a roll of one hand the turn on; the other tests bring
 * the last token in by a real move. Results are read from separate places that need not agree in
 * order: Announced events for the screens, Finished events and Winners for the finishing order,
 * and the log. Shown and ColoursOf translate between the table's short texts and colours.
 */
namespace Ludo.Rules.Tests;

/// <summary>Finishing: the screens announced, the finishing order, the log line, the skipped turn and the end of the match.</summary>
public sealed class FinishTests
{
    // players, colours with all four tokens home, the colour the turn comes to, screens announced in order ("!" with the win sound),
    // colours listed in order, the line logged, the colour that rolls next ("NONE": the match is over)
    public static TheoryData<int, string, Colour, string, string, string, string> Rows => new()
    {
        { 4, "R", Colour.Red, "RED!", "RED", "Red Player WON", "BLUE" },
        { 4, "B", Colour.Blue, "BLUE!", "BLUE", "Blue Player WON", "GREEN" },
        { 4, "G", Colour.Green, "GREEN!", "GREEN", "Green Player WON", "YELLOW" },
        { 4, "Y", Colour.Yellow, "YELLOW!", "YELLOW", "Yellow Player WON", "RED" },
        { 4, "R", Colour.Blue, "", "", "", "BLUE" },
        { 4, "R B", Colour.Red, "RED! BLUE!", "RED BLUE", "RED & BLUE - ALREADY WON", "GREEN" },
        { 4, "R B", Colour.Blue, "RED! BLUE!", "RED BLUE", "RED & BLUE - ALREADY WON", "GREEN" },
        { 4, "B G", Colour.Green, "BLUE! GREEN!", "BLUE GREEN", "GREEN & BLUE - ALREADY WON", "YELLOW" },
        { 4, "G Y", Colour.Yellow, "GREEN! YELLOW!", "YELLOW GREEN", "GREEN & YELLOW - ALREADY WON", "RED" },
        { 4, "R Y", Colour.Red, "RED! YELLOW!", "RED YELLOW", "YELLOW & RED - ALREADY WON", "BLUE" },
        { 4, "R Y", Colour.Yellow, "RED! YELLOW!", "RED YELLOW", "YELLOW & RED - ALREADY WON", "BLUE" },
        { 4, "B Y", Colour.Blue, "BLUE! YELLOW!", "BLUE YELLOW", "BLUE & YELLOW - ALREADY WON", "GREEN" },
        { 4, "B Y", Colour.Yellow, "BLUE! YELLOW!", "BLUE YELLOW", "BLUE & YELLOW - ALREADY WON", "RED" },
        { 4, "R G", Colour.Red, "RED! GREEN!", "RED GREEN", "RED & GREEN - ALREADY WON", "BLUE" },
        { 4, "R G", Colour.Green, "RED! GREEN!", "RED GREEN", "RED & GREEN - ALREADY WON", "YELLOW" },
        { 4, "R G", Colour.Blue, "", "", "", "BLUE" },
        { 4, "R B G", Colour.Yellow, "RED! GREEN! BLUE!", "RED GREEN BLUE", "", "NONE" },
        { 4, "R G Y", Colour.Blue, "RED! GREEN! YELLOW!", "RED GREEN YELLOW", "", "NONE" },
        { 4, "B G Y", Colour.Red, "BLUE! GREEN! YELLOW!", "BLUE GREEN YELLOW", "", "NONE" },
        { 4, "R B Y", Colour.Green, "BLUE! RED! YELLOW!", "RED BLUE YELLOW", "", "NONE" },
        { 4, "R B G Y", Colour.Red, "", "", "", "RED" },
        { 4, "", Colour.Green, "", "", "", "GREEN" },
        { 3, "R", Colour.Red, "RED!", "RED", "Red Player WON", "BLUE" },
        { 3, "B", Colour.Blue, "BLUE!", "BLUE", "Blue Player WON", "YELLOW" },
        { 3, "Y", Colour.Yellow, "YELLOW!", "YELLOW", "Yellow Player WON", "RED" },
        { 3, "Y", Colour.Red, "", "", "", "RED" },
        { 3, "R B", Colour.Yellow, "RED! BLUE!", "RED BLUE", "GAME ENDED", "NONE" },
        { 3, "B Y", Colour.Red, "YELLOW! BLUE!", "YELLOW BLUE", "GAME ENDED", "NONE" },
        { 3, "R Y", Colour.Blue, "RED! YELLOW!", "YELLOW RED", "GAME ENDED", "NONE" },
        { 3, "G", Colour.Blue, "", "", "", "BLUE" },
        { 3, "R B Y", Colour.Red, "", "", "", "RED" },
        { 2, "R", Colour.Green, "RED!", "RED", "", "NONE" },
        { 2, "G", Colour.Red, "GREEN!", "GREEN", "", "NONE" },
        { 2, "R G", Colour.Green, "RED! GREEN!", "RED GREEN", "", "NONE" },
        { 2, "B Y", Colour.Green, "", "", "", "GREEN" },
    };

    /// <summary>
    /// Finished colours are noticed when the turn comes to one of them, or when enough are home to
    /// end the match. With Red home and the turn coming to Blue nothing is announced, but with two
    /// players Red home ends the match although the turn comes to Green. Colours not in play do not
    /// count, as Green with three players.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void One_row_of_the_table_applies_when_the_turn_comes_round(
        int players, string finished, Colour turn, string shown, string listed, string line, string next)
    {
        // The colour just before the wanted one has to roll, for example Red when the turn is to
        // come to Blue with four players. Single also fails a row whose turn colour is not in
        // play.
        var previous = Colours.InPlay(players).Single(c => c.Next(players) == turn);
        var g = new Game(players).DiceTo(previous).Finished(ColoursOf(finished)).Forget();

        // A one moves nothing here, as the tokens are at home or in the house, so it always passes
        // the turn. That holds even when the rolling colour has itself finished.
        g.Roll(1);

        Assert.Equal(shown, Shown(g));
        // Kept apart from the screens because the orders differ: with Green and Yellow home the
        // screens come as GREEN, YELLOW while the list reads YELLOW, GREEN.
        Assert.Equal(listed, string.Join(' ', g.Of(MatchEventKind.Finished).Select(e => e.Turn!.Value.Id())));
        Assert.Equal(listed, string.Join(' ', g.Match.Winners.Select(c => c.Id())));
        Assert.Equal(line.Length > 0 ? [line] : [], g.Said);
        Assert.Equal(next, g.TurnId);
        // A match is over exactly in the rows where no colour holds the turn, and the Ended event
        // must agree with it.
        Assert.Equal(next == "NONE", g.Match.Over);
        Assert.Equal(next == "NONE", g.Of(MatchEventKind.Ended).Any());
    }

    [Fact]
    public void A_finished_colour_is_skipped_each_time_the_turn_comes_back_quietly_and_listed_once()
    {
        // Red IV stands at 55, so the two brings the fourth token home and finishes Red within the
        // move.
        var g = new Game(4).DiceTo(Colour.Red).Put("RED PLAYER I@L", "RED PLAYER II@L", "RED PLAYER III@L", "RED PLAYER IV@L-2").Forget();

        g.Play(2, "RED PLAYER IV");
        // Entering the house otherwise keeps the roll with the mover; Red has finished, so the
        // dice goes on to Blue.
        Assert.Equal(("RED!", "Blue"), (Shown(g), g.Match.Turn!.Value.Name()));
        Assert.Equal(["Cool !!", "Red Player WON"], g.Said);

        // Blue, Green and Yellow each pass with a one, which brings the turn back to Red and on to
        // Blue again.
        g.Forget().Roll(1).Roll(1).Roll(1);

        // The second time the screen and the log line come again, but without the win sound, and
        // no new Finished event is raised.
        Assert.Equal("RED", Shown(g));
        Assert.Equal(["Red Player WON"], g.Said);
        Assert.Empty(g.Of(MatchEventKind.Finished));
        Assert.Equal([Colour.Red], g.Match.Winners);
        Assert.Equal(Colour.Blue, g.Match.Turn);
    }

    [Fact]
    public void The_third_colour_home_ends_the_match_with_the_win_sound_for_it_alone()
    {
        // The one passes from Red to Blue, where both finished colours are announced and skipped,
        // so Green has the dice. That announcement uses up their win sounds before the move under
        // test.
        var g = new Game(4).DiceTo(Colour.Red).Finished(Colour.Red, Colour.Blue).Roll(1);
        Assert.Equal(Colour.Green, g.Match.Turn);
        g.Put("GREEN PLAYER I@L", "GREEN PLAYER II@L", "GREEN PLAYER III@L", "GREEN PLAYER IV@L-2").Forget();

        g.Play(2, "GREEN PLAYER IV");

        // The screens come in a fixed order with Green between the others, but Winners below keeps
        // Green last, since Red and Blue were listed earlier.
        Assert.Equal("RED GREEN! BLUE", Shown(g));
        Assert.Equal([Colour.Red, Colour.Blue, Colour.Green], g.Match.Winners);
        Assert.Equal(["Cool !!"], g.Said);
        Assert.True(g.Match.Over);
        Assert.False(g.Match.IsAnnounced(Colour.Yellow));
    }

    [Fact]
    public void With_two_players_the_first_colour_home_ends_the_match_and_nothing_moves_after()
    {
        var g = new Game(2).DiceTo(Colour.Green).Put("GREEN PLAYER I@L", "GREEN PLAYER II@L", "GREEN PLAYER III@L", "GREEN PLAYER IV@L-1", "RED PLAYER I@20");

        g.Play(1, "GREEN PLAYER IV");

        Assert.Equal("GREEN!", Shown(g));
        Assert.Equal([Colour.Green], g.Match.Winners);
        Assert.True(g.Match.Over);
        Assert.Null(g.Match.LastRolled);

        // The dice is still offered, as the hand-over left it; a roll now moves no one.
        var steps = Token.All.Select(g.Match.StepsOf).ToArray();
        g.Forget().Roll(6);
        Assert.Equal(Outcome.None, g.Of(MatchEventKind.Evaluated).Single().Outcome);
        Assert.Equal(MatchPhase.Idle, g.Match.Phase);
        Assert.False(g.Match.AwaitsDecision);
        Assert.Equal(steps, Token.All.Select(g.Match.StepsOf));
        Assert.Equal([Colour.Green], g.Match.Winners);
    }

    /// <summary>
    /// Turns the announcements into the table's notation: a Value of 1 is the win sound and adds
    /// "!", so Red with it and Green without read "RED! GREEN".
    /// </summary>
    private static string Shown(Game g) =>
        string.Join(' ', g.Of(MatchEventKind.Announced).Select(e => e.Turn!.Value.Id() + (e.Value == 1 ? "!" : "")));

    /// <summary>
    /// Matches each letter with the first letter of a colour's id, so "R B" gives Red and Blue.
    /// Empty pieces are dropped because Single throws for text that fits no colour.
    /// </summary>
    private static Colour[] ColoursOf(string letters) =>
        [.. letters.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => Colours.All.Single(c => c.Id()[..1] == l))];
}
