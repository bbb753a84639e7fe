/*
 * Exercises what surrounds a match: agreeing on another one, watching, reacting, and a dropped
 * seat's wait passing to a second room object. Seated gives a started room of people on
 * connections c0 upward, with c0 as host, and PlayOut carries a match to its results from a given
 * time. That time is handed on between matches, because one room plays several of them on a single
 * clock.
 */
using Ludo.Rules;
using Ludo.Server;

namespace Ludo.Online.Tests;

/// <summary>A room's social side in process, on a clock the test moves: another match, watchers, reactions, and waits that survive a takeover.</summary>
public sealed class TogetherTests
{
    /// <summary>
    /// A cap of two lets the third watcher be the one turned away.
    /// </summary>
    private static readonly ServerSettings Settings = new() { WatchersPerRoom = 2 };

    /// <summary>
    /// Plays three matches in one room: the second begins on the last yes, the third when the host
    /// starts it without the others. The commitment for a coming match is read at the results
    /// before it, and the new dice are held to it.
    /// </summary>
    [Fact]
    public void Another_match_begins_when_every_person_says_yes_or_the_host_starts_it_and_half_the_room_cannot()
    {
        var room = Seated(4);
        Assert.Equal("the match is not over", room.Rematch("c1", Share(9), 0)?.Message);
        var t = PlayOut(room, new Random(1), 0);
        var first = room.Log.Select(Played.Text).ToArray();
        var told = room.View.RematchCommitment;
        Assert.NotNull(told);
        Assert.NotEqual(room.DiceCommitment, told);

        // Half the room says yes: nothing begins, and no one but the host may begin it without the rest.
        Assert.Null(room.Rematch("c1", Share(5), t)?.Message);
        Assert.Null(room.Rematch("c2", Share(6), t)?.Message);
        Assert.Equal([Colour.Blue, Colour.Green], room.View.Rematch);
        Assert.Equal("only the host starts another match without everyone", room.Start("c1", t)?.Message);
        // Being host is not enough: c0 must have given a contribution for the next dice before it
        // may start them.
        Assert.Equal("say yes to another match first", room.Start("c0", t)?.Message);
        Assert.Equal((1, true), (room.Number, room.View.Over));

        // The rest say yes: a new match, its events numbered from 1, on the dice committed to at the results.
        Assert.Null(room.Rematch("c3", Share(7), t)?.Message);
        Assert.Null(room.Rematch("c0", Share(4), t)?.Message);
        // The last yes starts the match by itself, with no call to Start, and the news marks the
        // change with Renewed.
        var news = room.TakeNews();
        Assert.True(news.Renewed);
        Assert.Equal((2, false, told), (room.Number, room.View.Over, room.DiceCommitment));
        // Contributions stand in seat order, although the host, in the first seat, was the last to
        // say yes.
        Assert.Equal([Share(4), Share(5), Share(6), Share(7)], room.Dice(revealed: false)!.Contributions);
        t = PlayOut(room, new Random(1), t);
        // The picks use the same seed as in the first match, so a different log comes from the new
        // dice.
        Assert.NotEqual(first, room.Log.Select(Played.Text).ToArray());
        Assert.Equal(1, room.Log[0].Seq);

        // The host starts the third with the seats that said yes; the computer plays the others, and the host's
        // check of its dice holds them to the commitment told at the results and to the host's part alone.
        told = room.View.RematchCommitment;
        Assert.Null(room.Rematch("c0", Share(8), t)?.Message);
        Assert.Null(room.Start("c0", t)?.Message);
        Assert.Equal(3, room.Number);
        Assert.Equal([false, true, true, true], room.Seats.Select(s => s.StandIn));
        Assert.Equal([Share(8)], room.Dice(revealed: false)!.Contributions);
        var check = new DiceCheck(told, Colour.Red, Share(8));
        check.Saw(room.View);
        PlayOut(room, new Random(1), t);
        room.Log.ToList().ForEach(check.Saw);
        check.Saw(room.View);
        Assert.Equal(DiceCheck.Verified, check.Verdict);

        // Each match's record plays back to its own events.
        var record = MatchRecord.FromJson(room.TakeNews().Record!.Record);
        Assert.Equal(room.Log.Select(Played.Text), Played.Events(record).Select(Played.Text));
        // The computer played Blue in this match, but the record still carries the name of the
        // person who sat there.
        Assert.Equal("P1", record.Setup.NameOf(Colour.Blue));
    }

    [Fact]
    public void A_watcher_follows_the_room_is_counted_and_capped_and_decides_nothing()
    {
        var room = Seated(2);
        Assert.Null(room.Watch("w1", 0)?.Message);
        Assert.Null(room.Watch("w2", 0)?.Message);
        // Refusals are compared by code as well as text, since a full room and a connection that
        // already has a seat are different cases to a client.
        Assert.Equal((RefusalCode.RoomFull, "that room has as many watchers as it may"), Code(room.Watch("w3", 0)));
        Assert.Equal((RefusalCode.Seated, "this connection already has a seat"), Code(room.Watch("c0", 0)));
        Assert.Equal(2, room.View.Watchers);

        (string What, Refused? Refusal, string Why)[] refusals =
        [
            ("roll", room.Decide("w1", Decision.Roll, 0), "a watcher cannot roll or pick"),
            ("start", room.Start("w1", 0), "only the host starts the match"),
            ("react", room.React("w1", Reaction.Wave, 0), "a watcher has no seat to react from"),
        ];
        Assert.All(refusals, r => Assert.Equal(r.Why, r.Refusal?.Message));

        // Plays the match through with both watchers present, because the refusal of a rematch can
        // be seen only after the results.
        var t = PlayOut(room, new Random(2), 0);
        Assert.Equal("a watcher has no seat to play again", room.Rematch("w1", Share(3), t)?.Message);
        // Dropping a watcher frees the place at once, so w3, refused earlier, now gets in.
        room.Drop("w1", t);
        Assert.Equal(1, room.View.Watchers);
        Assert.Null(room.Watch("w3", t)?.Message);
    }

    [Fact]
    public void A_seats_reactions_reach_the_room_and_a_flood_is_refused()
    {
        var room = Seated(2);
        room.TakeNews();
        // Ten reactions at the same instant, cycling through values 0 to 5: the first three pass
        // and the other seven are refused and kept out of the news.
        var refused = Enumerable.Range(0, 10).Select(i => room.React("c1", (Reaction)(i % 6), 0)).ToArray();
        Assert.Equal(3, refused.Count(r => r is null));
        Assert.All(refused.Skip(3), r => Assert.Equal((RefusalCode.Limit, "too many reactions; wait a moment"), Code(r)));
        Assert.Equal([Reaction.ThumbsUp, Reaction.NiceMove, Reaction.Oops], room.TakeNews().Reactions.Select(r => r.Reaction));

        // One comes back a moment later; the other seat's are its own.
        Assert.Null(room.React("c0", Reaction.Wave, 0));
        // With its allowance spent at 0, the seat is still refused at 1.4 seconds and accepted at
        // 1.6.
        Assert.NotNull(room.React("c1", Reaction.Wave, 1.4));
        Assert.Null(room.React("c1", Reaction.Wave, 1.6));
        // Sent at 10, long after the flood, so that the refusal is for the unknown value and not
        // for the limit.
        Assert.Equal((RefusalCode.BadRequest, "not a reaction"), Code(room.React("c1", (Reaction)99, 10)));
    }

    [Fact]
    public void A_dropped_seats_wait_goes_on_from_where_it_was_when_another_server_takes_the_room_up()
    {
        var room = Seated(2);
        room.Drop("c0", 1);
        // The step begins the seat's wait, which the stored copy below needs in order to have a
        // start to carry over.
        room.Step(1);
        // Sets the wait's start twenty seconds back on the wall clock, as if that much had passed
        // before the takeover. Stored times are in UTC because room clocks differ: this room is at
        // 1 and the next begins at 500.
        var seat = StoredSeat.Of(room.Seats[0]) with { WaitUtc = DateTime.UtcNow.AddSeconds(-20), DroppedUtc = DateTime.UtcNow.AddSeconds(-20) };

        var taken = new Room(room.Code, room.Setup, [SeatKind.Person, SeatKind.Person], Convert.FromHexString(room.Dice(revealed: true)!.Secret!), Settings, 500);
        // The seats are filled before Resume, which goes on with the wait it finds in them.
        seat.Into(taken.Seats[0], [], 500);
        StoredSeat.Of(room.Seats[1]).Into(taken.Seats[1], [], 500);
        taken.Resume([], 0, 0, ended: false, 500);
        var due = taken.Step(500);
        // Of sixty seconds twenty are gone, so about forty remain and the step is due near 540.
        // The ranges allow for the real time that passes while the test runs.
        Assert.InRange(taken.TakeNews().Countdown!.Seconds, 39, 41);
        Assert.InRange(due!.Value, 539, 541);
    }

    /// <summary>
    /// Gives a pair of nulls when nothing was refused, so an unexpected acceptance shows up as a
    /// plain mismatch.
    /// </summary>
    private static (RefusalCode?, string?) Code(Refused? r) => (r?.Code, r?.Message);

    /// <summary>A room of people only, all seated and started.</summary>
    private static Room Seated(int players)
    {
        var kinds = Enumerable.Repeat(SeatKind.Person, players).ToArray();
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(players, kinds, (int)Level.Medium), kinds, Enumerable.Repeat((byte)7, 32).ToArray(), Settings, 0);
        for (var i = 0; i < players; i++)
        {
            room.Join($"P{i}", $"c{i}", 0, contribution: Share(i));
        }

        Assert.Null(room.Start("c0", 0));
        return room;
    }

    /// <summary>
    /// One hex digit repeated, so up to sixteen different contributions are valid. Share(9), for
    /// example, is thirty-two nines, and each rematch can use ones not seen before.
    /// </summary>
    private static string Share(int seat) => new("0123456789abcdef"[seat], 32);

    private static double PlayOut(Room room, Random random, double t)
    {
        for (var guard = 0; room.EndedAt is null; guard++)
        {
            Assert.True(guard < 100_000, "the room never ended");
            var m = room.Match!;
            // A seat the computer stands in for is passed over, and Step decides for it. The third
            // match relies on this, with three of its four seats played that way.
            if (!m.Over && m.AwaitsDecision && room.Seats.First(s => s.Colour == m.Turn) is { StandIn: false } seat)
            {
                Assert.Null(room.Decide(seat.ConnectionId!, m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t)?.Message);
            }

            t = room.Step(t) ?? t;
        }

        return t;
    }
}
