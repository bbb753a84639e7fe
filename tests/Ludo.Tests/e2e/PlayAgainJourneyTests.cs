namespace Ludo.Tests.E2e;

/// <summary>A long sitting in a real window: match after match with PLAY AGAIN.</summary>
[Trait("Needs", "display")]
public sealed class PlayAgainJourneyTests
{
    /// <summary>
    /// Memory stays flat over a long sitting: four two-player bot matches in a row with PLAY AGAIN, each scene load building
    /// new pictures, and the resident memory at the fourth results panel within 25 MB of the second's (the first
    /// match still grows the runtime's own caches).
    /// </summary>
    [EndToEndFact]
    public void Four_matches_with_play_again_keep_memory_flat()
    {
        using var journey = new Journey("memory-four-matches");
        using var game = LiveGame.Start(journey, "game", ["--bot", .. JourneyTests.Seeded(7)], stepsPerFrame: 32);
        game.Resize(1600, 1000);
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);
        game.Click(Screens.FriendsCount(2));
        var resident = new List<double>();
        for (var match = 1; match <= 4; match++)
        {
            game.WaitForLog("Scene loaded: Ludo", count: match);
            game.WaitFor($"results-{match}", $"the results panel of match {match}", Screens.Results, 240);
            resident.Add(game.ResidentMegabytes());
            if (match < 4)
            {
                game.Click(Screens.Replay);
            }
        }

        var megabytes = string.Join(", ", resident.Select(r => r.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
        File.WriteAllText(Path.Combine(journey.Folder, "resident-megabytes.txt"), megabytes);
        journey.Check(resident[3] - resident[1] <= 25, $"resident memory at the four results panels grew: {megabytes} MB");
        journey.Passed();
    }
}
