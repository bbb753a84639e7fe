using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Settings;
using Ludo.Tests.Tools;
using Ludo.Tools;

namespace Ludo.Tests.Board;

public sealed class BoardAidsTests
{
    private static readonly Token RedI = Token.Of(Colour.Red, 0);
    private static readonly Token RedII = Token.Of(Colour.Red, 1);

    [Fact]
    public void Turns_played_by_keys_alone_go_through_the_same_rules_as_presses()
    {
        var b = new BoardFixture(2, vsComputer: false);

        // Space rolls; Space again while the roll is evaluated is refused, as a press on the dice would be.
        b.Dice.Add(6);
        b.Host.PressKeys(Key.Space);
        b.Host.PressKeys(Key.Space);
        Assert.Equal(1, b.Sound("dice"));
        b.Until(() => b.Ringed(RedI));

        // Every red token may leave its base on a six: 2 is token II.
        b.Host.PressKeys(Key.Two);
        b.Until(() => b.Match.StepsOf(RedII) == 1 && b.Views.DiceButton.AcceptsPress);

        // Enter rolls too. A 4 leaves one token to move, which moves by itself.
        b.Dice.Add(4);
        b.Choices.Add(0);
        b.Host.PressKeys(Key.Enter);
        b.Until(() => b.Match.StepsOf(RedII) == 5);
        Assert.Equal(2, b.Sound("dice"));
    }

    [Fact]
    public void Escape_opens_the_leave_dialog_a_second_escape_means_no_and_enter_presses_its_focused_no()
    {
        var b = new BoardFixture(2, vsComputer: false);
        var dialog = b.Views.ExitDialog;

        b.Host.PressKeys(Key.Escape);
        Assert.True(dialog.ActiveSelf);
        b.Host.PressKey(Key.Escape);
        b.Host.HoldKey(Key.Escape, 4);
        b.Host.Frames(4);
        Assert.False(dialog.ActiveSelf);

        b.Host.Frame();
        b.Host.PressKeys(Key.Escape);
        Assert.True(dialog.ActiveSelf);

        // The dialog's focus starts on NO; Enter presses it and does not roll the dice behind it.
        b.Host.PressKeys(Key.Enter);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("Ludo", b.Host.Scene.Name);
        Assert.Equal(0, b.Sound("dice"));
    }

    [Fact]
    public void Tab_walks_the_highlighted_tokens_and_the_one_in_focus_shows_where_it_would_land()
    {
        var b = new BoardFixture(2, vsComputer: false);
        b.PressDice(6);
        b.Until(() => b.Ringed(RedI));
        var preview = b.Host.Scene.Find("LandingPreview")!.Require<LandingPreview>();
        Assert.Null(preview.Shown);

        b.Host.PressKeys(Key.Tab);
        Assert.Same(b.Views.Borders[RedI.Index].Get<Button>(), b.Host.Scene.Focus.Focused);
        b.Host.PressKeys(Key.Tab);
        Assert.Same(b.Views.Borders[RedII.Index].Get<Button>(), b.Host.Scene.Focus.Focused);

        // Out of the base onto Red's start, a star: safe.
        Assert.Equal((BoardMap.CellAt(Colour.Red, 1)!, LandingPreview.Landing.Safe), preview.Shown);

        b.Host.PressKeys(Key.Enter);
        b.Until(() => b.Match.StepsOf(RedII) == 1);
        Assert.Null(preview.Shown);
    }

    /// <summary>"PICK A TOKEN" while a person has to choose, and not once the pick is made or when a token moves by itself.</summary>
    [Fact]
    public void Pick_a_token_is_shown_only_while_a_person_must_pick()
    {
        var b = new BoardFixture(2, vsComputer: false);
        var prompt = b.Host.Scene.Find("PickPrompt")!.Require<PickPrompt>();
        b.PressDice(6);
        Assert.False(prompt.Shown); // the roll is still being looked at
        b.Until(() => b.Ringed(RedI));
        Assert.True(prompt.Shown);
        Assert.Contains(PickPrompt.Text, b.Host.Draw().Texts);

        b.Host.PressKeys(Key.One);
        b.Until(() => b.Match.StepsOf(RedI) == 1 && b.Views.DiceButton.AcceptsPress);
        Assert.DoesNotContain(PickPrompt.Text, b.Host.Draw().Texts);

        // One token can move: it moves by itself, and nothing asks for a pick.
        b.Dice.Add(4);
        b.Choices.Add(0);
        var asked = false;
        b.Host.PressKeys(Key.Space);
        b.Until(() => (asked |= prompt.Shown) || b.Match.StepsOf(RedI) == 5);
        Assert.False(asked);
    }

    [Fact]
    public void A_roll_that_moves_nothing_stays_on_the_panel_with_no_move_for_a_second()
    {
        var b = new BoardFixture(2, vsComputer: false);
        var red = b.Host.Scene.Find("RedLastRoll")!.Require<LastRollView>();
        b.PressDice(3);
        Assert.Equal(0, red.Shown); // the dice is still on Red's panel
        b.Until(() => b.Match.Turn == Colour.Green);
        Assert.Equal((3, true), (red.Shown, red.SaysNoMove));
        Assert.Contains("NO MOVE", b.Host.Draw().Texts);

        var said = b.Until(() => !red.SaysNoMove, 2);
        Assert.InRange(said, LastRollView.NoMoveSeconds - 0.05, LastRollView.NoMoveSeconds + 0.05);
        Assert.Equal(3, red.Shown);
    }

    /// <summary>
    /// A seeded match against two computers in which Red finishes first: FINISH plays the rest in a few drawn
    /// frames, and the match is the very one played out at normal speed (the button's own sound aside).
    /// </summary>
    [Fact]
    public void Finish_plays_the_rest_of_the_match_at_once_and_it_is_the_same_match()
    {
        var journey = new BotJourney(VsComputer: true, Players: 3, Level: "easy");
        var seed = Enumerable.Range(1, 40).First(s => BotMatch.Play(journey, s).Host.Scene.Find("Match")!.Require<BoardPresenter>().Match.Winners[0] == Colour.Red);
        var (_, _, played) = BotMatch.Play(journey, seed);

        var framesAfter = -1;
        var (host, _, finished) = BotMatch.Play(journey, seed, onFrame: h =>
        {
            if (h.Scene.Find(FinishButton.Name)?.Get<Button>() is { AcceptsPress: true } && framesAfter < 0)
            {
                h.PressAt(h.Scene.Find(FinishButton.Name)!.DrawRect.Center);
                framesAfter = 0;
            }
            else if (framesAfter >= 0 && !h.Scene.Find("GameCompletedScreen")!.ActiveSelf)
            {
                framesAfter++;
            }
        });

        Assert.InRange(framesAfter, 1, 60);
        Assert.Equal(Without(played, "\"channel\":\"button\""), Without(finished, "\"channel\":\"button\""));
        Assert.Equal((1, 1f), (host.App.Speed, host.App.Volume));
    }

    private static string[] Without(string trace, string marker) =>
        [.. trace.Split('\n').Where(l => !l.Contains(marker, StringComparison.Ordinal))];
}
