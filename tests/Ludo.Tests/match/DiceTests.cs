/*
 * Follows the dice from a press, through its animation, to the hand-over that readies it for the
 * next colour. Values come from the fixture's queue: PressDice adds one and presses the button,
 * while for a computer's roll the test only adds the value and lets time run. A hand-over is
 * recognised by LastRolledPlayer naming the next colour. The last test checks the state from which
 * the first roll starts.
 */
using Ludo.Match;
using Ludo.Rules;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The roll, its animation, the computer's delayed roll and the hand-over that follows every turn.</summary>
public sealed class DiceTests
{
    [Fact]
    public void A_roll_sounds_once_animates_eight_frames_and_ends_on_its_face()
    {
        var m = new MatchFixture(4);
        m.Dice.Add(4);
        // Both presses arrive before a frame runs and must count as one roll, with one sound and
        // one value taken from the queue.
        m.Host.PressAt(m.Game.DiceRollButton.Owner.DrawRect.Center);
        m.Host.PressAt(m.Game.DiceRollButton.Owner.DrawRect.Center);
        m.Host.Frame();
        m.PressDice(5); // a press while the dice is rolling goes nowhere: this value stays unused

        Assert.Equal(1, m.Sound("dice"));
        Assert.Equal(4, m.Game.SelectDiceNumAnimation);
        Assert.False(m.Game.RollImageObjectRef.ActiveSelf);
        Assert.True(m.Game.DiceImageObjRef.ActiveSelf);

        // A picture is recorded only when it changes, so one held over several frames appears
        // once. The list must read as the first eight animation pictures, then index 3, the face
        // of a 4.
        var seen = new List<Ludo.Engine.Picture?>();
        for (var i = 0; i < 30; i++)
        {
            var p = m.Game.diceImageRef.Picture;
            if (seen.Count == 0 || seen[^1] != p)
            {
                seen.Add(p);
            }

            m.Host.Frame();
        }

        Assert.Equal([.. m.Game.diceAnimImagesRefList.Take(8), m.Game.DiceImagesList[3]], seen);
    }

    [Theory]
    [InlineData(2, "GREEN")]
    [InlineData(3, "BLUE")]
    [InlineData(4, "BLUE")]
    public void The_computer_rolls_half_a_second_after_the_hand_over(int players, string computer)
    {
        var m = new MatchFixture(players, ai: true);
        m.PressDice(2);
        Assert.True(m.Host.RunUntil(() => m.Game.LastRolledPlayer == computer, 2));
        var handedOver = m.Host.Time;
        Assert.True(m.Game.AiRolling);
        Assert.False(m.Game.DiceRollButton.Interactable);
        Assert.Equal(m.Game.AIImageRollRef, m.Game.RollImageObjectRef.Require<Ludo.Engine.Image>().Picture);

        // The value has to be queued before the half second is over, because the scripted dice
        // throws when it has none left.
        m.Dice.Add(3);
        var rolls = m.Sound("dice");
        Assert.True(m.Host.RunUntil(() => m.Sound("dice") > rolls, 2));
        // The margin of 0.04 leaves room for one frame at 30 frames a second, about 0.033.
        Assert.InRange(m.Host.Time - handedOver, 0.5, 0.5 + 0.04);
        Assert.Equal(3, m.Game.SelectDiceNumAnimation);
    }

    /// <summary>
    /// Walks one full round in which each colour rolls a 1 with its tokens at home, so nothing can
    /// move and the turn passes. Four players go Red, Blue, Green, Yellow and back to Red; three
    /// leave out Green, and two are Red and Green.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void The_hand_over_moves_the_dice_shows_one_frame_and_clears_the_board(int players, bool ai)
    {
        var m = new MatchFixture(players, ai);
        var cycle = Colours.InPlay(players);
        foreach (var c in cycle)
        {
            if (c != Colour.Red && ai)
            {
                // The computer rolls by itself, so a value is queued without a press. The checks
                // since the last hand-over ran no frames, so it still arrives in time.
                m.Dice.Add(1);
            }
            else
            {
                m.PressDice(1);
            }

            var next = c.Next(players)!.Value;
            Assert.True(m.Host.RunUntil(() => m.Game.LastRolledPlayer == next.Id(), 3));

            Assert.Equal(next.Id(), m.Game.PlayerTurn);
            Assert.Equal(m.Game.diceAnchors[(int)next].Position, m.Game.diceRoll.Position);
            Assert.All(Colours.All, f => Assert.Equal(f == next, m.Game.turnFrames[(int)f].ActiveSelf));
            Assert.All(Token.All, t => Assert.False(m.Game.tokenButtons[t.Index].Interactable || m.Highlighted(t)));
            // Zero means that no roll is pending; UntilHandedOver waits for this value.
            Assert.Equal(0, m.Game.SelectDiceNumAnimation);
            Assert.True(m.Game.RollImageObjectRef.ActiveSelf);
            Assert.False(m.Game.DiceImageObjRef.ActiveSelf);
            Assert.Equal(!ai || next == Colour.Red, m.Game.DiceRollButton.Interactable);
            Assert.Equal(ai && next != Colour.Red, m.Game.AiRolling);
        }
    }

    /// <summary>
    /// Two players hide Blue and Yellow, three hide Green and four hide nobody. Tokens of a hidden
    /// colour are inactive, yet they too must stand at their home position with a cell record of
    /// "none".
    /// </summary>
    [Theory]
    [InlineData(2, "blue", "yellow")]
    [InlineData(3, "green", "")]
    [InlineData(4, "", "")]
    public void Start_up_lays_the_board_out_for_the_player_count(int players, string hidden1, string hidden2)
    {
        var m = new MatchFixture(players);

        foreach (var c in Colours.All)
        {
            var hidden = c.Name().Equals(hidden1, StringComparison.OrdinalIgnoreCase) || c.Name().Equals(hidden2, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(!hidden, m.Game.diceMarkers[(int)c].ActiveSelf);
            Assert.Equal(c == Colour.Red, m.Game.turnFrames[(int)c].ActiveSelf);
            Assert.False(m.Game.finishScreens[(int)c].ActiveSelf);
            foreach (var t in Token.OfColour(c))
            {
                Assert.Equal(!hidden, m.Game.tokenObjects[t.Index].ActiveSelf);
                Assert.Equal(m.Game.tokenObjects[t.Index].Position, m.Game.homePositions[t.Index]);
                Assert.False(m.Highlighted(t));
                Assert.Equal("none", m.CellRecord(t));
            }
        }

        Assert.Equal("RED", m.Game.PlayerTurn);
        // Nobody has rolled yet. This "none" is lower case, unlike the "NONE" that PlayerTurn
        // takes when the match is over.
        Assert.Equal("none", m.Game.LastRolledPlayer);
        Assert.Equal(m.Game.RollImageRollRef, m.Game.RollImageObjectRef.Require<Ludo.Engine.Image>().Picture);
        Assert.True(m.Game.DiceRollButton.AcceptsPress);
        Assert.Empty(m.Game.WinnersList);
        Assert.Equal(30, m.Host.App.Clock.TargetFrameRate);
    }
}
