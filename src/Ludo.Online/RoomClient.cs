using System.Threading.Channels;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Online;

/// <summary>Something the server said, or the news that it has gone, in the order it arrived.</summary>
public abstract record RoomMessage;

/// <param name="Late">One of a burst of many at once: what a seat just taken is sent of the match so far.</param>
public sealed record EventArrived(WireEvent Event, bool Late = false) : RoomMessage;

public sealed record RoomUpdated(RoomView Room) : RoomMessage;

public sealed record CountdownArrived(Countdown Countdown) : RoomMessage;

public sealed record ReactionArrived(ReactionSent Reaction) : RoomMessage;

public sealed record RecordArrived(RoomRecord Record) : RoomMessage;

/// <summary>The connection to the server is gone; <see cref="Line"/> says so in one line for the player.</summary>
public sealed record ServerLost(string Line) : RoomMessage;

/// <summary>The connection dropped and the client is trying to get its seat back.</summary>
public sealed record Reconnecting : RoomMessage;

/// <summary>
/// One seat's connection to a room server. The network runs on the connection's own threads; whatever the server
/// sends waits in <see cref="Inbox"/> until the caller takes it: the game's frame with <c>TryRead</c>, never
/// waiting, a tool with <c>ReadAsync</c>. A refused seat throws <see cref="RoomRefusedException"/> with the server's reason; a refused start or decision is its answer.
/// Given a time to come back in, a client whose connection drops tries to take its seat back by itself until then,
/// with the seat's secret, which it keeps in memory only.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    // A step of a match sends a few events at a time; this many at once are the match so far, for a seat just taken.
    private const int LateBurst = 12;

    private readonly string[] servers;
    private HubConnection connection;
    private int at;
    private int match = 1;
    private string? nextCommitment;
    private string? voted;
    private readonly Channel<RoomMessage> inbox = Channel.CreateUnbounded<RoomMessage>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TimeSpan comeBack;
    private bool closing;
    private int drops;
    private readonly SortedSet<int> received = [];
    private int since;
    private (string Code, Colour Seat, string Secret, bool Watching)? held;

    /// <param name="server">The server's address, "http://host:port"; or several, split by commas, of servers sharing their rooms, tried in turn.</param>
    public RoomClient(string server, TimeSpan comeBack = default)
    {
        servers = [.. server.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(8)];
        if (servers.Length == 0)
        {
            servers = [server];
        }

        this.comeBack = comeBack;
        connection = Connect(servers[0]);
    }

    /// <summary>The address this client is connected to now, or last tried.</summary>
    public string Server => servers[at];

    /// <summary>Every address this client knows for its room's servers.</summary>
    public IReadOnlyList<string> Servers => servers;

    private HubConnection Connect(string server)
    {
        var c = new HubConnectionBuilder().WithUrl(Protocol.HubOf(server)).AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions)).Build();
        c.ServerTimeout = TimeSpan.FromSeconds(15);
        c.On<WireEvent[]>(nameof(IRoomClient.Events), events =>
        {
            lock (received)
            {
                var late = events.Length >= LateBurst;
                foreach (var e in events)
                {
                    Count(e.Seq);
                    inbox.Writer.TryWrite(new EventArrived(e, late));
                }
            }
        });
        c.On<RoomView>(nameof(IRoomClient.Room), room =>
        {
            lock (received)
            {
                // Another match of the room: its events are numbered from 1 again.
                // Its dice are checked against the commitment told at the last results, and this client's own part
                // only if it said yes with one.
                if (room.Match > match)
                {
                    match = room.Match;
                    received.Clear();
                    since = 0;
                    Commitment = nextCommitment ?? room.DiceCommitment;
                    Contributed = voted;
                    (nextCommitment, voted) = (null, null);
                }
                else if (room.Over && room.RematchCommitment is { } next)
                {
                    nextCommitment ??= next;
                }

                inbox.Writer.TryWrite(new RoomUpdated(room));
            }
        });
        c.On<Countdown>(nameof(IRoomClient.Countdown), x => inbox.Writer.TryWrite(new CountdownArrived(x)));
        c.On<ReactionSent>(nameof(IRoomClient.Reaction), r => inbox.Writer.TryWrite(new ReactionArrived(r)));
        c.On<RoomRecord>(nameof(IRoomClient.Record), r => inbox.Writer.TryWrite(new RecordArrived(r)));
        c.Closed += error =>
        {
            // A connection to an address given up for the next one is no drop.
            if (!ReferenceEquals(c, connection))
            {
                return Task.CompletedTask;
            }

            var drop = Interlocked.Increment(ref drops);
            if (!closing)
            {
                _ = ComeBack(drop);
            }

            return Task.CompletedTask;
        };
        return c;
    }

    /// <summary>This client's contribution to the dice of the room it hosts or joins: 16 bytes no one else knows.</summary>
    public string Contribution { get; } = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(RoomDice.ContributionBytes));

    /// <summary>The contribution this client sent with its host or join; null for one that only took a seat back.</summary>
    public string? Contributed { get; private set; }

    /// <summary>The commitment to the room's dice secret, as the server first told it; null before a seat is taken.</summary>
    public string? Commitment { get; private set; }

    public ChannelReader<RoomMessage> Inbox => inbox.Reader;

    /// <summary>Connects, to each address it knows in turn; the one-line reason when none can be reached.</summary>
    public async Task<string?> ConnectAsync(CancellationToken cancel = default)
    {
        for (var tried = 0; tried < servers.Length; tried++)
        {
            try
            {
                await connection.StartAsync(cancel);
                return null;
            }
            catch (Exception e) when (IsConnectionFault(e) && !cancel.IsCancellationRequested)
            {
                if (servers.Length > 1)
                {
                    await NextServer();
                }
            }
        }

        return servers.Length == 1 ? $"no room server answers at {Server}" : $"no room server answers at any of {string.Join(", ", servers)}";
    }

    /// <summary>The next address, on a connection of its own: the one before is not coming back.</summary>
    private async Task NextServer()
    {
        var old = connection;
        at = (at + 1) % servers.Length;
        connection = Connect(servers[at]);
        await old.DisposeAsync();
    }

    /// <summary>Which of the room's matches this client follows now: 1, and one more at every rematch.</summary>
    public int Match => match;

    /// <summary>The last event number this client holds with every one before it: a rejoin asks for the events after it.</summary>
    public int Since
    {
        get
        {
            lock (received)
            {
                return since;
            }
        }
    }

    public Task<Joined> HostAsync(HostRequest request)
    {
        Contributed = Contribution;
        return Seat(HubMethods.Host, request with { Contribution = Contribution });
    }

    public Task<Joined> JoinAsync(string code, string name)
    {
        Contributed = Contribution;
        return Seat(HubMethods.Join, new JoinRequest(code, name, Contribution));
    }

    public Task<Joined> RejoinAsync(string code, Colour seat, string secret) => Seat(HubMethods.Rejoin, new RejoinRequest(code, seat, secret, Since, match));

    /// <summary>Follows a room without a seat.</summary>
    public Task<Joined> WatchAsync(string code) => Seat(HubMethods.Watch, new WatchRequest(code));

    /// <summary>
    /// Says yes to another match, with a new contribution to its dice; <paramref name="commitment"/> is the next
    /// match's commitment as the results told it, which this client's check of that match holds the server to.
    /// </summary>
    public async Task<Refused?> RematchAsync(string? commitment = null)
    {
        var mine = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(RoomDice.ContributionBytes));

        // Kept before the call: the yes that completes the room begins the match before its answer comes back.
        lock (received)
        {
            voted = mine;
            nextCommitment ??= commitment;
        }

        var refused = (await Invoke(HubMethods.Rematch, new RematchRequest(mine))).Refusal;
        if (refused is not null)
        {
            lock (received)
            {
                voted = null;
            }
        }

        return refused;
    }

    public async Task<Refused?> ReactAsync(Reaction reaction) => (await Invoke(HubMethods.React, new ReactRequest(reaction))).Refusal;

    /// <summary>The server's open rooms; empty when it lists none.</summary>
    public async Task<OpenRoom[]> OpenRoomsAsync()
    {
        var reply = await Invoke(HubMethods.OpenRooms);
        return reply.Refusal is { } refused ? throw new RoomRefusedException(refused) : reply.Rooms ?? [];
    }

    /// <summary>Null when the match starts, else why not.</summary>
    public async Task<Refused?> StartAsync() => (await Invoke(HubMethods.Start)).Refusal;

    /// <summary>Null when the server took the decision, else why not.</summary>
    public async Task<Refused?> DecideAsync(Decision d) => (await Invoke(HubMethods.Decide, DecideRequest.Of(d))).Refusal;

    public async ValueTask DisposeAsync()
    {
        closing = true;
        inbox.Writer.TryComplete();
        await connection.DisposeAsync();
    }

    // The room's view and the events so far come as messages of their own, ahead of the room's next ones, so the
    // caller reads one story in one place and in order.
    private async Task<Joined> Seat(string method, object request)
    {
        var reply = await Invoke(method, request);
        if (reply is not { Ok: true, Joined: { } joined })
        {
            throw new RoomRefusedException(reply.Refusal ?? new Refused(RefusalCode.BadRequest, "the server's answer holds no seat"));
        }

        held = (joined.Code, joined.Seat, joined.Secret.Length > 0 ? joined.Secret : held?.Secret ?? "", joined.Watching);
        Commitment ??= joined.Room.DiceCommitment;
        return joined;
    }

    private void Count(int seq)
    {
        if (seq > since)
        {
            received.Add(seq);
            while (received.Remove(since + 1))
            {
                since++;
            }
        }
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
                if (seat.Watching)
                {
                    await WatchAsync(seat.Code);
                }
                else
                {
                    await RejoinAsync(seat.Code, seat.Seat, seat.Secret);
                }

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
                // Servers sharing the room take it up whichever is reached: each address in turn, then a longer pause.
                if (servers.Length > 1)
                {
                    await NextServer();
                    if (at != 0)
                    {
                        continue;
                    }
                }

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
    private async Task<Reply> Invoke(string method, params object?[] args)
    {
        try
        {
            return await connection.InvokeCoreAsync<Reply>(method, args);
        }
        catch (System.Net.WebSockets.WebSocketException e)
        {
            throw new IOException($"the connection went: {e.Message}", e);
        }
    }
}

/// <summary>A host, join or rejoin the server refused; the message is its line for the player.</summary>
public sealed class RoomRefusedException(Refused refused) : Exception(refused.Message)
{
    public Refused Refused => refused;
}
