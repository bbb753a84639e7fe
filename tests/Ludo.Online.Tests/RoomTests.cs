using Ludo.Rules;
using Ludo.Server;
using Ludo.Tools;

namespace Ludo.Online.Tests;

/// <summary>A room's rules in process, on a clock the test moves: seats, checked decisions, waits, drops and records.</summary>
public sealed class RoomTests : IDisposable
{
    private static readonly ServerSettings Settings = new();
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-room-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_decision_is_checked_against_its_seat_and_the_match()
    {
        var room = Room(2, SeatKind.Person, SeatKind.Person);
        var red = room.Join("Ann", "a", 0)!.Value;
        room.Join("Bo", "b", 0);
        Assert.Null(room.Join("Cy", "c", 0));
        Assert.Equal(("RED", true), (red.Seat.Colour.Id(), red.Seat.Host));

        Assert.Equal("the match has not begun", room.Decide("a", Decision.Roll, 0));
        Assert.Equal("only the host starts the match", room.Start("b", 0));
        Assert.Null(room.Start("a", 0));
        (string Connection, Decision Decision, string? Refusal)[] steps =
        [
            ("b", Decision.Roll, "it is not your turn"),
            ("x", Decision.Roll, "you have no seat in this room"),
            ("a", Decision.PickOf(Token.Of(Colour.Red, 0)), "that is not offered now"),
            ("a", Decision.Roll, null),
            ("a", Decision.Roll, "that is not offered now"),
        ];
        foreach (var (connection, decision, refusal) in steps)
        {
            Assert.Equal(refusal, room.Decide(connection, decision, 0));
        }

        Assert.Equal("the match has begun", room.Start("a", 0));
        Assert.Single(room.Log, e => e.Kind == "Rolled");
    }

    [Theory]
    [InlineData(4, new[] { SeatKind.Person, SeatKind.Computer, SeatKind.Person, SeatKind.Computer })]
    [InlineData(3, new[] { SeatKind.Person, SeatKind.Computer, SeatKind.Computer })]
    [InlineData(2, new[] { SeatKind.Person, SeatKind.Person })]
    public void A_room_plays_to_its_results_and_its_record_and_trace_play_it_back(int players, SeatKind[] kinds)
    {
        var room = Room(players, kinds);
        var people = kinds.Count(k => k == SeatKind.Person);
        for (var i = 0; i < people; i++)
        {
            room.Join($"P{i}", $"c{i}", 0);
        }

        Assert.Null(room.Start("c0", 0));
        var end = PlayOut(room, new Random(3));
        Assert.NotNull(room.EndedAt);
        Assert.Equal(players - 1, room.Match!.Winners.Count);

        // The room's events are the record's, replayed, one for one.
        Assert.Equal(room.Log.Select(Played.Text), Played.Replayed(Path.Combine(folder, room.Code + ".record.json")).Select(Played.Text));

        var check = TraceCheck.Of(File.ReadAllLines(Path.Combine(folder, room.Code + ".jsonl")));
        Assert.Empty(check.Problems);
        Assert.Equal(room.Seed, check.Seed);
        Assert.True(end > 60, $"a whole match in {end:0} s of room time: the waits are missing");
    }

    [Fact]
    public void A_dropped_seat_waits_its_countdown_then_the_computer_plays_it_until_the_person_is_back()
    {
        var room = Room(2, SeatKind.Person, SeatKind.Person);
        var secret = room.Join("Ann", "a", 0)!.Value.Secret;
        room.Join("Bo", "b", 0);
        room.Start("a", 0);
        room.TakeNews();
        room.Drop("a", 1);

        Assert.Equal(61, room.Step(1));
        Assert.Equal(new Countdown("RED", 60), room.TakeNews().Countdown);
        room.Step(60.9);
        Assert.Empty(room.Log);
        room.Step(61);
        Assert.Equal(new Countdown("RED", 0), room.TakeNews().Countdown);
        room.Step(61.5);
        Assert.Equal(("Rolled", "RED"), (room.Log[0].Kind, room.Log[0].Turn));

        Assert.Null(room.Rejoin(Colour.Red, "not the secret", "a2", 62));
        Assert.Null(room.Rejoin(Colour.Green, secret, "a2", 62));
        Assert.Equal(Colour.Red, room.Rejoin(Colour.Red, secret, "a2", 62)!.Colour);

        // Back in the seat, the person's next turn waits for them again, however long.
        var t = 62.0;
        while (!(room.Match!.AwaitsDecision && room.Match.Turn == Colour.Red))
        {
            t = room.Match.AwaitsDecision ? t : room.Step(t) ?? t;
            if (room.Match.AwaitsDecision && room.Match.Turn == Colour.Green)
            {
                room.Decide("b", room.Match.DiceOffered ? Decision.Roll : Decision.PickOf(room.Match.Movable[0]), t);
            }
        }

        Assert.Null(room.Step(t + 1000));
        Assert.Null(room.Decide("a2", Decision.Roll, t + 1000));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(141)]
    [InlineData(290)]
    public void A_room_taken_up_from_its_stored_decisions_goes_on_from_where_it_stood(int cut)
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Person, SeatKind.Person];
        var first = Room(3, kinds);
        var second = new Room(first.Code, first.Setup, kinds, first.Seed, Settings, 0) { Trace = new RoomTrace(Path.Combine(folder, "second")) };
        var firstPicks = new Random(5);
        for (var i = 0; i < 3; i++)
        {
            first.Join($"P{i}", $"c{i}", 0);
            second.Join($"P{i}", $"c{i}", 0);
        }

        first.Start("c0", 0);
        var t = 0.0;
        for (var i = 0; i < cut; i++)
        {
            t = Next(first, firstPicks, t);
        }

        // What the store holds: the decisions, the count of events sent, the game's time and the trace so far.
        var sent = first.Log.Count;
        second.Trace!.Resume(first.Trace!.Since(0));
        second.Resume([.. first.Match!.Decisions], sent, first.GameTime, ended: false, 500);
        Assert.Equal(first.Log.Select(Played.Text), second.Log.Select(Played.Text));
        Assert.Equal((first.Match.Phase, first.Match.Turn, first.Match.Roll), (second.Match!.Phase, second.Match.Turn, second.Match.Roll));
        var resent = second.TakeNews();
        Assert.True(resent.RoomChanged);
        Assert.Equal(first.Log.Skip(sent - resent.Events.Count).Select(Played.Text), resent.Events.Select(Played.Text));

        // Both play on alike to the same results, and the trace written at the end spans the whole match.
        var secondPicks = new Random(11);
        var t2 = 500.0;
        firstPicks = new Random(11);
        for (var guard = 0; first.EndedAt is null || second.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the rooms never ended");
            t = Next(first, firstPicks, t);
            t2 = Next(second, secondPicks, t2);
        }

        Assert.Equal(first.Log.Select(Played.Text), second.Log.Select(Played.Text));
        var check = TraceCheck.Of(File.ReadAllLines(Path.Combine(folder, "second", second.Code + ".jsonl")));
        Assert.Empty(check.Problems);
        Assert.Equal(first.Log.Count(e => e.Kind == "Moved"), check.Counts["move"]);
    }

    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Zoë 🎲", "Zoë 🎲")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("Ann\nBo", null)]
    [InlineData("Ann\u202EoB", null)]
    [InlineData("a\u0000", null)]
    [InlineData("twenty-one characters", null)]
    public void Names_are_trimmed_short_and_printable(string typed, string? expected) => Assert.Equal(expected, Names.Clean(typed));

    [Fact]
    public void Codes_are_seven_symbols_of_thirty_two_and_typed_codes_are_forgiving()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => Secrets.NewCode()).ToArray();
        Assert.All(codes, c => Assert.Equal(c, Protocol.CleanCode(c)));
        Assert.True(codes.Distinct().Count() > 195);
        Assert.Equal("ABC2345", Protocol.CleanCode(" abc-2345 "));
        Assert.Null(Protocol.CleanCode("ABC0345"));
        Assert.Null(Protocol.CleanCode("ABC23456"));
    }

    private Room Room(int players, params SeatKind[] kinds)
    {
        return new Room(Secrets.NewCode(), RoomHub.SetupOf(players, kinds, Levels.Medium), kinds, 7, Settings, 0) { Trace = new RoomTrace(folder) };
    }

    /// <summary>One step of a room: a person's decision when asked, else the clock moved to the next due step.</summary>
    private static double Next(Room room, Random random, double t)
    {
        var m = room.Match!;
        if (!m.Over && m.AwaitsDecision)
        {
            var seat = room.Seats.First(s => s.Colour == m.Turn);
            Assert.Null(room.Decide(seat.ConnectionId!, m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t));
            return t;
        }

        return room.Step(t) is { } due ? Math.Max(t, due) : t;
    }

    /// <summary>Moves the clock to each due step, the people deciding at random when asked; the room time of the results.</summary>
    private static double PlayOut(Room room, Random random)
    {
        var t = 0.0;
        for (var guard = 0; room.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the room never ended");
            var m = room.Match!;
            if (!m.Over && m.AwaitsDecision && room.Seats.First(s => s.Colour == m.Turn) is { Kind: SeatKind.Person } seat)
            {
                var d = m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]);
                Assert.Null(room.Decide(seat.ConnectionId!, d, t));
            }

            t = room.Step(t) ?? t;
        }

        return t;
    }
}
