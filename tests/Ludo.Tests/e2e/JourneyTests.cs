using Ludo.Match;
using Ludo.Platform;

namespace Ludo.Tests.E2e;

/// <summary>The game as a person plays it: its own process, a real window, real clicks and keys from outside.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class JourneyTests
{
    /// <summary>A seed whose first match rolls 6 for Red and then something else, so the first six comes at once.</summary>
    private static int SixThenOther() => Enumerable.Range(1, 10_000).First(s =>
    {
        var dice = new RandomSource(s).CreateMatchGenerator(0);
        return dice.Next(1, 7) == 6 && dice.Next(1, 7) != 6;
    });

    [EndToEndFact]
    public void Friends_two_players_roll_a_six_bring_a_token_out_and_the_turn_passes_to_green()
    {
        using var journey = new Journey("friends-six-then-green");
        var seed = SixThenOther();
        using var game = LiveGame.Start(journey, "game", ["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);
        game.Click(Screens.FriendsCount(2));
        game.WaitForLog("Scene loaded: Ludo");
        var board = game.WaitFor("board", "the dice at Red's panel", s => Screens.DiceAt(s, Colour.Red));
        var before = Enumerable.Range(0, 4).Select(n => Screens.Ring(board, Colour.Red, n)).ToArray();

        game.Click(Screens.Dice(Colour.Red));
        game.WaitFor("six", "all four red tokens highlighted after the six", s =>
            Enumerable.Range(0, 4).All(n => Screens.Ring(s, Colour.Red, n) < before[n] - 40));

        game.Click(Screens.Home(Colour.Red, 0));
        game.WaitFor("token-out", "red token I on Red's start cell and the dice back at Red", s =>
            Screens.TokenOn(s, Screens.StartCell(Colour.Red), Colour.Red) && Screens.DiceAt(s, Colour.Red));

        game.Click(Screens.Dice(Colour.Red));
        game.WaitFor("green-turn", "the dice at Green's panel", s => Screens.DiceAt(s, Colour.Green));
        journey.Passed();
    }
}
