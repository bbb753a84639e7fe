namespace Ludo.Server;

/// <summary>
/// Closes rooms in which nothing has happened for the idle time, unstarted rooms whose host has gone (no one else
/// can start them), and finished rooms once their results have been seen.
/// </summary>
public sealed class RoomSweeper(Rooms rooms, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(Math.Clamp(Math.Min(Math.Min(settings.IdleSeconds, settings.OverSeconds), settings.HostGoneSeconds) / 4, 0.25, 10));
        using var timer = new PeriodicTimer(every);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await Sweep(rooms.Now);
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                // Redis out of reach: the rooms are swept at a later tick.
            }
        }
    }

    public async Task Sweep(double now)
    {
        foreach (var room in rooms.Store.All())
        {
            var over = room.EndedAt is { } end && now - end > settings.OverSeconds;
            var hostGone = room.Match is null && Array.Find(room.Seats, s => s.Host) is { Connected: false } host
                && now - host.DroppedAt > settings.HostGoneSeconds;
            if (over || hostGone || now - room.LastActivity > settings.IdleSeconds)
            {
                await rooms.Close(room);
            }
        }
    }
}
