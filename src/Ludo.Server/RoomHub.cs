using System.Net;
using System.Threading.RateLimiting;
using Ludo.Online;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server;

/// <summary>
/// The hub every client talks to. Nothing a client sends is trusted: each argument is checked here, each decision
/// by the room against the caller's seat. A refusal is a <see cref="HubException"/> whose message the client shows.
/// </summary>
public sealed class RoomHub(Rooms rooms, JoinLimiter joins, RefusalLog refusals) : Hub
{
    private const string RoomKey = "room";

    public override Task OnConnectedAsync()
    {
        if (rooms.Connect(Context) is { } refusal)
        {
            Context.Items["uncounted"] = true;
            refusals.Refused(RoomHub.AddressOf(Context), "a connection", refusal);
            Context.Abort();
        }

        return Task.CompletedTask;
    }

    public static IPAddress? AddressOf(HubCallerContext context) => context.GetHttpContext()?.Connection.RemoteIpAddress;

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (!Context.Items.ContainsKey("uncounted"))
        {
            rooms.Disconnect(Context);
        }

        if (Context.Items[RoomKey] is string code)
        {
            await rooms.Call(code, new RoomCall(CallKind.Drop, Context.ConnectionId, rooms.ServerId));
        }
    }

    public async Task<Joined> Host(HostRequest? request)
    {
        var name = Admit(request?.Name);
        var contribution = Contribution(request?.Contribution);
        if (request is not { Players: >= 2 and <= 4, Seats: { } seats, Level: var level } || !IsLevel(level)
            || seats.Length != request.Players || seats[0] != Protocol.Person || seats.Any(s => s is not (Protocol.Person or Protocol.Computer)))
        {
            throw new HubException("a room is 2 to 4 seats, the first the host's, each a person or the computer");
        }

        var kinds = seats.Select(s => s == Protocol.Person ? SeatKind.Person : SeatKind.Computer).ToArray();
        var levels = request.SeatLevels is { } given
            ? given.Length == kinds.Length && kinds.Select((k, i) => k == SeatKind.Person || IsLevel(given[i])).All(ok => ok)
                ? given
                : throw new HubException("each computer seat plays at level 1, 5, 10 or 20")
            : [.. kinds.Select(_ => level)];
        var (room, refusal) = await rooms.Create(SetupOf(request.Players, kinds, levels), kinds, AddressOf(Context));
        return room is null ? throw new HubException(refusal) : await Seat(room.Code, Call(CallKind.Join, name) with { Contribution = contribution });
    }

    public async Task<Joined> Join(string? code, string? name, string? contribution)
    {
        var cleanName = Admit(name);
        var mine = Contribution(contribution);
        return await Seat(Find(code), Call(CallKind.Join, cleanName) with { Contribution = mine });
    }

    public async Task<Joined> Rejoin(string? code, string? seat, string? secret)
    {
        Admit(null, named: false);
        var room = Find(code);
        var colour = Colours.Parse(seat) ?? throw new HubException("no such seat");
        return await Seat(room, Call(CallKind.Rejoin, colour.Id(), secret ?? ""));
    }

    public Task<string?> Start() => InRoom(Call(CallKind.Start));

    /// <summary>"roll" or "pick RED PLAYER II"; null when accepted, else why not.</summary>
    public Task<string?> Decide(string? decision) =>
        Decision.Parse(decision) is { } d ? InRoom(Call(CallKind.Decide, d.ToString())) : Task.FromResult<string?>("not a decision");

    /// <summary>The match of a room: the same one every board that follows the room works out.</summary>
    public static MatchSetup SetupOf(int players, IReadOnlyList<SeatKind> kinds, int level) =>
        SetupOf(players, kinds, [.. kinds.Select(_ => level)]);

    /// <summary>The same with each computer seat at its own level (<paramref name="levels"/> per seat in turn order).</summary>
    public static MatchSetup SetupOf(int players, IReadOnlyList<SeatKind> kinds, IReadOnlyList<int> levels) =>
        RoomSetup.Of(players, [.. kinds.Select((k, i) => k == SeatKind.Computer ? levels[i] : Seats.Person)]);

    private static bool IsLevel(int level) => Levels.IsLevel(level);

    private RoomCall Call(CallKind kind, string? text = null, string? secret = null) => new(kind, Context.ConnectionId, rooms.ServerId, text, secret);

    private async Task<string?> InRoom(RoomCall call) =>
        Context.Items[RoomKey] is string code
        ? await rooms.Call(code, call) is { } answer ? answer.Refusal : "no room has that code"
        : "you are in no room";

    private string Admit(string? name, bool named = true)
    {
        if (Context.Items.ContainsKey(RoomKey))
        {
            throw new HubException("this connection already has a seat");
        }

        if (!joins.Allow(AddressOf(Context)))
        {
            throw new HubException("too many joins from your network; wait a minute");
        }

        return !named ? "" : Names.Clean(name) ?? throw new HubException(Names.Rule);
    }

    private static string Contribution(string? contribution) =>
        Protocol.IsContribution(contribution) ? contribution! : throw new HubException("a contribution to the dice is 32 lower-case hex digits");

    private static string Find(string? code) => Protocol.CleanCode(code) ?? throw new HubException("no room has that code");

    private async Task<Joined> Seat(string code, RoomCall call)
    {
        // In the group before the events are copied, so that none falls between the copy and the first broadcast.
        await Groups.AddToGroupAsync(Context.ConnectionId, code);
        var answer = await rooms.Call(code, call);
        if (answer?.Joined is { } joined)
        {
            Context.Items[RoomKey] = code;
            return joined;
        }

        await Groups.RemoveFromGroupAsync(Context.ConnectionId, code);
        throw new HubException(answer is null ? "no room has that code" : answer.Error ?? "that room is full");
    }
}

/// <summary>
/// Hosts, joins and rejoins per network and minute, so that no one can try codes or secrets in bulk: one script
/// holding a block of addresses has one network's share.
/// </summary>
public sealed class JoinLimiter(ServerSettings settings) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(network =>
        RateLimitPartition.GetFixedWindowLimiter(network, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.JoinsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public bool Allow(IPAddress? address)
    {
        using var lease = limiter.AttemptAcquire(Networks.NetworkOf(address));
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}

/// <summary>
/// Calls per connection and second: a connection past its share is closed, so a flood costs others nothing. Every
/// refused call is written to the <see cref="RefusalLog"/>, in place of the framework's error and stack trace.
/// </summary>
public sealed class FloodGuard(ServerSettings settings, RefusalLog refusals, ILogger<FloodGuard> log) : IHubFilter
{
    private const string Key = "calls";

    // A faster room clock asks people for more decisions a second.
    private int Limit => (int)Math.Ceiling(settings.CallsPerSecond / Math.Min(1, settings.Pace));

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var items = invocation.Context.Items;
        if (items[Key] is not FixedWindowRateLimiter calls)
        {
            calls = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions
            {
                PermitLimit = Limit,
                Window = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            });
            items[Key] = calls;
        }

        var from = RoomHub.AddressOf(invocation.Context);
        using var lease = calls.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            refusals.Refused(from, "a call", $"more than {Limit} calls a second; the connection is closed");
            invocation.Context.Abort();
            return null;
        }

        try
        {
            var result = await next(invocation);
            if (result is string refusal)
            {
                refusals.Refused(from, What(invocation), refusal);
            }

            return result;
        }
        catch (HubException e)
        {
            refusals.Refused(from, What(invocation), e.Message);
            throw;
        }
        catch (Exception e)
        {
            log.LogError(e, "{What} from {Address} failed", What(invocation), Networks.AddressOf(from));
            throw;
        }
    }

    /// <summary>The call's name, and the room code it names: the arguments are the client's, so nothing else of them.</summary>
    private static string What(HubInvocationContext invocation) =>
        invocation.HubMethodName is Protocol.Join or Protocol.Rejoin && invocation.HubMethodArguments is [string code, ..]
            ? $"{invocation.HubMethodName} {Protocol.CleanCode(code) ?? "(no code)"}"
            : invocation.HubMethodName;

    public Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        (context.Context.Items[Key] as IDisposable)?.Dispose();
        return next(context, exception);
    }
}
