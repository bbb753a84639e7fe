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
public sealed class RoomHub(Rooms rooms, JoinLimiter joins) : Hub
{
    private const string RoomKey = "room";

    public override Task OnConnectedAsync()
    {
        if (!rooms.Connect(Context))
        {
            Context.Items["uncounted"] = true;
            Context.Abort();
        }

        return Task.CompletedTask;
    }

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
                : throw new HubException("each computer seat plays at level 1, 5 or 10")
            : [.. kinds.Select(_ => level)];
        var room = await rooms.Create(SetupOf(request.Players, kinds, levels), kinds)
            ?? throw new HubException("this server holds as many rooms as it can; try again later");
        return await Seat(room.Code, Call(CallKind.Join, name) with { Contribution = contribution });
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

    private static bool IsLevel(int level) => level is Levels.Easy or Levels.Medium or Levels.Hard;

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

        if (!joins.Allow(Context.GetHttpContext()?.Connection.RemoteIpAddress))
        {
            throw new HubException("too many joins from your address; wait a minute");
        }

        return !named ? "" : Names.Clean(name) ?? throw new HubException($"a name is 1 to {Protocol.MaxNameLength} letters, without control characters");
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

/// <summary>Hosts, joins and rejoins per address and minute, so that no one can try codes or secrets in bulk.</summary>
public sealed class JoinLimiter(ServerSettings settings) : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.JoinsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    public bool Allow(IPAddress? address)
    {
        using var lease = limiter.AttemptAcquire(address ?? IPAddress.None);
        return lease.IsAcquired;
    }

    public void Dispose() => limiter.Dispose();
}

/// <summary>Calls per connection and second: a connection past its share is closed, so a flood costs others nothing.</summary>
public sealed class FloodGuard(ServerSettings settings) : IHubFilter
{
    private const string Key = "calls";

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var items = invocation.Context.Items;
        if (items[Key] is not FixedWindowRateLimiter calls)
        {
            calls = new FixedWindowRateLimiter(new FixedWindowRateLimiterOptions
            {
                // A faster room clock asks people for more decisions a second.
                PermitLimit = (int)Math.Ceiling(settings.CallsPerSecond / Math.Min(1, settings.Pace)),
                Window = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            });
            items[Key] = calls;
        }

        using var lease = calls.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            invocation.Context.Abort();
            return null;
        }

        return await next(invocation);
    }

    public Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        (context.Context.Items[Key] as IDisposable)?.Dispose();
        return next(context, exception);
    }
}
