/*
 * Plays turns of the board scene in a headless host, with every random number scripted, and checks
 * what is pressable, which sounds play and how much game time each step takes. BoardFixture builds
 * the host, swaps in a match that draws from two ScriptedRandom queues, and starts the scene. A
 * test queues values, presses the dice or a ring, then runs frames until a condition holds and
 * compares the elapsed game time. Values must be queued before the frame that draws them, since an
 * empty queue throws.
 */
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Board;

/// <summary>Values handed out in order; running out is a fault of the test.</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> values = new();

    public void Add(params int[] more)
    {
        foreach (var v in more)
        {
            values.Enqueue(v);
        }
    }

    /// <summary>
    /// Checks the scripted value against the range the caller asked for, upper bound excluded, so a
    /// script that no longer fits the draws fails here and not later as an odd move.
    /// </summary>
    public override int Next(int minValue, int maxValue)
    {
        var v = values.Count > 0 ? values.Dequeue() : throw new InvalidOperationException("no scripted value left");
        Assert.InRange(v, minValue, maxValue - 1);
        return v;
    }
}

/// <summary>The board scene in the headless host with scripted dice, read as steps.</summary>
internal sealed class BoardFixture
{
    public BoardFixture(int players, bool vsComputer)
    {
        Game game = null!;
        Host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()));
        // Must come after the host's constructor has run the callback that sets game, and before
        // Start, or the scene would not get a match drawing from the scripted queues.
        game.Matches.Create = (setup, _) => new Match(setup, Dice, Choices);
        Host.Start(BoardScene.Kind, new BoardRequest(new MatchSetup(players, vsComputer)));
        Presenter = Host.Scene.Find("Match")!.Require<BoardPresenter>();
    }

    public HeadlessHost Host { get; }

    public BoardPresenter Presenter { get; }

    public ScriptedRandom Dice { get; } = new();

    public ScriptedRandom Choices { get; } = new();

    public BoardViews Views => Presenter.Views;

    public Match Match => Presenter.Match;

    public int Sound(string clip) => Host.Audio.Played.Count(s => s == clip);

    /// <summary>
    /// Queues the value before pressing, because the roll draws it. A refused press draws nothing,
    /// so its value stays at the head of the queue for the next roll.
    /// </summary>
    public void PressDice(int value)
    {
        Dice.Add(value);
        Host.PressAt(Views.Dice.DrawRect.Center);
        Host.Frame();
    }

    public void PressRing(Token t)
    {
        Host.PressAt(Views.Borders[t.Index].DrawRect.Center);
        Host.Frame();
    }

    public bool Ringed(Token t) => Views.Borders[t.Index].ActiveInHierarchy;

    /// <summary>Runs frames until <paramref name="done"/>, returning the game time it took.</summary>
    public double Until(Func<bool> done, double max = 10)
    {
        var start = Host.Time;
        // Running past max fails the test here, so a returned time means the condition was met.
        Assert.True(Host.RunUntil(done, max));
        return Host.Time - start;
    }
}

public class BoardPresenterTests
{
    private static readonly Token RedI = Token.Of(Colour.Red, 0);

    [Fact]
    public void A_six_on_the_first_roll_rings_every_token_after_a_second_and_a_pick_walks_one_out_keeping_the_turn()
    {
        var b = new BoardFixture(4, vsComputer: false);
        b.PressDice(6);
        Assert.Equal(1, b.Sound("dice"));
        Assert.False(b.Views.DiceButton.Interactable);
        Assert.False(b.Ringed(RedI));

        var wait = b.Until(() => b.Ringed(RedI));
        Assert.InRange(wait, 0.95, 1.05);
        Assert.All(Token.OfColour(Colour.Red).ToArray(), t => Assert.True(b.Ringed(t)));

        // The first roll leaves the tokens' own buttons live too.
        Assert.All(Token.OfColour(Colour.Red).ToArray(), t => Assert.True(b.Views.TokenButtons[t.Index].Interactable));

        b.PressRing(RedI);
        Assert.Equal(1, b.Sound("player"));
        Assert.All(Token.OfColour(Colour.Red).ToArray(), t => Assert.False(b.Ringed(t)));
        Assert.True(b.Presenter.TokenMoving);

        b.Until(() => !b.Presenter.TokenMoving);
        // Step 1 is index 0 of the colour's path, the cell where a token leaves its base.
        var start = b.Views.Cells[BoardMap.Path(Colour.Red)[0].Id].Position;
        Assert.Equal(start, b.Views.Tokens[RedI.Index].Position);
        Assert.Equal(1, b.Match.StepsOf(RedI));
        Assert.Equal(Colour.Red, b.Match.Turn);
        Assert.True(b.Views.DiceButton.Interactable);
        Assert.True(b.Views.TurnFrames[(int)Colour.Red].ActiveSelf);
    }

    [Fact]
    public void The_computer_rolls_half_a_second_after_the_hand_over_and_moves_half_a_second_after_its_evaluation()
    {
        var b = new BoardFixture(2, vsComputer: true);
        // A 3 moves no token out of the base, so the turn passes to Green without drawing a
        // choice.
        b.PressDice(3);
        b.Dice.Add(6);
        b.Until(() => b.Match.Turn == Colour.Green);
        Assert.False(b.Views.DiceButton.Interactable);
        Assert.Equal(b.Views.DiceAnchors[(int)Colour.Green].Position, b.Views.Dice.Position);

        var rolled = b.Until(() => b.Sound("dice") == 2);
        Assert.InRange(rolled, 0.45, 0.55);

        // A press on the dice while the computer plays is refused.
        b.PressDice(1);
        Assert.Equal(2, b.Sound("dice"));

        b.Choices.Add(0, 2);
        // Waiting for this phase first makes the time measured next cover only the pause before
        // the move, not the evaluation.
        b.Until(() => b.Match.Phase == MatchPhase.AwaitingAutoMove);
        var moved = b.Until(() => b.Presenter.TokenMoving);
        Assert.InRange(moved, 0.45, 0.55);
        Assert.Equal(1, b.Match.StepsOf(Token.Of(Colour.Green, 2)));
    }

    [Fact]
    public void The_exit_dialog_holds_the_computers_evaluation_until_it_closes_and_the_wait_running_then_and_one_more()
    {
        var b = new BoardFixture(2, vsComputer: true);
        b.PressDice(3);
        b.Until(() => b.Match.Turn == Colour.Green);
        b.Host.HoldKey(Key.Escape);
        b.Host.Frame();
        Assert.True(b.Presenter.ExitOpen);
        Assert.Equal(1, b.Sound("button"));

        // The computer's roll still comes; what follows it waits.
        b.Dice.Add(2);
        // Three seconds outlast the half-second pause and the one-second evaluation together, so a
        // phase still at Rolled shows that the dialog holds it.
        b.Host.RunSeconds(3);
        Assert.Equal(2, b.Sound("dice"));
        Assert.Equal(MatchPhase.Rolled, b.Match.Phase);

        Assert.True(b.Host.Tap("NoButton"));
        var passed = b.Until(() => b.Match.Turn == Colour.Red);
        // Closing the dialog leaves the rest of the running one-second wait, then one more full
        // wait: with 0.4 s left, 1.4 s pass.
        Assert.InRange(passed, 1, 2.05);
    }
}
