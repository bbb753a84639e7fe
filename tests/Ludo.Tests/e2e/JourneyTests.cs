using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tests.E2e;

/// <summary>The game as a person plays it: its own process, a real window, real clicks and keys from outside.</summary>
[Trait("Needs", "display")]
public sealed class JourneyTests
{
    /// <summary>A seed whose first match rolls 6 for Red and then something else, so the first six comes at once.</summary>
    internal static int SixThenOther() => Enumerable.Range(1, 10_000).First(s =>
    {
        var dice = new Random(Match.DiceSeedOf(s));
        return dice.Next(1, 7) == 6 && dice.Next(1, 7) != 6;
    });

    /// <summary>A seed whose first match does not roll 6 for Red first, so the turn goes straight on to the computer.</summary>
    internal static int NoSixFirst() => Enumerable.Range(1, 10_000).First(s => new Random(Match.DiceSeedOf(s)).Next(1, 7) != 6);

    internal static string[] Seeded(int seed) => ["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    private static int Count(string log, string line) => log.Split('\n').Count(l => l.EndsWith(line, StringComparison.Ordinal));

    /// <summary>From the mode screen, with a <see cref="SixThenOther"/> seed: two friends' board, and Red's six rolled with its four tokens highlighted.</summary>
    internal static void RollFirstSix(LiveGame game)
    {
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);
        game.Click(Screens.FriendsCount(2));
        game.WaitForLog("Scene loaded: Ludo");
        var board = game.WaitFor("board", "Red's roll prompt", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));
        var before = Enumerable.Range(0, 4).Select(n => Screens.Ring(board, Colour.Red, n)).ToArray();

        game.Click(Screens.Dice(Colour.Red));
        game.WaitFor("six", "all four red tokens highlighted after the six", s =>
            Enumerable.Range(0, 4).All(n => Screens.Ring(s, Colour.Red, n) < before[n] - 40));
    }

    [EndToEndFact]
    public void Friends_two_players_roll_a_six_bring_a_token_out_and_the_turn_passes_to_green()
    {
        using var journey = new Journey("friends-six-then-green");
        using var game = LiveGame.Start(journey, "game", Seeded(SixThenOther()));
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        RollFirstSix(game);

        game.Click(Screens.Home(Colour.Red, 0));
        game.WaitFor("token-out", "red token I on Red's start cell and Red's roll prompt again (a six rolls once more)", s =>
            Screens.TokenOn(s, Screens.StartCell(Colour.Red), Colour.Red) && Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));

        game.Click(Screens.Dice(Colour.Red));
        game.WaitFor("green-turn", "the dice at Green's panel, red token I moved on", s =>
            Screens.DiceAt(s, Colour.Green) && Screens.RollPrompt(s, Colour.Green) && !Screens.TokenOn(s, Screens.StartCell(Colour.Red), Colour.Red));
        journey.Passed();
    }

    /// <summary>Also at a second window size, set while the game runs, and with held as well as quick clicks.</summary>
    [EndToEndFact]
    public void Computer_hard_four_players_play_on_after_no_and_yes_returns_to_the_menu()
    {
        using var journey = new Journey("computer-exit-confirmation");
        using var game = LiveGame.Start(journey, "game", Seeded(NoSixFirst()));
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);

        game.Resize(1000, 760);
        game.WaitFor("menu-resized", "the mode screen redrawn in the 1000 × 760 window", Screens.ModeScreen);
        game.Click(Screens.VsComputer);
        game.WaitFor("computer", "the vs-computer screen with one level chosen", Screens.ComputerScreen);
        game.Click(Screens.Level("hard"), quick: false);
        game.WaitFor("hard", "the hard level chosen", s => Screens.Selected(s, "hard") && !Screens.Selected(s, "easy"));
        game.Click(Screens.ComputerCount(4));
        game.WaitForLog("Scene loaded: Ludo");
        game.WaitFor("board", "Red's roll prompt", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));

        game.Click(Screens.Dice(Colour.Red));
        game.WaitFor("computer-turn", "the dice gone from Red's panel to the computer colours", s => Screens.DiceShare(s, Colour.Red) < 0.03);

        // A few rounds: the computer colours roll and move by themselves, Red rolls whenever the dice comes back.
        for (var round = 1; round <= 3; round++)
        {
            PlayRedTurn(game, $"round{round}");
        }

        // A computer's roll made before the confirmation opens is still evaluated; the next one waits for NO.
        game.Key("Escape");
        game.WaitFor("confirmation", "the exit confirmation", Screens.Confirmation, 5);
        var open = Count(game.Log, "Game Start");
        game.Look("confirmation-held");
        var held = Count(game.Log, "Game Start");
        journey.Check(held - open <= 1, $"{held - open} rolls evaluated while the confirmation was open; only one made before it opened may be");
        game.Click(Screens.No, quick: false);
        game.WaitFor("no", "the confirmation closed", s => !Screens.Confirmation(s), 5);

        // The computer colours play on round the board until the dice comes back to the person.
        game.WaitFor("red-again", "the roll prompt back at Red's panel after the computer colours' turns", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red), 60);
        var played = Count(game.Log, "Game Start") - held;
        journey.Check(played >= 1, "no roll evaluated after NO");

        game.Key("Escape");
        game.WaitFor("confirmation-again", "the exit confirmation", Screens.Confirmation, 5);
        game.Click(Screens.Yes);
        game.WaitForLog("Scene loaded: Main Menu", count: 2);
        game.WaitFor("back-at-menu", "the mode screen after YES", Screens.ModeScreen);
        game.Click(Screens.Corner);
        journey.Check(game.WaitForExit() == 0, "QUIT did not end the game with exit code 0");
        journey.Passed();
    }

    /// <summary>The chosen difficulty is kept by the game between runs; both runs are silent, no sound server being there.</summary>
    [EndToEndFact]
    public void The_chosen_difficulty_survives_a_restart_of_the_game()
    {
        using var journey = new Journey("difficulty-after-restart");
        using (var first = LiveGame.Start(journey, "first", []))
        {
            first.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
            first.Click(Screens.VsComputer);
            first.WaitFor("first-start", "easy chosen on the very first start", s => Screens.ComputerScreen(s) && Screens.Selected(s, "easy"));
            first.Click(Screens.Level("medium"));
            first.WaitFor("medium", "medium chosen", s => Screens.Selected(s, "medium") && !Screens.Selected(s, "easy"));
            first.Click(Screens.Corner);
            first.WaitFor("back", "the mode screen after BACK", Screens.ModeScreen);
            first.Click(Screens.Corner);
            journey.Check(first.WaitForExit() == 0, "the first run did not quit with exit code 0");
        }

        using var second = LiveGame.Start(journey, "second", []);
        second.WaitFor("menu-again", "the mode screen's two buttons", Screens.ModeScreen);
        second.Click(Screens.VsComputer);
        second.WaitFor("restored", "medium still chosen after the restart", s => Screens.ComputerScreen(s) && Screens.Selected(s, "medium"));
        second.Click(Screens.Corner);
        second.WaitFor("back-again", "the mode screen after BACK", Screens.ModeScreen);
        second.Click(Screens.Corner);
        journey.Check(second.WaitForExit() == 0, "the second run did not quit with exit code 0");
        journey.Passed();
    }

    /// <summary>With a sound server there, a menu press and a roll are heard on its sink.</summary>
    [EndToEndFact]
    public void A_menu_press_and_a_roll_are_heard()
    {
        using var journey = new Journey("sound");
        using var sound = new SoundServer(journey);
        using var game = LiveGame.Start(journey, "game", Seeded(NoSixFirst()), sound);
        journey.Check(!game.Log.Contains("no sound device", StringComparison.Ordinal), "the game found no sound device although a server was there");
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);

        journey.Check(sound.WaitForQuiet(), "the sink never went quiet before the press");
        var mark = sound.Mark();
        game.Click(Screens.VsFriends);
        journey.Check(sound.WaitForSound(mark), "no sound on the sink after the press on VS FRIENDS");
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);

        game.Click(Screens.FriendsCount(2));
        game.WaitForLog("Scene loaded: Ludo");
        game.WaitFor("board", "Red's roll prompt", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));
        journey.Check(sound.WaitForQuiet(), "the sink never went quiet before the roll");
        mark = sound.Mark();
        game.Click(Screens.Dice(Colour.Red));
        journey.Check(sound.WaitForSound(mark), "no sound on the sink after the roll");
        game.WaitFor("rolled", "the roll under way (the prompt gone)", s => !Screens.RollPrompt(s, Colour.Red));
        journey.Passed();
    }

    /// <summary>
    /// Waits for Red's roll prompt, rolls, and plays the turn out as a person would: a highlighted token at home is
    /// picked, a further roll after a six is made, until the dice goes on to the next colour.
    /// </summary>
    private static void PlayRedTurn(LiveGame game, string step)
    {
        for (var roll = 1; ; roll++)
        {
            game.WaitFor($"{step}-prompt", "Red's roll prompt", s => Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red), 60);
            game.Click(Screens.Dice(Colour.Red));
            game.WaitFor($"{step}-rolled", "Red's roll under way (the prompt gone)", s => !Screens.RollPrompt(s, Colour.Red), 5);
            var next = game.WaitFor($"{step}-after-roll-{roll}", "the turn going on after Red's roll", s =>
                Screens.DiceShare(s, Colour.Red) < 0.03 || Screens.RollPrompt(s, Colour.Red) || Enumerable.Range(0, 4).Any(n => Screens.HighlightedAtHome(s, Colour.Red, n)));
            if (Enumerable.Range(0, 4).FirstOrDefault(n => Screens.HighlightedAtHome(next, Colour.Red, n), -1) is var pick and >= 0)
            {
                game.Click(Screens.Home(Colour.Red, pick));
                continue;
            }

            if (Screens.DiceShare(next, Colour.Red) < 0.03)
            {
                return;
            }
        }
    }
}
