/*
 * Builds a saved match from a seating plan and checks the two lines shown for it, one saying what
 * kind of match it is and one saying whose turn it is.
 */
using Ludo.Resume;
using Ludo.Rules;

namespace Ludo.Tests.Resume;

/// <summary>What RESUME says of a kept match: what it is played as and whose turn it is, for every kind of seating.</summary>
public sealed class SavedMatchTextTests
{
    /// <summary>
    /// The four numbers are the levels of red, blue, green and yellow, 0 seating a person. Seats
    /// out of play do not count: with two players, 20, 0, 1, 0 is red against green, hence CPU
    /// ONLY.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 10, 10, 10, null, "VS COMPUTER · 4 PLAYERS · HARD", "YOUR TURN")]
    [InlineData(3, 0, 0, 0, 0, null, "VS FRIENDS · 3 PLAYERS", "RED TO PLAY")]
    [InlineData(4, 0, 5, 0, 10, null, "4 PLAYERS · 2 PEOPLE VS 2 CPU", "RED TO PLAY")]
    [InlineData(4, 0, 5, 0, 10, "Ann", "4 PLAYERS · 2 PEOPLE VS 2 CPU", "ANN TO PLAY")]
    [InlineData(4, 5, 0, 5, 5, null, "4 PLAYERS · YOU VS 3 CPU", "RED TO PLAY")]
    [InlineData(2, 20, 0, 1, 0, null, "2 PLAYERS · CPU ONLY", "RED TO PLAY")]
    public void Resume_says_what_the_match_is_and_whose_turn(int players, int red, int blue, int green, int yellow, string? redName, string kind, string turn)
    {
        // The first row reads HARD although Level.Medium is passed, so the word comes from the
        // seats' own levels.
        var setup = MatchSetup.Planned(players, new Seats(red, blue, green, yellow), Level.Medium) with { Names = SeatNames.Of([redName, null, null, null]) };
        var record = new MatchRecord(setup, 4, []);
        var saved = new SavedMatch(record, record.NewMatch(), DateTime.Now, new MatchTally());

        Assert.Equal((kind, turn), (saved.Kind, saved.TurnText));
    }
}
