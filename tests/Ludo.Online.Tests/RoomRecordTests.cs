/*
 * Checks how a client reads a room's record against the events it followed. One whole match
 * between a person and the computer is played once, when the type is first used, and shared by the
 * tests as a finished room and its event log. Altered copies of that room's record must be refused
 * with a message, while the untouched one must replay to the same winners, name and dice secret.
 */
using Ludo.Rules;
using Ludo.Server;

namespace Ludo.Online.Tests;

/// <summary>A room's record as a client takes it for its history: hostile until it is the very match the client followed.</summary>
public sealed class RoomRecordTests
{
    private static readonly (Room Room, List<WireEvent> Followed) Played = Play();

    /// <summary>
    /// Each row breaks one thing. Dropping the last decision leaves a well-formed record that no
    /// longer yields the followed events, and a pick placed first comes before any roll, when only
    /// the dice are offered.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "empty", "" },
        { "huge", new string(' ', RoomRecords.MaxChars + 1) },
        { "garbage", "{\"version\":1,\"players\":" },
        { "nested", new string('[', 5000) },
        { "no secret", Played.Room.RecordOf().ToJson().Replace("\"diceSecret\"", "\"diceSecretGone\"", StringComparison.Ordinal) },
        { "another match", Record(decisions => [.. decisions.Take(decisions.Count - 1)]) },
        { "a decision not offered", Record(decisions => [Decision.PickOf(Token.Of(Colour.Yellow, 3)), .. decisions]) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_record_that_is_not_the_followed_match_is_refused_with_a_reason(string what, string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => RoomRecords.Read(new RoomRecord(1, json), Played.Followed));
        // The row's name is passed as the failure message, to show which record was refused
        // without a reason.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void The_followed_matchs_record_is_taken_with_its_names_and_dice()
    {
        var record = RoomRecords.Read(new RoomRecord(1, Played.Room.RecordOf().ToJson()), Played.Followed);
        Assert.Equal(Played.Room.Match!.Winners, record.Replay().Winners);
        Assert.Equal("Ann", record.Setup.NameOf(Colour.Red));
        Assert.Equal(Played.Room.Dice(revealed: true)!.Secret, record.Dice!.Secret);
    }

    private static string Record(Func<IReadOnlyList<Decision>, IReadOnlyList<Decision>> change)
    {
        // The with expression makes a new record, so the shared match stays as it was played.
        var r = Played.Room.RecordOf();
        return (r with { Decisions = change(r.Decisions) }).ToJson();
    }

    private static (Room, List<WireEvent>) Play()
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Computer];
        // A fixed dice secret and a seeded Random give the same match on each run.
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(2, kinds, (int)Level.Hard), kinds, Enumerable.Repeat((byte)9, 32).ToArray(), new ServerSettings(), 0);
        room.Join("Ann", "a", 0, contribution: new string('a', 32));
        room.Start("a", 0);
        var t = 0.0;
        var random = new Random(4);
        for (var guard = 0; room.EndedAt is null && guard < 100_000; guard++)
        {
            var m = room.Match!;
            if (!m.Over && m.AwaitsDecision && m.Turn == Colour.Red)
            {
                room.Decide("a", m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t);
            }

            // Step also makes the computer's decisions. It returns the time of the next due step,
            // or null when there is none, and then the clock stays put.
            t = room.Step(t) ?? t;
        }

        return (room, [.. room.Log]);
    }
}
