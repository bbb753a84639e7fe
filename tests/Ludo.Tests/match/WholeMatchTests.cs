/*
 * Plays seeded matches with unscripted dice, with and without computer players, until the results
 * panel shows. RunUntil calls its condition again and again, and that condition also does the
 * playing: it presses for the person through Play, counts changes of the last roller, and then
 * reports whether the panel is up. The final state is then compared with the houses and the
 * winners list.
 */
using Ludo.Match;
using Ludo.Rules;

namespace Ludo.Tests.Match;

/// <summary>Whole matches from the first roll to the results panel, played through presses as a person would.</summary>
public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(2, false, 1)]
    [InlineData(3, false, 2)]
    [InlineData(4, false, 3)]
    [InlineData(2, true, 4)]
    [InlineData(3, true, 5)]
    [InlineData(4, true, 6)]
    public void Every_match_reaches_the_results_panel(int players, bool ai, int seed)
    {
        var m = new MatchFixture(players, ai, aiLevel: 5, seed: seed, scriptedDice: false);
        // Seeded like the match, so the choice of tokens repeats from run to run.
        var picks = new Random(seed);
        var handOvers = 0;
        var last = "";

        var ended = m.Host.RunUntil(
            () =>
            {
                if (m.Game.PlayerTurn != "NONE")
                {
                    Play(m, picks);
                }

                if (m.Game.LastRolledPlayer != last)
                {
                    handOvers++;
                    last = m.Game.LastRolledPlayer;
                }

                return m.Game.gameCompletedScreen.ActiveSelf;
            },
            maxSeconds: 6 * 3600);

        Assert.True(ended, $"no result after {m.Host.Time:0} s of game time");
        Assert.Equal("NONE", m.Game.PlayerTurn);
        var finished = Colours.InPlay(players).Where(c => m.Game.InHouse(c) >= 4).Select(c => c.Id()).ToList();
        // The match ends with one colour still unfinished: with 4 players, 3 have four tokens in
        // the house.
        Assert.Equal(players - 1, finished.Count);
        Assert.Equal(finished.Order(), m.Game.WinnersList.Order());
        // Distinct keeps the first of each name, so a colour listed twice would make the two
        // sequences differ.
        Assert.Equal(m.Game.WinnersList.Distinct(), m.Game.WinnersList);
        Assert.True(handOvers > 20);
    }

    // A person's part: roll when the dice takes a press, and press one highlighted border when the pick is theirs.
    private static void Play(MatchFixture m, Random picks)
    {
        var game = m.Game;
        if (game.DiceRollButton.AcceptsPress)
        {
            m.Host.PressAt(game.DiceRollButton.Owner.DrawRect.Center);
        }
        else if (game.PickLeftToPerson)
        {
            var shown = Token.All.Where(t => game.borders[t.Index].ActiveInHierarchy).ToList();
            // No border may be showing yet although the pick is the person's; nothing is pressed
            // then, and the next call looks again.
            if (shown.Count > 0)
            {
                m.Host.PressAt(game.borders[shown[picks.Next(shown.Count)].Index].DrawRect.Center);
            }
        }
    }
}
