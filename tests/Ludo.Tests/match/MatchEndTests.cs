/*
 * Covers what follows the end of a match: the results panel, replay and the return to the menu.
 * Ended brings a match to "NONE" through the finish step, which starts a wait of 1.5 seconds, and
 * each test then lets time run before or past that point and taps a button or checks the panel.
 */
using Ludo.Engine;
using Ludo.Match;
using Ludo.Menu;
using Ludo.Rules;

namespace Ludo.Tests.Match;

/// <summary>The results panel after the match, replay and the way back to the menu.</summary>
public sealed class MatchEndTests
{
    /// <summary>
    /// The colours must be enough to end a match of that size, at least one in any case, since the
    /// first one takes the turn. The check for "NONE" makes an unsuitable set fail here.
    /// </summary>
    private static MatchFixture Ended(int players, bool ai = false, params Colour[] finished)
    {
        var m = new MatchFixture(players, ai);
        foreach (var c in finished)
        {
            m.Game.SetInHouse(c, 4);
        }

        m.Game.PlayerTurn = finished[0].Id();
        m.Game.Invoke("InitializeDice");
        Assert.Equal("NONE", m.Game.PlayerTurn);
        return m;
    }

    [Theory]
    [InlineData(2, "WINNER", new[] { Colour.Green })]
    [InlineData(3, "WINNERS", new[] { Colour.Blue, Colour.Yellow })]
    [InlineData(4, "WINNERS", new[] { Colour.Red, Colour.Blue, Colour.Yellow })]
    public void The_panel_shows_the_finished_colours_a_second_and_a_half_later(int players, string heading, Colour[] finished)
    {
        var m = Ended(players, false, finished);
        var panel = m.Game.gameCompletedScreen;
        m.Seconds(1.45);
        Assert.False(panel.ActiveSelf);

        m.Seconds(0.1);
        Assert.True(panel.ActiveSelf);
        Assert.Contains(heading, m.Host.Draw().Texts);
        foreach (var c in Colours.All)
        {
            // Colours outside the match are dimmed to 0.4 like the unfinished one, as Green is
            // with three players.
            Assert.Equal(finished.Contains(c) ? 1f : 0.4f, m.Host.Scene.Find($"{c.Name()}Winner")!.Require<OpacityGroup>().Alpha);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Replay_keeps_the_settings_and_starts_an_empty_match(bool ai)
    {
        var m = Ended(3, ai, Colour.Red, Colour.Blue);
        m.Seconds(1.6);
        var old = m.Game;

        Assert.True(m.Host.Tap("ReplayButton"));
        // The fixture's Game still refers to the finished match, so the new one is looked up in
        // the scene.
        var game = m.Host.Scene.AllComponents<GameScript>().Single();

        Assert.Equal("Ludo", m.Host.Scene.Name);
        Assert.NotSame(old, game);
        Assert.Empty(game.WinnersList);
        Assert.Equal("RED", game.PlayerTurn);
        Assert.Equal((3, ai), (MainMenuScript.howManyPlayers, MainMenuScript.isAIActive));
        // A hidden Green token shows that the new board was laid out for three players.
        Assert.False(game.tokenObjects[Token.Of(Colour.Green, 0).Index].ActiveSelf);
        Assert.Equal("button", m.Sounds[^1]);
    }

    [Fact]
    public void The_menu_button_goes_back_to_the_menu()
    {
        var m = Ended(2, false, Colour.Red);
        m.Seconds(1.6);

        Assert.True(m.Host.Tap("MenuButton"));

        Assert.Equal("Main Menu", m.Host.Scene.Name);
        Assert.Contains("button", m.Sounds);
    }

    [Fact]
    public void Leaving_during_the_wait_cancels_the_panel()
    {
        var m = Ended(2, false, Colour.Green);
        // The panel is kept in hand because the scene it belongs to is replaced before the check.
        var panel = m.Game.gameCompletedScreen;
        m.Seconds(0.5);

        m.Host.HoldKey(Key.Escape);
        m.Host.Frame();
        Assert.True(m.Host.Tap("YesButton"));
        Assert.Equal("Main Menu", m.Host.Scene.Name);
        // Two more seconds pass the moment when the panel would have opened, 1.5 seconds after the
        // end.
        m.Seconds(2);

        Assert.False(panel.ActiveSelf);
    }
}
