using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>
/// A server's open rooms as the list shows them: one connection without a seat asks again every moment, off the
/// frame's thread, and the frame reads the latest answer without waiting.
/// </summary>
public sealed class OpenRoomsList : IAsyncDisposable
{
    /// <summary>How often the list is asked again: a room taken or begun shows within this.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1.5);

    private readonly CancellationTokenSource stop = new();
    private readonly Task running;
    private volatile OpenRoom[]? rooms;
    private volatile string? problem;

    public OpenRoomsList(string server)
    {
        Server = server;
        running = Task.Run(() => Run(server));
    }

    public string Server { get; }

    /// <summary>The latest list; null until the server first answered.</summary>
    public OpenRoom[]? Rooms => rooms;

    /// <summary>Why there is no list, in one line; null while there is one or it is on its way.</summary>
    public string? Problem => problem;

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try
        {
            await running;
        }
        catch (OperationCanceledException)
        {
        }

        stop.Dispose();
    }

    private async Task Run(string server)
    {
        await using var client = new RoomClient(server);
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
        {
            limit.CancelAfter(TimeSpan.FromSeconds(10));
            if (await client.ConnectAsync(limit.Token) is { } unreachable)
            {
                problem = unreachable;
                return;
            }
        }

        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                rooms = await client.OpenRoomsAsync();
                problem = null;
            }
            catch (Exception e) when (e is RoomRefusedException or InvalidOperationException or IOException or Microsoft.AspNetCore.SignalR.HubException)
            {
                problem = $"the server at {server} does not list its rooms: {e.Message}";
            }
        }
        while (await timer.WaitForNextTickAsync(stop.Token));
    }
}
