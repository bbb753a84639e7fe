using System.Threading.Channels;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Online;

/// <summary>Something the server said, or the news that it has gone, in the order it arrived.</summary>
public abstract record RoomMessage;

public sealed record EventArrived(WireEvent Event) : RoomMessage;

public sealed record RoomUpdated(RoomView Room) : RoomMessage;

public sealed record CountdownArrived(Countdown Countdown) : RoomMessage;

/// <summary>The connection to the server is gone; <see cref="Line"/> says so in one line for the player.</summary>
public sealed record ServerLost(string Line) : RoomMessage;

/// <summary>
/// One seat's connection to a room server. The network runs on the connection's own threads; whatever the server
/// sends waits in <see cref="Inbox"/> until the caller takes it: the game's frame with <c>TryRead</c>, never
/// waiting, a tool with <c>ReadAsync</c>. A refused call throws <see cref="RoomRefusedException"/> with the server's reason.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly HubConnection connection;
    private readonly Channel<RoomMessage> inbox = Channel.CreateUnbounded<RoomMessage>(new UnboundedChannelOptions { SingleReader = true });
    private bool closing;

    public RoomClient(string server)
    {
        Server = server;
        connection = new HubConnectionBuilder().WithUrl(Protocol.HubOf(server)).Build();
        connection.ServerTimeout = TimeSpan.FromSeconds(15);
        connection.On<WireEvent[]>(Protocol.EventsHappened, events =>
        {
            foreach (var e in events)
            {
                inbox.Writer.TryWrite(new EventArrived(e));
            }
        });
        connection.On<RoomView>(Protocol.RoomChanged, room => inbox.Writer.TryWrite(new RoomUpdated(room)));
        connection.On<Countdown>(Protocol.CountdownStarted, c => inbox.Writer.TryWrite(new CountdownArrived(c)));
        connection.Closed += _ =>
        {
            if (!closing)
            {
                inbox.Writer.TryWrite(new ServerLost($"the server at {Server} went away"));
            }

            return Task.CompletedTask;
        };
    }

    public string Server { get; }

    public ChannelReader<RoomMessage> Inbox => inbox.Reader;

    /// <summary>Connects; the one-line reason when the server cannot be reached.</summary>
    public async Task<string?> ConnectAsync(CancellationToken cancel = default)
    {
        try
        {
            await connection.StartAsync(cancel);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or System.Net.WebSockets.WebSocketException)
        {
            return $"no room server answers at {Server}";
        }
    }

    public Task<Joined> HostAsync(HostRequest request) => Seat(Protocol.Host, request);

    public Task<Joined> JoinAsync(string code, string name) => Seat(Protocol.Join, code, name);

    public Task<Joined> RejoinAsync(string code, string seat, string secret) => Seat(Protocol.Rejoin, code, seat, secret);

    /// <summary>Null when the match starts, else why not.</summary>
    public Task<string?> StartAsync() => connection.InvokeAsync<string?>(Protocol.Start);

    /// <summary>Null when the server took the decision, else why not.</summary>
    public Task<string?> DecideAsync(Decision d) => connection.InvokeAsync<string?>(Protocol.Decide, d.ToString());

    public async ValueTask DisposeAsync()
    {
        closing = true;
        inbox.Writer.TryComplete();
        await connection.DisposeAsync();
    }

    private async Task<Joined> Seat(string method, params object?[] args)
    {
        Joined joined;
        try
        {
            joined = await connection.InvokeCoreAsync<Joined>(method, args);
        }
        catch (HubException e)
        {
            throw new RoomRefusedException(Reason(e.Message), e);
        }

        // The events so far go through the inbox like any others, so the caller reads one story in one place.
        inbox.Writer.TryWrite(new RoomUpdated(joined.Room));
        foreach (var e in joined.Events)
        {
            inbox.Writer.TryWrite(new EventArrived(e));
        }

        return joined;
    }

    // SignalR puts its own words before the hub's message.
    private static string Reason(string message) =>
        message.LastIndexOf("HubException: ", StringComparison.Ordinal) is var i and >= 0 ? message[(i + 14)..] : message;
}

public sealed class RoomRefusedException(string reason, Exception inner) : Exception(reason, inner);
