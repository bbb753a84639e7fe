using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Online;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server;

/// <summary>
/// Runs the rooms: every call into a room goes through <see cref="Act"/>, which holds the room's gate, takes the
/// steps that are due, tells the room's clients what happened and sets the room's timer for its next step.
/// </summary>
public sealed class Rooms(IRoomStore store, ServerSettings settings, IHubContext<RoomHub> hub, ILogger<Rooms> log) : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<Room, Timer> timers = new();
    private int connections;

    public double Now => clock.Elapsed.TotalSeconds;

    public IRoomStore Store => store;

    /// <summary>Counts a new connection; false when the server holds as many as it may.</summary>
    public bool Connect()
    {
        if (Interlocked.Increment(ref connections) <= settings.MaxConnections)
        {
            return true;
        }

        Interlocked.Decrement(ref connections);
        return false;
    }

    public void Disconnect() => Interlocked.Decrement(ref connections);

    /// <summary>A new room with a fresh code and seed; null when the server holds as many rooms as it may.</summary>
    public Room? Create(MatchSetup setup, IReadOnlyList<SeatKind> kinds)
    {
        if (store.Count >= settings.MaxRooms)
        {
            return null;
        }

        while (true)
        {
            var room = new Room(Secrets.NewCode(), setup, kinds, Secrets.NewSeed(), settings, Now)
            {
                Trace = settings.TraceFolder is { } folder ? new RoomTrace(folder) : null,
            };
            if (store.TryAdd(room))
            {
                timers[room] = new Timer(_ => _ = Tick(room));
                return room;
            }
        }
    }

    public async Task<T> Act<T>(Room room, Func<Room, double, T> call)
    {
        await room.Gate.WaitAsync();
        try
        {
            var now = Now;
            var result = call(room, now);
            var next = room.Step(now);
            await Publish(room);
            if (timers.TryGetValue(room, out var timer))
            {
                timer.Change(next is { } at ? TimeSpan.FromSeconds(Math.Max(0, at - now)) : Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }

            return result;
        }
        finally
        {
            room.Gate.Release();
        }
    }

    /// <summary>Closes a room: its clients hear nothing more from it and its code is free again.</summary>
    public void Close(Room room)
    {
        store.Remove(room.Code);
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

    private async Task Tick(Room room)
    {
        try
        {
            await Act(room, static (_, _) => 0);
        }
        catch (Exception e)
        {
            log.LogError(e, "room {Code} stopped at a step", room.Code);
        }
    }

    private async Task Publish(Room room)
    {
        if (!room.News.Any)
        {
            return;
        }

        var news = room.TakeNews();
        var group = hub.Clients.Group(room.Code);
        if (news.Events.Count > 0)
        {
            await group.SendAsync(Protocol.EventsHappened, news.Events.ToArray());
        }

        if (news.RoomChanged)
        {
            await group.SendAsync(Protocol.RoomChanged, room.View);
        }

        if (news.Countdown is { } c)
        {
            await group.SendAsync(Protocol.CountdownStarted, c);
        }
    }
}
