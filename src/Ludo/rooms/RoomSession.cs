using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>
/// The room this computer sits in, from the waiting room to the results. The waiting room sets it before it
/// opens the board; the board then presents the room's match instead of playing one of its own.
/// </summary>
public sealed class RoomSession(RoomClient client, Joined joined)
{
    private Task? leaving;

    public RoomClient Client => client;

    public string Code => joined.Code;

    /// <summary>This computer's seat: the colour it rolls and picks for.</summary>
    public Rules.Colour Seat => joined.Seat;

    /// <summary>This computer follows the room without a seat: it decides nothing.</summary>
    public bool Watching => joined.Watching;

    /// <summary>Who sits where, as the server last said.</summary>
    public RoomView Room { get; set; } = joined.Room;

    /// <summary>What the waiting room took from the inbox and the board has not shown yet, oldest first.</summary>
    public Queue<RoomMessage> Pending { get; } = new();

    /// <summary>A room server started inside this game (HOST ON THIS COMPUTER); it stops with the session.</summary>
    public IAsyncDisposable? LocalServer { get; init; }

    /// <summary>Leaves the room: the connection closes, and then the server started here stops, off the frame's thread.</summary>
    public Task Leave() => leaving ??= Task.Run(async () =>
    {
        await client.DisposeAsync();
        if (LocalServer is { } server)
        {
            await server.DisposeAsync();
        }
    });
}
