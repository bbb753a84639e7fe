using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Ludo.Online;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server;

/// <summary>
/// Runs the rooms: every call into a room goes through <see cref="Act"/>, which holds the room's gate, takes the
/// steps that are due, saves the room, tells its clients what happened and sets the room's timer for its next step.
/// With a shared store, a call for a room another server drives is handed to that server (<see cref="Call"/>),
/// and a room whose server has gone is taken up here.
/// </summary>
public sealed class Rooms(IRoomStore store, ServerSettings settings, IHubContext<RoomHub, IRoomClient> hub, ILogger<Rooms> log, RoomRelay? relay = null) : IDisposable
{
    private const string NetworkKey = "network";
    private const int MaxListed = 50;
    private static readonly RoomAnswer NoAnswer = new(Reply.No(RefusalCode.Unavailable, "the room's server does not answer; try again"));
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<Room, Timer> timers = new();
    private readonly ConcurrentDictionary<string, HubCallerContext> live = new(StringComparer.Ordinal);
    private readonly RedisRoomStore? shared = store as RedisRoomStore;
    private readonly Lock counting = new();
    private readonly Dictionary<string, int> connectionsOf = [];
    private readonly Dictionary<string, int> hostedBy = [];
    private readonly Dictionary<Room, (string Address, string Network)> hostedFrom = [];
    private int connections;
    private long quietUntil;
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(0.5);
    private readonly ConcurrentDictionary<Room, RoomNews> unsent = new();
    private long takenUp;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Set once the server is stopping: it takes no room, and the rooms it drove are the others' to take.</summary>
    public bool Draining { get; private set; }

    /// <summary>Rooms taken up here from the store since the start: their server went, or handed them over.</summary>
    public long TakenUp => Interlocked.Read(ref takenUp);

    /// <summary>Connections to this server now.</summary>
    public int Connections
    {
        get
        {
            lock (counting)
            {
                return connections;
            }
        }
    }

    public IRoomStore Store => store;

    /// <summary>Counts a new connection; why not when the server, or the connection's network, holds as many as it may.</summary>
    public string? Connect(HubCallerContext context)
    {
        var network = Networks.NetworkOf(RoomHub.AddressOf(context));
        lock (counting)
        {
            if (connections >= settings.MaxConnections)
            {
                return "the server holds as many connections as it can";
            }

            if (connectionsOf.GetValueOrDefault(network) >= settings.ConnectionsPerNetwork)
            {
                return "your network holds its share of the server's connections";
            }

            connections++;
            connectionsOf[network] = connectionsOf.GetValueOrDefault(network) + 1;
        }

        context.Items[NetworkKey] = network;
        live[context.ConnectionId] = context;
        return null;
    }

    public void Disconnect(HubCallerContext context)
    {
        live.TryRemove(context.ConnectionId, out _);
        lock (counting)
        {
            connections--;
            Uncount(connectionsOf, (string)context.Items[NetworkKey]!);
        }
    }

    /// <summary>
    /// Closes every client's connection: after this server was out of Redis's sight past a lease, the others may have
    /// given its people's seats up as gone, and a client that comes back in takes its seat again.
    /// </summary>
    public void CutAll()
    {
        foreach (var c in live.Values)
        {
            c.Abort();
        }
    }

    /// <summary>
    /// A new room with a fresh code and dice secret, hosted from <paramref name="from"/>; null with the reason when the
    /// server, the host's network or the host's address holds as many open rooms as it may. The network's share
    /// keeps the cap from being filled by one block of addresses, so that a real host still finds a room.
    /// </summary>
    public async Task<(Room? Room, string? Refusal)> Create(MatchSetup setup, IReadOnlyList<SeatKind> kinds, IPAddress? from = null, bool open = false)
    {
        if (Draining)
        {
            return (null, "this server is stopping; host the room on another");
        }

        var host = (Address: "address " + Networks.AddressOf(from), Network: "network " + Networks.NetworkOf(from));
        lock (counting)
        {
            if (hostedBy.GetValueOrDefault(host.Address) >= settings.RoomsPerAddress)
            {
                return (null, "your address has as many open rooms as it may; try again later");
            }

            if (hostedBy.GetValueOrDefault(host.Network) >= settings.RoomsPerNetwork)
            {
                return (null, "your network has as many open rooms as it may; try again later");
            }

            hostedBy[host.Address] = hostedBy.GetValueOrDefault(host.Address) + 1;
            hostedBy[host.Network] = hostedBy.GetValueOrDefault(host.Network) + 1;
        }

        try
        {
            if (await Make(setup, kinds, open) is not { } room)
            {
                Unhost(host);
                return (null, "this server holds as many rooms as it can; try again later");
            }

            lock (counting)
            {
                hostedFrom[room] = host;
            }

            return (room, null);
        }
        catch
        {
            // The store out of reach: the room held back for this host was never made.
            Unhost(host);
            throw;
        }
    }

    /// <summary>A new room with a fresh code and dice secret; null when the server holds as many rooms as it may.</summary>
    private async Task<Room?> Make(MatchSetup setup, IReadOnlyList<SeatKind> kinds, bool open)
    {
        if (await store.Count() >= settings.MaxRooms)
        {
            return null;
        }

        while (true)
        {
            var room = new Room(Secrets.NewCode(), setup, kinds, Secrets.NewDiceSecret(), settings, Now)
            {
                Trace = settings.TraceFolder is { } folder ? new RoomTrace(folder) : null,
                Open = open,
            };
            if (await store.TryAdd(room))
            {
                timers[room] = new Timer(_ => _ = Tick(room));
                return room;
            }
        }
    }

    /// <summary>The open rooms this server drives, newest first, as many as a reply holds.</summary>
    public OpenRoom[] OpenRooms() =>
    [
        .. store.All()
            .Where(r => r.Open && !r.Gone && (r.EndedAt is null))
            .OrderByDescending(r => r.LastActivity)
            .Take(MaxListed)
            .Select(r => new OpenRoom(
                r.Code,
                Array.Find(r.Seats, s => s.Host)?.Name ?? "",
                r.Setup.Players,
                r.Seats.Count(s => s.Kind == SeatKind.Person),
                r.Seats.Count(s => s.Kind == SeatKind.Person && s.Taken),
                r.Match is not null)),
    ];

    /// <summary>This server's name among those sharing the store; null on a server alone.</summary>
    public string? ServerId => shared?.Id;

    /// <summary>Runs a client's call in its room, wherever the room is driven; null when there is no such room.</summary>
    public async Task<RoomAnswer?> Call(string code, RoomCall call)
    {
        var deadline = Now + 10;
        while (true)
        {
            if (store.Find(code) is { } room)
            {
                try
                {
                    return await Act(room, call.Run);
                }
                catch (RoomGoneException)
                {
                    // Another server took the room between the look and the gate: ask again.
                }
            }
            else if (shared is null)
            {
                return null;
            }
            else if (!Draining && await shared.TryTake(code, Now) is { } taken)
            {
                Hold(taken);
                continue;
            }
            else if (!await shared.Exists(code))
            {
                return null;
            }
            else if (await shared.Holder(code) is { } holder && holder != shared.Id
                && await relay!.Ask(holder, code, call) is { Moved: false } answer)
            {
                return answer;
            }

            if (Now > deadline)
            {
                return NoAnswer;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>A call another server handed here: run if the room is driven here, else sent back to be asked again.</summary>
    public async Task<RoomAnswer> Answer(string code, RoomCall call)
    {
        if (store.Find(code) is { } room)
        {
            try
            {
                return await Act(room, call.Run);
            }
            catch (RoomGoneException)
            {
            }
        }

        return new RoomAnswer(Reply.Done, Moved: true);
    }

    /// <summary>Drives a room taken up from the shared store: its clock starts, and what its clients may have missed goes out.</summary>
    public void Hold(Room room)
    {
        Interlocked.Increment(ref takenUp);
        log.LogWarning("room {Code} taken up here", room.Code);
        timers[room] = new Timer(_ => _ = Tick(room));
        _ = Tick(room);
    }

    /// <summary>Stops driving a room whose lease was lost; whoever holds the lease now goes on with it.</summary>
    public async Task Release(Room room)
    {
        await room.Gate.WaitAsync();
        try
        {
            Stop(room);
        }
        finally
        {
            room.Gate.Release();
        }
    }

    public async Task<T> Act<T>(Room room, Func<Room, double, T> call)
    {
        await room.Gate.WaitAsync();
        try
        {
            if (room.Gone)
            {
                throw new RoomGoneException();
            }

            var now = Now;
            var result = call(room, now);
            var next = room.Step(now);
            bool saved;
            try
            {
                if (room.Renewed)
                {
                    await store.Rematched(room);
                    room.Renewed = false;
                }

                saved = await store.Save(room);
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                // Taken in memory but not yet kept: nothing is told until it is, and the save is tried again shortly.
                Quietly($"room {room.Code}: a step not yet saved, tried again shortly ({e.Message})");
                if (timers.TryGetValue(room, out var retry))
                {
                    retry.Change(Retry, Timeout.InfiniteTimeSpan);
                }

                return result;
            }

            if (!saved)
            {
                Stop(room);
                throw new RoomGoneException();
            }

            var told = await Publish(room);
            if (timers.TryGetValue(room, out var timer))
            {
                var wait = next is { } at ? TimeSpan.FromSeconds(Math.Max(0, at - now)) : Timeout.InfiniteTimeSpan;
                timer.Change(told || wait < Retry && wait != Timeout.InfiniteTimeSpan ? wait : Retry, Timeout.InfiniteTimeSpan);
            }

            return result;
        }
        finally
        {
            room.Gate.Release();
        }
    }

    /// <summary>Closes a room: its clients hear nothing more from it and its code is free again.</summary>
    public async Task Close(Room room)
    {
        room.Gone = true;
        unsent.TryRemove(room, out _);
        await store.Remove(room.Code);
        if (timers.TryRemove(room, out var timer))
        {
            timer.Dispose();
        }

        Forget(room);
    }

    /// <summary>
    /// Stops taking rooms and hands every room driven here to the servers sharing the store: its last step saved,
    /// its clock stopped and its lease let go under its gate, so that another server takes it up from the store as
    /// it would a killed server's. Once they have (or <paramref name="patience"/> is out), every client's connection
    /// is closed, so that they take their seats back through another server; their seats' drops go to the rooms'
    /// new servers. A room no other server takes waits in the store for the next to start.
    /// </summary>
    public async Task Drain(TimeSpan patience)
    {
        Draining = true;
        var deadline = Now + patience.TotalSeconds;
        var handed = new List<string>();
        if (shared is not null)
        {
            foreach (var room in store.All())
            {
                await room.Gate.WaitAsync();
                try
                {
                    // A step not yet kept would be lost with the lease: such a room is left to run out its lease instead.
                    if (room.Gone || !await store.Save(room))
                    {
                        continue;
                    }

                    room.Gone = true;
                    unsent.TryRemove(room, out _);
                    if (timers.TryRemove(room, out var timer))
                    {
                        timer.Dispose();
                    }

                    await shared.HandOver(room);
                    Forget(room);
                    handed.Add(room.Code);
                }
                catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
                {
                    log.LogWarning("room {Code} not handed over: {Message}", room.Code, e.Message);
                }
                finally
                {
                    room.Gate.Release();
                }
            }

            log.LogWarning("stopping: {Count} rooms handed to the other servers", handed.Count);
            while (Now < deadline && !await AllTaken(handed))
            {
                await Task.Delay(100);
            }
        }

        CutAll();
        while (Now < deadline && Connections > 0)
        {
            await Task.Delay(100);
        }

        try
        {
            await (shared?.Leave() ?? Task.CompletedTask);
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // Its word runs out by itself within a lease.
        }
    }

    private async Task<bool> AllTaken(List<string> codes)
    {
        try
        {
            foreach (var code in codes)
            {
                if (await shared!.Exists(code) && await shared.Holder(code) is null)
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var t in timers.Values)
        {
            t.Dispose();
        }
    }

    private void Stop(Room room)
    {
        room.Gone = true;
        unsent.TryRemove(room, out _);
        if (timers.TryRemove(room, out var timer))
        {
            timer.Dispose();
        }

        shared?.Forget(room);
        Forget(room);
        log.LogWarning("room {Code} is driven by another server now", room.Code);
    }

    /// <summary>The room no longer counts against its host's address and network.</summary>
    private void Forget(Room room)
    {
        lock (counting)
        {
            if (hostedFrom.Remove(room, out var host))
            {
                Unhost(host);
            }
        }
    }

    private void Unhost((string Address, string Network) host)
    {
        lock (counting)
        {
            Uncount(hostedBy, host.Address);
            Uncount(hostedBy, host.Network);
        }
    }

    private static void Uncount(Dictionary<string, int> counts, string key)
    {
        if (counts.TryGetValue(key, out var n) && n > 1)
        {
            counts[key] = n - 1;
        }
        else
        {
            counts.Remove(key);
        }
    }

    private async Task Tick(Room room)
    {
        try
        {
            await Act(room, static (_, _) => 0);
        }
        catch (RoomGoneException)
        {
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Code} stopped at a step", room.Code);

            // A step the store could not keep is tried again: the room waits for Redis, not forever.
            if (e is StackExchange.Redis.RedisException or TimeoutException && timers.TryGetValue(room, out var timer))
            {
                timer.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>Tells the room's clients its news; false when the backplane could not take them, kept then for the next try.</summary>
    private async Task<bool> Publish(Room room)
    {
        if (!room.News.Any && !unsent.ContainsKey(room))
        {
            return true;
        }

        var news = room.TakeNews();
        if (unsent.TryRemove(room, out var before))
        {
            before.Events.AddRange(news.Events);
            before.RoomChanged |= news.RoomChanged;
            before.Countdown = news.Countdown ?? before.Countdown;
            before.Reactions.AddRange(news.Reactions);
            before.Record = news.Record ?? before.Record;
            if (news.Renewed)
            {
                // The last match's news is of no use to a board on the new one.
                before.Events.Clear();
                before.Renewed = true;
            }

            foreach (var (connection, since) in news.CatchUps)
            {
                before.CatchUps[connection] = since;
            }

            news = before;
        }

        if (!news.Any)
        {
            return true;
        }

        // Everything goes to the room's group, one channel whose messages keep their order on every server. A
        // connection just seated was put in the group before its call reached the room: it is sent the room and
        // every event after the number it holds (the others pass over the numbers they have), and everything newer
        // comes after, whatever reached it earlier.
        var group = hub.Clients.Group(room.Code);
        try
        {
            if (news.Renewed)
            {
                await group.Room(room.View);
                news.Renewed = false;
                news.RoomChanged = false;
            }

            if (news.CatchUps.Count > 0)
            {
                // From the least number held, or the first of this step's news, whichever is earlier.
                var since = Math.Min(news.CatchUps.Values.Min(), news.Events.Count > 0 ? news.Events[0].Seq - 1 : int.MaxValue);
                await group.Room(room.View);
                news.RoomChanged = false;
                if (room.EventCount > since)
                {
                    await group.Events([.. room.EventsSince(since)]);
                    news.Events.Clear();
                }

                news.CatchUps.Clear();

                // A seat taken back after the results has missed the record sent with them.
                if (room.EndedAt is not null && room.Match is not null && news.Record is null)
                {
                    news.Record = new RoomRecord(room.Number, room.RecordOf().ToJson());
                }
            }

            if (news.Events.Count > 0)
            {
                await group.Events([.. news.Events]);
                news.Events.Clear();
            }

            if (news.RoomChanged)
            {
                await group.Room(room.View);
                news.RoomChanged = false;
            }

            if (news.Countdown is { } c)
            {
                await group.Countdown(c);
                news.Countdown = null;
            }

            if (news.Record is { } record)
            {
                await group.Record(record);
                news.Record = null;
            }

            foreach (var r in news.Reactions)
            {
                await group.Reaction(r);
            }

            news.Reactions.Clear();

            return true;
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
        {
            // Saved but not told (Redis's backplane away): a client missing events would wait for them for good.
            unsent[room] = news;
            Quietly($"room {room.Code}: its news not yet sent, tried again shortly ({e.Message})");
            return false;
        }
    }

    private void Quietly(string line)
    {
        if (Environment.TickCount64 is var ms && ms > Interlocked.Read(ref quietUntil))
        {
            Interlocked.Exchange(ref quietUntil, ms + 1000);
            log.LogWarning("{Line}; the next second's like it unlogged", line);
        }
    }
}

/// <summary>The room is driven by another server now.</summary>
public sealed class RoomGoneException : Exception
{
}
