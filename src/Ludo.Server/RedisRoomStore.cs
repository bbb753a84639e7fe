using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Online;
using Ludo.Rules;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// Rooms kept in Redis, shared by every server started with the same --redis. A room is its setup and dice secret,
/// its seats (names, secret hashes, dice contributions, the connection and server of each person) and its decisions so far: enough for
/// any server to play the match again to where it stands. One server drives a room at a time, the holder of its
/// lease (renewed by <see cref="RoomLeases"/>); every save is made only while the lease is still its own. A lease
/// names its holder and the how-many-th take of the room it is, so a holder whose lease ran out (Redis restarted,
/// or out of reach for a while) may take it again only if no one took the room meanwhile.
/// </summary>
public sealed class RedisRoomStore(IConnectionMultiplexer redis, ServerSettings settings, ILogger<RedisRoomStore> log) : IRoomStore
{
    private const string Codes = "ludo:rooms";

    // Every command to the primary: in a failover a replica would refuse the writes and answer the reads from behind.
    private const CommandFlags Primary = CommandFlags.DemandMaster;

    // Only the lease's holder may push it on: one that lost it must not keep a room it no longer drives.
    private const string RenewScript = """
        local v = redis.call('get', KEYS[1])
        if v == ARGV[1] then return redis.call('pexpire', KEYS[1], ARGV[2]) end
        if not v and redis.call('exists', KEYS[2]) == 1 and (redis.call('hget', KEYS[2], 'takes') or '0') == ARGV[3] then
            redis.call('set', KEYS[1], ARGV[1], 'PX', ARGV[2])
            return 2
        end
        return 0
        """;

    private const string TakeScript = """
        if redis.call('exists', KEYS[1]) == 1 or redis.call('exists', KEYS[2]) == 0 then return 0 end
        local n = redis.call('hincrby', KEYS[2], 'takes', 1)
        redis.call('set', KEYS[1], ARGV[1] .. ':' .. n, 'PX', ARGV[2])
        return n
        """;

    // One round trip a step, and nothing written by a server whose lease has gone. The decisions and trace lines
    // come with the place of the first in the room's lists, so a save sent again after its answer was lost adds
    // nothing twice, and one after a store that lost its last writes (restarted, or failed over before they reached
    // the replica) hears how far it got and sends the rest.
    private const string SaveScript = """
        if redis.call('get', KEYS[1]) ~= ARGV[1] then return {0} end
        local d, l = redis.call('llen', KEYS[3]), redis.call('llen', KEYS[4])
        local fd, n, fl = tonumber(ARGV[7]), tonumber(ARGV[8]), tonumber(ARGV[9])
        if d < fd or l < fl then return {-1, d, l} end
        redis.call('hset', KEYS[2], 'seats', ARGV[2], 'events', ARGV[3], 'time', ARGV[4], 'started', ARGV[5], 'ended', ARGV[6])
        for i = 1, n do if fd + i > d then redis.call('rpush', KEYS[3], ARGV[9 + i]) end end
        for i = 10 + n, #ARGV do if fl + i - 9 - n > l then redis.call('rpush', KEYS[4], ARGV[i]) end end
        return {1}
        """;

    // Let go only by its holder: the lease names who it is and the how-many-th take.
    private const string HandOverScript = """
        if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) end
        return 0
        """;

    private const string OrphansScript = """
        local out = {}
        for _, code in ipairs(redis.call('smembers', KEYS[1])) do
            if redis.call('exists', 'ludo:room:' .. code .. ':lease') == 0 then out[#out + 1] = code end
        end
        return out
        """;

    private readonly ConcurrentDictionary<string, Room> held = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Lease, long Take)> leases = new(StringComparer.Ordinal);
    private readonly IDatabase db = redis.GetDatabase();
    private readonly object waitGate = new();
    private Task waiting = Task.CompletedTask;
    private Task<long>? queued;
    private bool beaten;

    /// <summary>This server among those sharing the store: new at every start, so a restarted server waits out its old leases.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N")[..12];

    public IConnectionMultiplexer Redis => redis;

    private long LeaseMs => (long)(settings.LeaseSeconds * 1000);

    public async Task<int> Count() => (int)await db.SetLengthAsync(Codes, Primary);

    public async Task<bool> TryAdd(Room room)
    {
        var key = Key(room.Code);
        if (!await db.HashSetAsync(key, "record", new MatchRecord(room.Setup, room.Seed, []) { Dice = room.Dice(revealed: true) }.ToJson(), When.NotExists, Primary))
        {
            return false;
        }

        // The lease first: a room held here always has one, whenever the renewals look.
        leases[room.Code] = (Id + ":0", 0);
        held[room.Code] = room;
        await Task.WhenAll(
            db.StringSetAsync(Lease(room.Code), Id + ":0", TimeSpan.FromMilliseconds(LeaseMs), When.Always, Primary),
            db.HashSetAsync(key, [new("seats", SeatsJson(room)), new("open", room.Open ? 1 : 0), new("match", room.Number)], Primary),
            db.SetAddAsync(Codes, room.Code, Primary));
        return true;
    }

    public Room? Find(string code) => held.GetValueOrDefault(code);

    public async Task Rematched(Room room)
    {
        var key = Key(room.Code);
        var record = new MatchRecord(room.Setup, room.Seed, []) { Dice = room.Dice(revealed: true) }.ToJson();
        await db.KeyDeleteAsync([key + ":decisions", key + ":trace"], Primary);
        await db.HashSetAsync(key, [new("record", record), new("match", room.Number), new("events", 0)], Primary);
    }

    public async Task Remove(string code)
    {
        held.TryRemove(code, out _);
        leases.TryRemove(code, out _);
        await db.KeyDeleteAsync([Key(code), Key(code) + ":decisions", Key(code) + ":trace", Lease(code)], Primary);
        await db.SetRemoveAsync(Codes, code, Primary);
    }

    public IReadOnlyCollection<Room> All() => [.. held.Values];

    /// <summary>
    /// Writes what the room did since its last save; false when this server no longer holds its lease. With a
    /// replica in sight, returns only once one has the write too, so that what the clients are told next survives
    /// a failover; throws <see cref="RedisException"/> when none acknowledged it in time, and the step is saved again.
    /// </summary>
    public async Task<bool> Save(Room room)
    {
        if (!leases.TryGetValue(room.Code, out var lease))
        {
            return false;
        }

        var key = Key(room.Code);
        for (var attempt = 0; ; attempt++)
        {
            var decisions = room.Match?.Decisions ?? [];
            var fresh = decisions.Skip(room.SavedDecisions).Select(d => (RedisValue)d.ToString()).ToArray();
            var lines = room.Trace is { } trace ? trace.Since(trace.Saved) : [];
            RedisValue[] values =
            [
                lease.Lease, SeatsJson(room), room.EventCount, room.GameTime, room.Match is null ? 0 : 1, room.EndedAt is null ? 0 : 1,
                room.SavedDecisions, fresh.Length, room.Trace?.Saved ?? 0, .. fresh, .. lines.Select(l => (RedisValue)l),
            ];
            var answer = (RedisResult[])(await db.ScriptEvaluateAsync(SaveScript, [Lease(room.Code), key, key + ":decisions", key + ":trace"], values, Primary))!;
            switch ((long)answer[0])
            {
                case 0:
                    return false;
                case -1 when attempt == 0:
                    log.LogWarning("room {Code}: the store had lost its last steps; sent again", room.Code);
                    room.SavedDecisions = (int)(long)answer[1];
                    if (room.Trace is { } behind)
                    {
                        behind.Saved = (int)(long)answer[2];
                    }

                    continue;
                case -1:
                    throw new RedisException($"room {room.Code}: the store keeps losing its steps");
            }

            if (Replicas > 0 && await Replicated() == 0)
            {
                Replicas = await CountReplicas();
                throw new RedisException("no replica acknowledged the room's step in time");
            }

            room.SavedDecisions = decisions.Count;
            if (room.Trace is { } written)
            {
                written.Saved += lines.Count;
            }

            return true;
        }
    }

    /// <summary>How many replicas the primary had in sight when last asked; saves wait for one while there is any.</summary>
    public int Replicas { get; private set; }

    /// <summary>
    /// WAIT for the replica: one at a time, each covering every save answered before it was sent, so that many
    /// rooms' saves share one round trip to the replica instead of holding the connection one after another.
    /// </summary>
    private Task<long> Replicated()
    {
        lock (waitGate)
        {
            return queued ??= WaitAfter(waiting);
        }
    }

    private async Task<long> WaitAfter(Task before)
    {
        await Task.Yield();
        try
        {
            await before;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The one before failed for its own callers; this one is tried for these.
        }

        Task<RedisResult> wait;
        lock (waitGate)
        {
            queued = null;
            wait = db.ExecuteAsync("WAIT", [1, (long)Math.Clamp(LeaseMs / 3, 100, 1000)], Primary);
            waiting = wait;
        }

        return (long)await wait;
    }

    private async Task<int> CountReplicas()
    {
        var info = (string?)await db.ExecuteAsync("INFO", ["replication"], Primary) ?? "";
        var line = info.Split('\n').FirstOrDefault(l => l.StartsWith("connected_slaves:", StringComparison.Ordinal));
        return line is not null && int.TryParse(line["connected_slaves:".Length..].Trim(), out var n) ? n : 0;
    }

    /// <summary>Leaves a room to whichever server takes it next, without closing it.</summary>
    public void Forget(Room room)
    {
        if (held.TryRemove(new KeyValuePair<string, Room>(room.Code, room)))
        {
            leases.TryRemove(room.Code, out _);
        }
    }

    /// <summary>Lets go of a room driven here: its lease goes, and the next server to look takes it up from the store.</summary>
    public async Task HandOver(Room room)
    {
        if (leases.TryGetValue(room.Code, out var lease))
        {
            Forget(room);
            await db.ScriptEvaluateAsync(HandOverScript, [Lease(room.Code)], [lease.Lease], Primary);
        }
    }

    /// <summary>Says this server has gone: the seats of its connections count as dropped at once.</summary>
    public Task Leave() => db.KeyDeleteAsync(ServerKey(Id), Primary);

    public Task<bool> Exists(string code) => db.KeyExistsAsync(Key(code), Primary);

    /// <summary>The server that drives the room now; null when none does.</summary>
    public async Task<string?> Holder(string code) => ((string?)await db.StringGetAsync(Lease(code), Primary))?.Split(':')[0];

    /// <summary>Takes the room's lease if no one holds it and plays the room again from the store; null when another holds it or it is gone.</summary>
    public async Task<Room?> TryTake(string code, double now)
    {
        var key = Key(code);
        if (held.ContainsKey(code) || (long)await db.ScriptEvaluateAsync(TakeScript, [Lease(code), key], [Id, LeaseMs], Primary) is var take && take == 0)
        {
            return null;
        }

        var lease = $"{Id}:{take}";
        var fields = (await db.HashGetAllAsync(key, Primary)).ToDictionary(e => e.Name.ToString(), e => e.Value);
        if (!fields.TryGetValue("record", out var recordJson) || !fields.TryGetValue("seats", out var seatsJson))
        {
            await db.KeyDeleteAsync(Lease(code), Primary);
            return null;
        }

        var record = MatchRecord.FromJson(recordJson!);
        var stored = JsonSerializer.Deserialize(seatsJson.ToString(), StoreJson.Default.StoredSeatArray)!;
        // A room stored before rooms had a dice secret plays on from its seed.
        var secret = record.Dice is { } dice ? Convert.FromHexString(dice.Secret ?? throw new InvalidDataException($"room {code} is stored without its dice secret")) : null;
        var room = new Room(code, record.Setup, [.. stored.Select(s => s.Kind)], secret, settings, now) { Seed = record.Seed, Open = (long)fields.GetValueOrDefault("open", 0) == 1 };
        var alive = await Alive(stored.Select(s => s.Server));
        for (var i = 0; i < stored.Length; i++)
        {
            stored[i].Into(room.Seats[i], alive, now);
        }

        var decisions = await db.ListRangeAsync(key + ":decisions", flags: Primary);
        if ((long)fields.GetValueOrDefault("started", 0) == 1)
        {
            if (settings.TraceFolder is { } folder)
            {
                room.Trace = new RoomTrace(folder);
                room.Trace.Resume((await db.ListRangeAsync(key + ":trace", flags: Primary)).Select(v => (byte[])v!));
            }

            room.Resume(
                [.. decisions.Select(d => Decision.Parse(d) ?? throw new InvalidDataException($"room {code} holds \"{d}\", not a decision"))],
                (int)fields.GetValueOrDefault("events", 0),
                (double)fields.GetValueOrDefault("time", 0),
                (long)fields.GetValueOrDefault("ended", 0) == 1,
                now,
                (int)fields.GetValueOrDefault("match", 1));
        }
        else if (settings.TraceFolder is { } folder)
        {
            room.Trace = new RoomTrace(folder);
        }

        leases[code] = (lease, take);
        held[code] = room;
        return room;
    }

    /// <summary>Says this server is alive, for as long as a lease lasts; true when its last word had run out before this one.</summary>
    public async Task<bool> Beat()
    {
        var key = ServerKey(Id);
        if (await db.KeyExpireAsync(key, TimeSpan.FromMilliseconds(LeaseMs), ExpireWhen.Always, Primary))
        {
            Replicas = await CountReplicas();
            return false;
        }

        await db.StringSetAsync(key, 1, TimeSpan.FromMilliseconds(LeaseMs), When.Always, Primary);
        Replicas = await CountReplicas();
        var lapsed = beaten;
        beaten = true;
        return lapsed;
    }

    /// <summary>Pushes on the lease of every room driven here; the rooms whose lease another took, or that ran out.</summary>
    public async Task<List<Room>> Renew()
    {
        var rooms = held.Values.Select(r => (Room: r, Lease: leases.GetValueOrDefault(r.Code))).Where(r => r.Lease.Lease is not null).ToArray();
        var renewed = await Task.WhenAll(rooms.Select(r =>
            db.ScriptEvaluateAsync(RenewScript, [Lease(r.Room.Code), Key(r.Room.Code)], [r.Lease.Lease, LeaseMs, r.Lease.Take], Primary)));
        for (var i = 0; i < rooms.Length; i++)
        {
            if ((long)renewed[i] == 2)
            {
                log.LogWarning("room {Code}: its lease had run out and no one took it; driven here still", rooms[i].Room.Code);
            }
        }

        return [.. rooms.Where((_, i) => (long)renewed[i] == 0).Select(r => r.Room)];
    }

    /// <summary>Rooms whose lease no server holds: their server has gone.</summary>
    public async Task<string[]> Orphans() => (string[])(await db.ScriptEvaluateAsync(OrphansScript, [Codes], flags: Primary))!;

    /// <summary>Which of these servers still beat; a seat's connection on any other is gone with its server.</summary>
    public async Task<HashSet<string>> Alive(IEnumerable<string?> servers)
    {
        var names = servers.OfType<string>().Distinct().ToArray();
        var found = await Task.WhenAll(names.Select(s => s == Id ? Task.FromResult(true) : db.KeyExistsAsync(ServerKey(s), Primary)));
        return [.. names.Where((_, i) => found[i])];
    }

    private static string Key(string code) => "ludo:room:" + code;

    private static string Lease(string code) => Key(code) + ":lease";

    private static string ServerKey(string id) => "ludo:server:" + id;

    private static string SeatsJson(Room room) => JsonSerializer.Serialize(room.Seats.Select(StoredSeat.Of).ToArray(), StoreJson.Default.StoredSeatArray);
}

/// <summary>A seat as the store keeps it: the secret only as its hash.</summary>
public sealed record StoredSeat(SeatKind Kind, string? Name, string? SecretHash, string? Connection, string? Server, bool Host, bool StandIn, string? Contribution = null, DateTime? DroppedUtc = null, string? Rematch = null, DateTime? WaitUtc = null)
{
    public static StoredSeat Of(Seat s) =>
        new(s.Kind, s.Name, s.SecretHash is { } h ? Convert.ToBase64String(h) : null, s.ConnectionId, s.Server, s.Host, s.StandIn, s.Contribution, s.Connected ? null : s.DroppedUtc, s.Rematch, s.Connected ? null : s.WaitUtc);

    /// <summary>Fills a seat of a room taken up again; a connection on a server that has gone counts as dropped now.</summary>
    public void Into(Seat seat, HashSet<string> alive, double now)
    {
        seat.Name = Name;
        seat.SecretHash = SecretHash is { } h ? Convert.FromBase64String(h) : null;
        seat.Host = Host;
        seat.StandIn = StandIn;
        seat.Contribution = Contribution;
        seat.Rematch = Rematch;
        if (Connection is not null && Server is { } server && alive.Contains(server))
        {
            seat.ConnectionId = Connection;
            seat.Server = server;
        }
        else if (Connection is null && DroppedUtc is { } at)
        {
            // Dropped before the room came here: its wait goes on from then rather than starting again.
            seat.DroppedUtc = at;
            seat.DroppedAt = now - Ago(at);
            if (WaitUtc is { } waiting)
            {
                (seat.WaitFrom, seat.WaitUtc) = (now - Ago(waiting), waiting);
            }
        }
        else
        {
            seat.DroppedAt = now;
            seat.DroppedUtc = DateTime.UtcNow;
        }
    }

    private static double Ago(DateTime at) => Math.Clamp((DateTime.UtcNow - at).TotalSeconds, 0, 86400);
}
