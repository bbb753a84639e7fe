using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Tests.E2e;

/// <summary>Whole matches the game's own bot plays in a real window: to the results and again, and redrawn in parts.</summary>
[Trait("Needs", "display")]
public sealed class BotJourneyTests
{
    /// <summary>
    /// The bot presses for both seats; the host plays 32 game frames per drawn frame so that two whole matches
    /// take well under a minute of the suite's time.
    /// </summary>
    [EndToEndFact]
    public void The_bot_plays_to_the_results_panel_replays_and_the_menu_button_leads_to_quit()
    {
        using var journey = new Journey("bot-results-replay-menu");
        using var game = LiveGame.Start(journey, "game", ["--bot", .. JourneyTests.Seeded(1)], stepsPerFrame: 32);
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);
        game.Click(Screens.FriendsCount(2));
        game.WaitForLog("Scene loaded: Ludo");

        var results = game.WaitFor("results", "the results panel at the end of the bot's match", Screens.Results, 150);
        journey.Check(Colours.InPlay(2).Count(c => Screens.Finished(results, c, 2)) == 1, "the results panel should show exactly one of Red and Green as finished");
        game.Click(Screens.Replay);
        game.WaitForLog("Scene loaded: Ludo", count: 2);
        game.WaitFor("replayed", "a fresh board after PLAY AGAIN", s => !Screens.Results(s) && Screens.DiceShare(s, Colour.Red) > 0.08);

        game.WaitFor("results-again", "the results panel at the end of the replayed match", Screens.Results, 150);
        game.Click(Screens.ToMenu);
        game.WaitForLog("Scene loaded: Main Menu", count: 2);
        game.WaitFor("menu-again", "the mode screen after MENU", Screens.ModeScreen);
        game.Click(Screens.Corner);
        journey.Check(game.WaitForExit() == 0, "QUIT did not end the game with exit code 0");
        journey.Passed();
    }

    /// <summary>
    /// A two-player match against the computer, chosen with clicks and played by the bot: its results panel shows
    /// two cards only, the winner's at full colour first and the other faded second, and no card where a third
    /// or fourth would stand; WATCH AGAIN (pressed with the keys) shows the same match from its start.
    /// </summary>
    [EndToEndFact]
    public void A_two_player_matchs_results_show_two_cards_in_rank_order_and_watch_again_replays_it()
    {
        using var journey = new Journey("results-two-cards");
        var trace = Path.Combine(journey.Folder, "match.jsonl");
        using var game = LiveGame.Start(journey, "game", ["--bot", "--trace", trace, .. JourneyTests.Seeded(3)], stepsPerFrame: 32);
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsComputer);
        game.WaitFor("computer", "the vs-computer screen", Screens.ComputerScreen);
        game.Click(Screens.ComputerCount(2));
        game.WaitForLog("Scene loaded: Ludo");

        var results = game.WaitFor("results", "the results panel at the end of the match", Screens.Results, 150);
        // A two-player finish logs no winner's line: the trace's first finisher is the winner.
        var winner = FirstFinisher(trace);
        var other = winner == Colour.Red ? Colour.Green : Colour.Red;
        var first = Screens.CardAt(results, Screens.ResultCard(0, 2));
        var second = Screens.CardAt(results, Screens.ResultCard(1, 2));
        journey.Check(first == (winner, true), $"the first card should be {winner}'s at full colour, not {first}");
        journey.Check(second == (other, false), $"the second card should be {other}'s, faded, not {second}");
        journey.Check(
            Screens.CardAt(results, Screens.ResultCard(0, 4)) is null && Screens.CardAt(results, Screens.ResultCard(3, 4)) is null,
            "no card should stand where a four-player match's first and last would");

        // The focus ring from PLAY AGAIN to WATCH AGAIN, and Enter.
        game.Key("Tab");
        game.Key("Tab");
        game.Key("Return");
        game.WaitForLog("Scene loaded: Ludo", count: 2);
        game.WaitFor("watching", "the board watching the match again", s => !Screens.Results(s) && Screens.DiceShare(s, Colour.Red) > 0.08);
        journey.Passed();
    }

    /// <summary>
    /// Partial redraws leave the frame as a whole redraw would, and the window, shown only the parts redrawn,
    /// shows that frame exactly: during a computer match at the game's own pace, the game compares them at every
    /// tenth partial redraw and logs how many pixels differ.
    /// </summary>
    [EndToEndFact]
    public void Partial_redraws_leave_the_same_pixels_as_whole_ones()
    {
        using var journey = new Journey("redraw-check");
        using var game = LiveGame.Start(journey, "game", ["--bot", .. JourneyTests.Seeded(4)], environment: new Dictionary<string, string> { ["LUDO_REDRAW_CHECK"] = "10" });
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsComputer);
        game.WaitFor("computer", "the vs-computer screen with one level chosen", Screens.ComputerScreen);
        game.Click(Screens.ComputerCount(4));
        game.WaitForLog("Scene loaded: Ludo");
        game.WaitForLog("Redraw check: ", count: 20, seconds: 90);
        var checks = game.Log.Split('\n').Where(l => l.Contains("Redraw check: ", StringComparison.Ordinal)).ToList();
        var stale = checks.Where(l => !l.EndsWith("Redraw check: 0 pixels differ", StringComparison.Ordinal)).ToList();
        journey.Check(stale.Count == 0, $"partial redraws left stale pixels in {stale.Count} of {checks.Count} checks: {string.Join("; ", stale.Take(3))}");

        // The window showed only the parts redrawn: what it shows must be the whole frame, to the last bit.
        var shown = game.Log.Split('\n').Where(l => l.Contains("Present check: ", StringComparison.Ordinal)).ToList();
        var wrong = shown.Where(l => !l.EndsWith("Present check: 0 pixels differ", StringComparison.Ordinal)).ToList();
        journey.Check(shown.Count >= checks.Count - 1, $"the window was read back in only {shown.Count} of {checks.Count} checks");
        journey.Check(wrong.Count == 0, $"the window showed other pixels than the whole frame in {wrong.Count} of {shown.Count} checks: {string.Join("; ", wrong.Take(3))}");
        journey.Passed();
    }

    private static Colour FirstFinisher(string trace)
    {
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.TryGetProperty("type", out var type) && type.GetString() == "finish")
            {
                var name = e.GetProperty("colour").GetString();
                return Colours.All.Single(c => string.Equals(c.Name(), name, StringComparison.OrdinalIgnoreCase));
            }
        }

        throw new InvalidOperationException($"no colour finished in {trace}");
    }
}
