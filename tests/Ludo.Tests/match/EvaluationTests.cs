/*
 * Checks the evaluation that runs one second after a roll and decides which tokens may move. With
 * no movable token the turn passes, a single one moves by itself half a second later, and several
 * wait for a person to press a highlighted border. Most tests place tokens by step counter, press
 * the dice with a known value, then stop the clock just before or after one of these moments. Each
 * evaluation writes one "Game Start" log line, which the tests count.
 */
using Ludo.Engine;
using Ludo.Match;
using Ludo.Rules;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>Which tokens may move after a roll, and who picks among them.</summary>
public sealed class EvaluationTests
{
    private static readonly Token RedI = T(Colour.Red, 0);
    private static readonly Token RedII = T(Colour.Red, 1);

    /// <summary>
    /// The two waits add up to 0.9 and 1.1 seconds, one on each side of the one-second evaluation.
    /// With all tokens at home only a six lets one out, so the turn goes straight to the next
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(2, 4, "GREEN")]
    [InlineData(3, 1, "BLUE")]
    [InlineData(4, 5, "BLUE")]
    public void First_roll_without_a_six_passes_the_turn_a_second_later(int players, int roll, string next)
    {
        var m = new MatchFixture(players);

        m.PressDice(roll);
        m.Seconds(0.9);
        Assert.Equal("RED", m.Game.PlayerTurn);

        m.Seconds(0.2);
        Assert.Equal(next, m.Game.PlayerTurn);
        Assert.Equal(next, m.Game.LastRolledPlayer);
        Assert.DoesNotContain(Token.OfColour(Colour.Red).ToArray(), m.Highlighted);
        Assert.Single(m.Log, "Game Start");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void First_roll_a_six_leaves_all_four_red_tokens_to_the_person(int players)
    {
        var m = new MatchFixture(players);

        m.PressDice(6);
        // Three seconds is well past the moment of an automatic move, so counters still at 0 show
        // that the game is waiting for the person.
        m.Seconds(3);

        foreach (var t in Token.OfColour(Colour.Red))
        {
            Assert.True(m.Highlighted(t));
            Assert.True(m.Game.tokenButtons[t.Index].Interactable);
            Assert.Equal(0, m.Game.StepsOf(t));
        }

        Assert.True(m.Game.PickLeftToPerson);
        m.PressBorder(RedII);
        // Leaving home costs the whole six: the token goes to step counter 1, not 6.
        Assert.Equal(1, m.Game.StepsOf(RedII));
    }

    /// <summary>
    /// The path length L is the counter of a finished token, and a roll may reach it but not pass
    /// it. From L - 3, a 3 lands on L and is allowed, while a 4 would give L + 1 and is refused.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void A_token_three_from_the_house_moves_by_three_at_most_and_a_finished_one_never(int roll, bool movable)
    {
        var m = new MatchFixture(4);
        m.Place(RedI, m.L(Colour.Red) - 3);
        m.Place(RedII, m.L(Colour.Red));

        m.PressDice(roll);
        m.Seconds(1.1);

        Assert.Equal(movable, m.Highlighted(RedI));
        Assert.False(m.Highlighted(RedII));
        Assert.False(m.Game.tokenButtons[RedII.Index].Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_movable_token_moves_by_itself_after_half_a_second_a_persons_too(bool ai)
    {
        var m = new MatchFixture(2, ai);
        m.BackToRed();
        m.Place(RedI, 5);

        m.PressDice(3);
        // At 1.05 seconds the evaluation is done but the automatic move, due at 1.5, has not
        // begun. The token is highlighted, yet neither its button nor PickLeftToPerson offers a
        // choice.
        m.Seconds(1.05);
        Assert.True(m.Highlighted(RedI));
        Assert.False(m.Game.tokenButtons[RedI.Index].Interactable);
        Assert.False(m.Game.PickLeftToPerson);
        Assert.Equal(5, m.Game.StepsOf(RedI));

        m.Seconds(0.5);
        Assert.Equal(8, m.Game.StepsOf(RedI));
    }

    [Fact]
    public void Two_movable_tokens_wait_for_the_persons_pick_through_a_border_once()
    {
        var m = new MatchFixture(4);
        m.BackToRed();
        m.Place(RedI, 5);
        m.Place(RedII, 10);

        m.PressDice(3);
        m.Seconds(3);
        Assert.True(m.Highlighted(RedI) && m.Highlighted(RedII));
        // The token buttons stay off here, unlike after a first six with all tokens at home, so
        // the pick must come through a border.
        Assert.All(Token.OfColour(Colour.Red).ToArray(), t => Assert.False(m.Game.tokenButtons[t.Index].Interactable));
        Assert.True(m.Game.PickLeftToPerson);
        Assert.Equal((5, 10), (m.Game.StepsOf(RedI), m.Game.StepsOf(RedII)));

        // Two presses in one frame: the first pick moves its token, the second finds nothing to pick.
        m.Host.PressAt(m.Game.borders[RedII.Index].DrawRect.Center);
        m.Host.PressAt(m.Game.borders[RedI.Index].DrawRect.Center);
        m.Host.Frame();
        // A direct call skips the press handling, so the pick itself must refuse once one has been
        // made.
        m.Game.PickHighlighted(RedI);

        // The counter takes the whole roll as the move starts: 10 + 3 = 13 is already there one
        // frame after the press.
        Assert.Equal((5, 13), (m.Game.StepsOf(RedI), m.Game.StepsOf(RedII)));
        Assert.False(m.Game.PickLeftToPerson);
        m.UntilHandedOver();
        Assert.Equal("BLUE", m.Game.PlayerTurn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_border_press_during_the_automatic_moves_wait_does_nothing(bool ai)
    {
        var m = new MatchFixture(2, ai);
        m.BackToRed();
        m.Place(RedI, 5);

        m.PressDice(3);
        m.Seconds(1.05);
        var sounds = m.Sounds.Count;
        m.PressBorder(RedI);
        m.Game.PickHighlighted(RedI);
        Assert.Equal(5, m.Game.StepsOf(RedI));
        Assert.Equal(sounds, m.Sounds.Count);

        // One move, one hand-over: Green rolls once (by itself in vs-AI mode).
        m.UntilHandedOver();
        Assert.Equal(8, m.Game.StepsOf(RedI));
        Assert.Equal("GREEN", m.Game.PlayerTurn);
        var rolls = m.Sound("dice");
        if (ai)
        {
            // Green's computer needs a value for its own roll. One value is enough, because a 2
            // with all tokens at home passes the turn to Red, a person; a second hand-over would
            // upset the count of rolls.
            m.Dice.Add(2);
        }

        m.Seconds(2);
        Assert.Equal(ai ? rolls + 1 : rolls, m.Sound("dice"));
    }

    [Fact]
    public void A_border_press_while_the_token_moves_does_nothing()
    {
        var m = new MatchFixture(4);
        m.PressDice(6);
        m.Seconds(1.1);
        m.PressBorder(RedI);
        Assert.True(m.Game.TokenMoving);

        m.Game.PickHighlighted(RedII);
        m.Game.PickHighlighted(RedI);
        m.UntilHandedOver();

        // Only the first pick counts. Red keeps the turn because it moved on a six.
        Assert.Equal([1, 0, 0, 0], Token.OfColour(Colour.Red).ToArray().Select(m.Game.StepsOf));
        Assert.Equal("RED", m.Game.PlayerTurn);
    }

    /// <summary>
    /// A six gives no further roll when no token can use it: all four stand at L - 2, and six more
    /// steps would overshoot the end.
    /// </summary>
    [Fact]
    public void A_six_with_nothing_to_move_passes_the_turn()
    {
        var m = new MatchFixture(3);
        var length = m.L(Colour.Red);
        foreach (var t in Token.OfColour(Colour.Red))
        {
            m.Place(t, length - 2);
        }

        m.PressDice(6);
        m.Seconds(1.1);

        Assert.Equal("BLUE", m.Game.PlayerTurn);
    }

    [Fact]
    public void The_exit_confirmation_holds_the_evaluation_and_releases_it_within_a_second()
    {
        var m = new MatchFixture(2, ai: true);
        m.PressDice(1);
        Assert.True(m.Host.RunUntil(() => m.Game.AiRolling, 2));

        // The computer's roll comes while the confirmation is open.
        m.Host.HoldKey(Key.Escape);
        m.Host.Frame();
        Assert.True(m.Game.ExitOpen);
        m.Dice.Add(2);
        // Four seconds covers the computer's half-second wait, its roll and several rounds of the
        // evaluation's one-second wait. The roll goes through, but the evaluation must not, so the
        // log still has only Red's line.
        m.Seconds(4);
        Assert.Equal(2, m.Game.SelectDiceNumAnimation);
        Assert.Single(m.Log, "Game Start");
        Assert.Equal("GREEN", m.Game.PlayerTurn);

        // Each one-second wait notes the confirmation as it begins; the first wait begun after NO releases the
        // evaluation, so it goes on at most two seconds after the close (one, when NO lands as a wait ends).
        m.PressNo();
        Assert.False(m.Game.ExitOpen);
        var closed = m.Host.Time;
        Assert.True(m.Host.RunUntil(() => m.Log.Count(l => l == "Game Start") == 2, 2.05));
        Assert.InRange(m.Host.Time - closed, 1.0, 2.05);
        // Green has all tokens at home and rolled a 2, so the released evaluation passes the turn
        // at once.
        Assert.Equal("RED", m.Game.PlayerTurn);
    }

    /// <summary>
    /// The button sound stands for an opening, so exactly one shows that the held key did not act
    /// again.
    /// </summary>
    [Fact]
    public void The_back_key_opens_the_confirmation_once_however_long_it_is_held()
    {
        var m = new MatchFixture(4);
        m.Host.HoldKey(Key.Escape, 10);
        m.Seconds(0.5);

        Assert.True(m.Game.confirmScreen.ActiveSelf);
        Assert.Equal(1, m.Sound("button"));
    }
}
