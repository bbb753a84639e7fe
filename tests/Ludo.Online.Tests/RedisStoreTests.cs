/*
 * Drives RedisRoomStore against a real redis-server, with rooms played in memory on a clock that
 * the test moves by hand. xUnit builds the class anew for each test, so each has its own server
 * and trace folder. Started gives a room already in the store and a Play function; the tests play,
 * save, then set the room's counters back or cut and delete keys in Redis, and check what the next
 * call makes of it. Two stores on one connection stand in for two servers competing for a room.
 */
using Ludo.Rules;
using Ludo.Server;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Ludo.Online.Tests;

/// <summary>The Redis room store on a real redis-server, in process: saves sent twice or after Redis lost writes, and leases lost and taken back.</summary>
[Trait("Needs", "process")]
public sealed class RedisStoreTests : IDisposable
{
    /// <summary>
    /// The tests never wait for a lease to run out: they delete its key instead.
    /// </summary>
    private static readonly ServerSettings Settings = new() { LeaseSeconds = 60 };
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-store-").FullName;
    private readonly RedisServer redis = new();

    public void Dispose()
    {
        redis.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [RedisFact]
    public async Task A_save_sent_again_adds_nothing_twice_and_one_after_Redis_lost_its_last_writes_sends_them_again()
    {
        using var connection = await Connected();
        var store = StoreOn(connection);
        var db = connection.GetDatabase();
        var (room, play) = await Started(store);
        play(40);
        Assert.True(await store.Save(room));
        Assert.Equal(Stored(), Held());

        // The answer to the last save was lost: the same steps come again, with more.
        room.SavedDecisions -= 5;
        // The counters now lag behind Redis: if 40 decisions were saved, the room counts 35, so
        // the next save covers five that the list already holds.
        room.Trace!.Saved -= 9;
        play(10);
        Assert.True(await store.Save(room));
        Assert.Equal(Stored(), Held());

        // Redis came back without its last writes.
        await db.ListTrimAsync($"ludo:room:{room.Code}:decisions", 0, 6);
        // Both ends of a trim's range are inclusive, so at most 7 decisions and 21 trace lines
        // stay. The room's counters are left alone here, so only the lists themselves show the
        // loss.
        await db.ListTrimAsync($"ludo:room:{room.Code}:trace", 0, 20);
        play(10);
        Assert.True(await store.Save(room));
        Assert.Equal(Stored(), Held());

        // The decisions, then the trace lines.
        string[] Held() => [.. room.Match!.Decisions.Select(d => d.ToString()), "|", .. room.Trace!.Since(0).Select(l => System.Text.Encoding.UTF8.GetString(l))];

        // Read afresh at each call, in the same shape as Held; the "|" keeps an entry that landed
        // in the wrong list from passing as equal.
        string[] Stored() =>
            [.. db.ListRange($"ludo:room:{room.Code}:decisions").Select(v => v.ToString()), "|", .. db.ListRange($"ludo:room:{room.Code}:trace").Select(v => v.ToString())];
    }

    [RedisFact]
    public async Task A_lease_that_ran_out_is_taken_back_only_if_no_other_server_took_the_room_meanwhile()
    {
        using var connection = await Connected();
        var first = StoreOn(connection);
        var other = StoreOn(connection);
        var db = connection.GetDatabase();
        var (room, play) = await Started(first);
        var lease = $"ludo:room:{room.Code}:lease";

        // Ran out, as after Redis was away past a lease: no one took it, so it is still the first's.
        await db.KeyDeleteAsync(lease);
        // Renew returns the rooms it lost, so empty means the missing lease was taken back.
        Assert.Empty(await first.Renew());
        play(10);
        Assert.True(await first.Save(room));
        Assert.Equal(first.Id, await other.Holder(room.Code));

        // Ran out again, and this time the other server took the room up: the first may neither renew nor save.
        await db.KeyDeleteAsync(lease);
        var taken = await other.TryTake(room.Code, 0);
        Assert.NotNull(taken);
        // With the other's lease gone too, the key is as absent as in the first case; only the
        // taking in between can tell the first server that the room is lost.
        await db.KeyDeleteAsync(lease);
        Assert.Equal(new[] { room }, await first.Renew());
        play(10);
        Assert.False(await first.Save(room));
        // The refused calls left no trace: no lease was written, and the list is as long as when
        // the other server read it.
        Assert.Null(await first.Holder(room.Code));
        Assert.Equal(taken.Match!.Decisions.Count, (int)await db.ListLengthAsync($"ludo:room:{room.Code}:decisions"));
    }

    [RedisFact]
    public async Task A_rematch_is_kept_over_the_last_match_and_another_server_takes_it_up_where_it_stands()
    {
        using var connection = await Connected();
        var first = StoreOn(connection);
        var other = StoreOn(connection);
        var db = connection.GetDatabase();
        var (room, play) = await Started(first);
        play(int.MaxValue);
        Assert.True(await first.Save(room));
        // Read before the rematch, since this promised commitment must become the second match's
        // own.
        var told = room.View.RematchCommitment;

        Assert.Null(room.Rematch("a", new string('c', 32), 1000));
        Assert.Null(room.Rematch("b", new string('d', 32), 1000));
        Assert.True(room.Renewed);
        await first.Rematched(room);
        play(12);
        Assert.True(await first.Save(room));

        await db.KeyDeleteAsync($"ludo:room:{room.Code}:lease");
        var taken = await other.TryTake(room.Code, 0);
        Assert.NotNull(taken);
        Assert.Equal((2, told), (taken.Number, taken.DiceCommitment));
        Assert.Equal(room.Match!.Decisions, taken.Match!.Decisions);
        Assert.Equal(room.Log.Select(Played.Text), taken.Log.Select(Played.Text));
    }

    private Task<ConnectionMultiplexer> Connected() =>
        ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { redis.Address }, AllowAdmin = true });

    private static RedisRoomStore StoreOn(ConnectionMultiplexer connection) => new(connection, Settings, NullLogger<RedisRoomStore>.Instance);

    /// <summary>A started room of two people in the store, and a way to take its next n steps.</summary>
    private async Task<(Room Room, Action<int> Play)> Started(RedisRoomStore store)
    {
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Person];
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(2, kinds, (int)Level.Medium), kinds, Secrets.NewDiceSecret(), Settings, 0) { Trace = new RoomTrace(folder) };
        Assert.True(await store.TryAdd(room));
        room.Join("Ann", "a", 0, contribution: new string('a', 32));
        room.Join("Bo", "b", 0, contribution: new string('b', 32));
        Assert.Null(room.Start("a", 0));
        var random = new Random(3);
        var t = 0.0;
        return (room, Play);

        void Play(int n)
        {
            // Only decisions count towards n, and the loop stops early once the room has ended, so
            // int.MaxValue plays the match out.
            for (var decided = 0; decided < n && room.EndedAt is null;)
            {
                var m = room.Match!;
                if (m.AwaitsDecision && !m.Over)
                {
                    var seat = room.Seats.First(s => s.Colour == m.Turn);
                    Assert.Null(room.Decide(seat.ConnectionId!, m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]), t));
                    decided++;
                }

                // Jumps to the time the next step is due instead of waiting, and never back: at 3,
                // a due time of 5 gives 5, while 2 or null leaves 3. As t lives outside Play,
                // later calls carry on from there.
                t = room.Step(t) is { } due ? Math.Max(t, due) : t;
            }
        }
    }
}
