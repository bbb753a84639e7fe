/*
 * Plays one match across two runs of the game that share a journey, and so its profile folders.
 * The first run has to exit before the second starts, so the RESUME offered there rests on what
 * the first left behind. Screenshots then show whether the pending pick survived.
 */
using Ludo.Rules;

namespace Ludo.Tests.E2e;

[Trait("Needs", "display")]
public sealed class ResumeJourneyTests
{
    /// <summary>A six leaves Red's pick pending; the match is left, the game closed and started again, and RESUME brings the pick back.</summary>
    [EndToEndFact]
    public void A_match_left_with_its_pick_pending_is_resumed_after_a_restart()
    {
        using var journey = new Journey("resume-after-restart");
        var seed = JourneyTests.Seeded(JourneyTests.SixThenOther());
        using (var first = LiveGame.Start(journey, "first", seed))
        {
            // Rules out a RESUME left from earlier, which would make the later checks pass for the
            // wrong match.
            first.WaitFor("menu", "the mode screen without RESUME on a first start", s => Screens.ModeScreen(s) && !Screens.ResumeOffered(s));
            JourneyTests.RollFirstSix(first);

            first.Key("Escape");
            first.WaitFor("confirmation", "the exit confirmation", Screens.Confirmation, 5);
            first.Click(Screens.Yes);
            // Start has already waited for the first menu load, so a count of 1 would hold at
            // once.
            first.WaitForLog("Scene loaded: Main Menu", count: 2);
            first.WaitFor("menu-resume", "RESUME on the mode screen", s => Screens.ModeScreen(s) && Screens.ResumeOffered(s));
            first.Click(Screens.Corner);
            journey.Check(first.WaitForExit() == 0, "QUIT did not end the first run with exit code 0");
        }

        using var second = LiveGame.Start(journey, "second", seed);
        second.WaitFor("menu-again", "RESUME after the restart", s => Screens.ModeScreen(s) && Screens.ResumeOffered(s));
        second.Click(Screens.Resume);
        // Start deletes the old log, so the first run's board load is not counted here.
        second.WaitForLog("Scene loaded: Ludo");
        second.WaitFor("resumed", "the six's pick back: all four red tokens highlighted, no roll prompt", s =>
            Enumerable.Range(0, 4).All(n => Screens.HighlightedAtHome(s, Colour.Red, n)) && !Screens.RollPrompt(s, Colour.Red));
        // No roll precedes this click, so only the restored six can bring the token out.
        second.Click(Screens.Home(Colour.Red, 0));
        second.WaitFor("token-out", "red token I on Red's start cell and Red's roll prompt again", s =>
            Screens.TokenOn(s, Screens.StartCell(Colour.Red), Colour.Red) && Screens.DiceAt(s, Colour.Red) && Screens.RollPrompt(s, Colour.Red));
        journey.Passed();
    }
}
