using System.Threading.Channels;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Online;

/// <summary>Something the server said, or the news that it has gone, in the order it arrived.</summary>
public abstract record RoomMessage;

public sealed record EventArrived(WireEvent Event) : RoomMessage;

public sealed record RoomUpdated(RoomView Room) : RoomMessage;

public sealed record CountdownArrived(Countdown Countdown) : RoomMessage;

/// <summary>The connection to the server is gone; <see cref="Line"/> says so in one line for the player.</summary>
public sealed record ServerLost(string Line) : RoomMessage;

/// <summary>The connection dropped and the client is trying to get its seat back.</summary>
public sealed record Reconnecting : RoomMessage;

/// <summary>
/// One seat's connection to a room server. The network runs on the connection's own threads; whatever the server
/// sends waits in <see cref="Inbox"/> until the caller takes it: the game's frame with <c>TryRead</c>, never
/// waiting, a tool with <c>ReadAsync</c>. A refused call throws <see cref="RoomRefusedException"/> with the server's reason.
/// Given a time to come back in, a client whose connection drops tries to take its seat back by itself until then,
/// with the seat's secret, which it keeps in memory only.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly HubConnection connection;
    private readonly Channel<RoomMessage> inbox = Channel.CreateUnbounded<RoomMessage>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TimeSpan comeBack;
    private bool closing;
    private int drops;
    private (string Code, string Seat, string Secret)? held;

    public RoomClient(string server, TimeSpan comeBack = default)
    {
        Server = server;
        this.comeBack = comeBack;
        connection = new HubConnectionBuilder().WithUrl(Protocol.HubOf(server)).AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions)).Build();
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
        connection.Closed += error =>
        {
            var drop = Interlocked.Increment(ref drops);
            if (!closing)
            {
                _ = ComeBack(drop);
            }

            return Task.CompletedTask;
        };
    }

    public string Server { get; }

    /// <summary>This client's contribution to the dice of the room it hosts or joins: 16 bytes no one else knows.</summary>
    public string Contribution { get; } = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(RoomDice.ContributionBytes));

    /// <summary>The contribution this client sent with its host or join; null for one that only took a seat back.</summary>
    public string? Contributed { get; private set; }

    /// <summary>The commitment to the room's dice secret, as the server first told it; null before a seat is taken.</summary>
    public string? Commitment { get; private set; }

    public ChannelReader<RoomMessage> Inbox => inbox.Reader;

    /// <summary>Connects; the one-line reason when the server cannot be reached.</summary>
    public async Task<string?> ConnectAsync(CancellationToken cancel = default)
    {
        try
        {
            await connection.StartAsync(cancel);
            return null;
        }
        catch (Exception e) when (IsConnectionFault(e))
        {
            return $"no room server answers at {Server}";
        }
    }

    public Task<Joined> HostAsync(HostRequest request)
    {
        Contributed = Contribution;
        return Seat(Protocol.Host, request with { Contribution = Contribution });
    }

    public Task<Joined> JoinAsync(string code, string name)
    {
        Contributed = Contribution;
        return Seat(Protocol.Join, code, name, Contribution);
    }

    public Task<Joined> RejoinAsync(string code, string seat, string secret) => Seat(Protocol.Rejoin, code, seat, secret);

    /// <summary>Null when the match starts, else why not.</summary>
    public Task<string?> StartAsync() => Invoke<string?>(Protocol.Start);

    /// <summary>Null when the server took the decision, else why not.</summary>
    public Task<string?> DecideAsync(Decision d) => Invoke<string?>(Protocol.Decide, d.ToString());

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
            joined = await Invoke<Joined>(method, args);
        }
        catch (HubException e)
        {
            throw new RoomRefusedException(Reason(e.Message), e);
        }

        held = (joined.Code, joined.Seat, joined.Secret.Length > 0 ? joined.Secret : held?.Secret ?? "");
        Commitment ??= joined.Room.DiceCommitment;

        // The events so far go through the inbox like any others, so the caller reads one story in one place.
        inbox.Writer.TryWrite(new RoomUpdated(joined.Room));
        foreach (var e in joined.Events)
        {
            inbox.Writer.TryWrite(new EventArrived(e));
        }

        return joined;
    }

    /// <summary>
    /// Tries to take the seat back until the time to come back in is over; says in one line when it cannot. A drop
    /// while it tries (the connection back, then gone again) hands the seat to the next drop's attempt, so that only
    /// one tries at a time and none says the server went once the seat is back.
    /// </summary>
    private async Task ComeBack(int drop)
    {
        var lost = $"the server at {Server} went away";
        if (held is not { } seat || comeBack <= TimeSpan.Zero)
        {
            inbox.Writer.TryWrite(new ServerLost(lost));
            return;
        }

        inbox.Writer.TryWrite(new Reconnecting());
        var deadline = DateTime.UtcNow + comeBack;
        var pause = TimeSpan.FromMilliseconds(250);
        while (!closing && DateTime.UtcNow < deadline)
        {
            if (drop != Volatile.Read(ref drops))
            {
                return;
            }

            try
            {
                await connection.StartAsync();
                await Seat(Protocol.Rejoin, seat.Code, seat.Seat, seat.Secret);
                return;
            }
            catch (RoomRefusedException e)
            {
                inbox.Writer.TryWrite(new ServerLost($"the room is gone: {e.Message}"));
                await connection.StopAsync();
                return;
            }
            catch (Exception e) when (e is InvalidOperationException || IsConnectionFault(e))
            {
                await Task.Delay(pause);
                pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 4000));
            }
        }

        if (drop == Volatile.Read(ref drops))
        {
            inbox.Writer.TryWrite(new ServerLost(lost));
        }
    }

    /// <summary>
    /// A connection that could not be made or went: refused, reset, timed out, or every transport failing for one of
    /// those (SignalR gathers them in an <see cref="AggregateException"/>).
    /// </summary>
    private static bool IsConnectionFault(Exception e) => e switch
    {
        HttpRequestException or IOException or TimeoutException or TaskCanceledException or System.Net.WebSockets.WebSocketException => true,
        Microsoft.AspNetCore.Http.Connections.Client.TransportFailedException => true,
        AggregateException a => a.InnerExceptions.Count > 0 && a.InnerExceptions.All(IsConnectionFault),
        _ => false,
    };

    /// <summary>
    /// A call to the hub. A connection reset as the server goes fails the call with the socket's own exception:
    /// it is turned into the <see cref="IOException"/> every caller already takes for a connection that went.
    /// </summary>
    private async Task<T> Invoke<T>(string method, params object?[] args)
    {
        try
        {
            return await connection.InvokeCoreAsync<T>(method, args);
        }
        catch (System.Net.WebSockets.WebSocketException e)
        {
            throw new IOException($"the connection went: {e.Message}", e);
        }
    }

    // SignalR puts its own words before the hub's message.
    private static string Reason(string message) =>
        message.LastIndexOf("HubException: ", StringComparison.Ordinal) is var i and >= 0 ? message[(i + 14)..] : message;
}

public sealed class RoomRefusedException(string reason, Exception inner) : Exception(reason, inner);
