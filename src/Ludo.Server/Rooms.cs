using System.Collections.Concurrent;
using System.Diagnostics;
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
public sealed class Rooms(IRoomStore store, ServerSettings settings, IHubContext<RoomHub> hub, ILogger<Rooms> log, RoomRelay? relay = null) : IDisposable
{
    private static readonly RoomAnswer NoAnswer = new(Refusal: "the room's server does not answer; try again", Error: "the room's server does not answer; try again");
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<Room, Timer> timers = new();
    private readonly ConcurrentDictionary<string, HubCallerContext> live = new(StringComparer.Ordinal);
    private readonly RedisRoomStore? shared = store as RedisRoomStore;
    private int connections;
    private long quietUntil;
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(0.5);
    private readonly ConcurrentDictionary<Room, RoomNews> unsent = new();

    public double Now => clock.Elapsed.TotalSeconds;

    public IRoomStore Store => store;

    /// <summary>Counts a new connection; false when the server holds as many as it may.</summary>
    public bool Connect(HubCallerContext context)
    {
        if (Interlocked.Increment(ref connections) <= settings.MaxConnections)
        {
            live[context.ConnectionId] = context;
            return true;
        }

        Interlocked.Decrement(ref connections);
        return false;
    }

    public void Disconnect(HubCallerContext context)
    {
        live.TryRemove(context.ConnectionId, out _);
        Interlocked.Decrement(ref connections);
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

    /// <summary>A new room with a fresh code and seed; null when the server holds as many rooms as it may.</summary>
    public async Task<Room?> Create(MatchSetup setup, IReadOnlyList<SeatKind> kinds)
    {
        if (await store.Count() >= settings.MaxRooms)
        {
            return null;
        }

        while (true)
        {
            var room = new Room(Secrets.NewCode(), setup, kinds, Secrets.NewSeed(), settings, Now)
            {
                Trace = settings.TraceFolder is { } folder ? new RoomTrace(folder) : null,
            };
            if (await store.TryAdd(room))
            {
                timers[room] = new Timer(_ => _ = Tick(room));
                return room;
            }
        }
    }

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
            else if (await shared.TryTake(code, Now) is { } taken)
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

        return new RoomAnswer(Moved: true);
    }

    /// <summary>Drives a room taken up from the shared store: its clock starts, and what its clients may have missed goes out.</summary>
    public void Hold(Room room)
    {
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
        log.LogWarning("room {Code} is driven by another server now", room.Code);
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
            news = before;
        }

        if (!news.Any)
        {
            return true;
        }

        var group = hub.Clients.Group(room.Code);
        try
        {
            if (news.Events.Count > 0)
            {
                await group.SendAsync(Protocol.EventsHappened, news.Events.ToArray());
                news.Events.Clear();
            }

            if (news.RoomChanged)
            {
                await group.SendAsync(Protocol.RoomChanged, room.View);
                news.RoomChanged = false;
            }

            if (news.Countdown is { } c)
            {
                await group.SendAsync(Protocol.CountdownStarted, c);
                news.Countdown = null;
            }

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
