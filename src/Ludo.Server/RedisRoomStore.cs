using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Rules;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// Rooms kept in Redis, shared by every server started with the same --redis. A room is its setup and dice secret,
/// its seats (names, secret hashes, dice contributions, the connection and server of each person) and its decisions so far: enough for
/// any server to play the match again to where it stands. One server drives a room at a time, the holder of its
/// lease (SET NX PX, renewed by <see cref="RoomLeases"/>); every save is made only while the lease is still its own.
/// </summary>
public sealed class RedisRoomStore(IConnectionMultiplexer redis, ServerSettings settings) : IRoomStore
{
    private const string Codes = "ludo:rooms";

    // Only the lease's holder may push it on: one that lost it must not keep a room it no longer drives.
    private const string RenewScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('pexpire', KEYS[1], ARGV[2]) else return 0 end";

    // One round trip a step, and nothing written by a server whose lease has gone.
    private const string SaveScript = """
        if redis.call('get', KEYS[1]) ~= ARGV[1] then return 0 end
        redis.call('hset', KEYS[2], 'seats', ARGV[2], 'events', ARGV[3], 'time', ARGV[4], 'started', ARGV[5], 'ended', ARGV[6])
        local n = tonumber(ARGV[7])
        for i = 8, 7 + n do redis.call('rpush', KEYS[3], ARGV[i]) end
        for i = 8 + n, #ARGV do redis.call('rpush', KEYS[4], ARGV[i]) end
        return 1
        """;

    private const string OrphansScript = """
        local out = {}
        for _, code in ipairs(redis.call('smembers', KEYS[1])) do
            if redis.call('exists', 'ludo:room:' .. code .. ':lease') == 0 then out[#out + 1] = code end
        end
        return out
        """;

    private readonly ConcurrentDictionary<string, Room> held = new(StringComparer.Ordinal);
    private readonly IDatabase db = redis.GetDatabase();
    private bool beaten;

    /// <summary>This server among those sharing the store: new at every start, so a restarted server waits out its old leases.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N")[..12];

    public IConnectionMultiplexer Redis => redis;

    private long LeaseMs => (long)(settings.LeaseSeconds * 1000);

    public async Task<int> Count() => (int)await db.SetLengthAsync(Codes);

    public async Task<bool> TryAdd(Room room)
    {
        var key = Key(room.Code);
        if (!await db.HashSetAsync(key, "record", new MatchRecord(room.Setup, room.Seed, []) { Dice = room.Dice(revealed: true) }.ToJson(), When.NotExists))
        {
            return false;
        }

        held[room.Code] = room;
        await Task.WhenAll(
            db.StringSetAsync(Lease(room.Code), Id, TimeSpan.FromMilliseconds(LeaseMs)),
            db.HashSetAsync(key, "seats", SeatsJson(room)),
            db.SetAddAsync(Codes, room.Code));
        return true;
    }

    public Room? Find(string code) => held.GetValueOrDefault(code);

    public async Task Remove(string code)
    {
        held.TryRemove(code, out _);
        await db.KeyDeleteAsync([Key(code), Key(code) + ":decisions", Key(code) + ":trace", Lease(code)]);
        await db.SetRemoveAsync(Codes, code);
    }

    public IReadOnlyCollection<Room> All() => [.. held.Values];

    public async Task<bool> Save(Room room)
    {
        var decisions = room.Match?.Decisions ?? [];
        var fresh = decisions.Skip(room.SavedDecisions).Select(d => (RedisValue)d.ToString()).ToArray();
        var lines = room.Trace?.TakeUnsaved() ?? [];
        RedisValue[] values =
        [
            Id, SeatsJson(room), room.Log.Count, room.GameTime, room.Match is null ? 0 : 1, room.EndedAt is null ? 0 : 1, fresh.Length,
            .. fresh, .. lines.Select(l => (RedisValue)l),
        ];
        var key = Key(room.Code);
        if ((long)await db.ScriptEvaluateAsync(SaveScript, [Lease(room.Code), key, key + ":decisions", key + ":trace"], values) == 0)
        {
            return false;
        }

        room.SavedDecisions = decisions.Count;
        return true;
    }

    /// <summary>Leaves a room to whichever server takes it next, without closing it.</summary>
    public void Forget(Room room) => held.TryRemove(new KeyValuePair<string, Room>(room.Code, room));

    public Task<bool> Exists(string code) => db.KeyExistsAsync(Key(code));

    /// <summary>The server that drives the room now; null when none does.</summary>
    public async Task<string?> Holder(string code) => await db.StringGetAsync(Lease(code));

    /// <summary>Takes the room's lease if no one holds it and plays the room again from the store; null when another holds it or it is gone.</summary>
    public async Task<Room?> TryTake(string code, double now)
    {
        if (held.ContainsKey(code) || !await db.StringSetAsync(Lease(code), Id, TimeSpan.FromMilliseconds(LeaseMs), When.NotExists))
        {
            return null;
        }

        var key = Key(code);
        var fields = (await db.HashGetAllAsync(key)).ToDictionary(e => e.Name.ToString(), e => e.Value);
        if (!fields.TryGetValue("record", out var recordJson) || !fields.TryGetValue("seats", out var seatsJson))
        {
            await db.KeyDeleteAsync(Lease(code));
            return null;
        }

        var record = MatchRecord.FromJson(recordJson!);
        var stored = JsonSerializer.Deserialize(seatsJson.ToString(), StoreJson.Default.StoredSeatArray)!;
        // A room stored before rooms had a dice secret plays on from its seed.
        var secret = record.Dice is { } dice ? Convert.FromHexString(dice.Secret ?? throw new InvalidDataException($"room {code} is stored without its dice secret")) : null;
        var room = new Room(code, record.Setup, [.. stored.Select(s => s.Kind)], secret, settings, now) { Seed = record.Seed };
        var alive = await Alive(stored.Select(s => s.Server));
        for (var i = 0; i < stored.Length; i++)
        {
            stored[i].Into(room.Seats[i], alive, now);
        }

        var decisions = await db.ListRangeAsync(key + ":decisions");
        if ((long)fields.GetValueOrDefault("started", 0) == 1)
        {
            if (settings.TraceFolder is { } folder)
            {
                room.Trace = new RoomTrace(folder);
                room.Trace.Resume((await db.ListRangeAsync(key + ":trace")).Select(v => (byte[])v!));
            }

            room.Resume(
                [.. decisions.Select(d => Decision.Parse(d) ?? throw new InvalidDataException($"room {code} holds \"{d}\", not a decision"))],
                (int)fields.GetValueOrDefault("events", 0),
                (double)fields.GetValueOrDefault("time", 0),
                (long)fields.GetValueOrDefault("ended", 0) == 1,
                now);
        }
        else if (settings.TraceFolder is { } folder)
        {
            room.Trace = new RoomTrace(folder);
        }

        held[code] = room;
        return room;
    }

    /// <summary>Says this server is alive, for as long as a lease lasts; true when its last word had run out before this one.</summary>
    public async Task<bool> Beat()
    {
        var key = ServerKey(Id);
        if (await db.KeyExpireAsync(key, TimeSpan.FromMilliseconds(LeaseMs)))
        {
            return false;
        }

        await db.StringSetAsync(key, 1, TimeSpan.FromMilliseconds(LeaseMs));
        var lapsed = beaten;
        beaten = true;
        return lapsed;
    }

    /// <summary>Pushes on the lease of every room driven here; the rooms whose lease another took, or that ran out.</summary>
    public async Task<List<Room>> Renew()
    {
        var rooms = held.Values.ToArray();
        var renewed = await Task.WhenAll(rooms.Select(r => db.ScriptEvaluateAsync(RenewScript, [Lease(r.Code)], [Id, LeaseMs])));
        return [.. rooms.Where((_, i) => (long)renewed[i] == 0)];
    }

    /// <summary>Rooms whose lease no server holds: their server has gone.</summary>
    public async Task<string[]> Orphans() => (string[])(await db.ScriptEvaluateAsync(OrphansScript, [Codes]))!;

    /// <summary>Which of these servers still beat; a seat's connection on any other is gone with its server.</summary>
    public async Task<HashSet<string>> Alive(IEnumerable<string?> servers)
    {
        var names = servers.OfType<string>().Distinct().ToArray();
        var found = await Task.WhenAll(names.Select(s => s == Id ? Task.FromResult(true) : db.KeyExistsAsync(ServerKey(s))));
        return [.. names.Where((_, i) => found[i])];
    }

    private static string Key(string code) => "ludo:room:" + code;

    private static string Lease(string code) => Key(code) + ":lease";

    private static string ServerKey(string id) => "ludo:server:" + id;

    private static string SeatsJson(Room room) => JsonSerializer.Serialize(room.Seats.Select(StoredSeat.Of).ToArray(), StoreJson.Default.StoredSeatArray);
}

/// <summary>A seat as the store keeps it: the secret only as its hash.</summary>
public sealed record StoredSeat(SeatKind Kind, string? Name, string? SecretHash, string? Connection, string? Server, bool Host, bool StandIn, string? Contribution = null)
{
    public static StoredSeat Of(Seat s) =>
        new(s.Kind, s.Name, s.SecretHash is { } h ? Convert.ToBase64String(h) : null, s.ConnectionId, s.Server, s.Host, s.StandIn, s.Contribution);

    /// <summary>Fills a seat of a room taken up again; a connection on a server that has gone counts as dropped now.</summary>
    public void Into(Seat seat, HashSet<string> alive, double now)
    {
        seat.Name = Name;
        seat.SecretHash = SecretHash is { } h ? Convert.FromBase64String(h) : null;
        seat.Host = Host;
        seat.StandIn = StandIn;
        seat.Contribution = Contribution;
        if (Connection is not null && Server is { } server && alive.Contains(server))
        {
            seat.ConnectionId = Connection;
            seat.Server = server;
        }
        else
        {
            seat.DroppedAt = now;
        }
    }
}
