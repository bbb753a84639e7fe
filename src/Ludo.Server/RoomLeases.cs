using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// With rooms in Redis: a few times a lease, says this server is alive (closing its clients' connections when it
/// had been out of sight too long, so that they take their seats back), renews the lease of every room it drives
/// (stopping the clock of any another took), takes up the rooms whose server has gone, and drops the seats whose
/// connection went with another server. While Redis is out of reach (restarting, failing over) the rooms here keep
/// their place: no step is told to clients before it is saved, and once Redis answers again each room's lease says
/// whether it is still driven here.
/// </summary>
public sealed class RoomLeases(Rooms rooms, RedisRoomStore store, RoomRelay relay, ServerSettings settings, ILogger<RoomLeases> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await relay.Listen(rooms.Answer);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.LeaseSeconds / 3));
        do
        {
            try
            {
                // A server stopping says at the end that it has gone (Rooms.Drain): it must not come back to life.
                if (!rooms.Draining && await store.Beat())
                {
                    log.LogWarning("out of Redis's sight past a lease: every client comes back in");
                    rooms.CutAll();
                }

                if (!await relay.Heard())
                {
                    // Subscribed afresh, and every client comes back in, so that SignalR subscribes its rooms again too.
                    log.LogWarning("Redis: this server's subscriptions were lost; subscribed again, and every client comes back in");
                    await relay.Listen(rooms.Answer);
                    rooms.CutAll();
                }

                foreach (var lost in await store.Renew())
                {
                    await rooms.Release(lost);
                }

                // A server stopping takes nothing up: it hands its own rooms over.
                foreach (var code in rooms.Draining ? [] : await store.Orphans())
                {
                    if (await store.TryTake(code, rooms.Now) is { } room)
                    {
                        rooms.Hold(room);
                    }
                }

                await DropGone();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                log.LogWarning("Redis: {Message}", e.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    private async Task DropGone()
    {
        // The connections as they were when asked about: a person back in their seat on a live server meanwhile
        // is not dropped for the server they left (the drop names the old connection, which no seat holds now).
        var seated = store.All().SelectMany(r => r.Seats.Where(s => s.Server is not null && s.ConnectionId is not null)
            .Select(s => (r.Code, Connection: s.ConnectionId!, Server: s.Server!))).ToArray();
        var alive = await store.Alive(seated.Select(x => x.Server));
        foreach (var (code, connection, server) in seated)
        {
            if (!alive.Contains(server))
            {
                await rooms.Call(code, new RoomCall(CallKind.Drop, connection, server));
            }
        }
    }
}
