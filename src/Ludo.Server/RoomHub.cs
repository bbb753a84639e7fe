using System.Net;
using System.Threading.RateLimiting;
using Ludo.Online;
using Ludo.Rules;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server;

/// <summary>
/// The hub every client talks to. Nothing a client sends is trusted: each argument is checked here, each decision
/// by the room against the caller's seat. Every call answers a <see cref="Reply"/>: a refusal carries its code and
/// the line the client shows.
/// </summary>
public sealed class RoomHub(Rooms rooms, JoinLimiter joins, RefusalLog refusals) : Hub<IRoomClient>
{
    public const string VersionKey = "version";
    private const string RoomKey = "room";

    public override Task OnConnectedAsync()
    {
        var given = Context.GetHttpContext()?.Request.Query[Protocol.VersionQuery].ToString();
        Context.Items[VersionKey] = int.TryParse(given, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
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

    public async Task<Reply> Host(HostRequest? request)
    {
        var name = Admit(request?.Name);
        var contribution = Contribution(request?.Contribution);
        if (request is not { Players: >= 2 and <= 4, Seats: { } seats, Level: var level } || !IsLevel(level)
            || seats.Length != request.Players || seats[0] != SeatKind.Person || seats.Any(s => !Enum.IsDefined(s)))
        {
            throw Refuse(RefusalCode.Invalid, "a room is 2 to 4 seats, the first the host's, each a person or the computer");
        }

        var levels = request.SeatLevels is { } given
            ? given.Length == seats.Length && seats.Select((k, i) => k == SeatKind.Person || IsLevel(given[i])).All(ok => ok)
                ? given
                : throw Refuse(RefusalCode.Invalid, "each computer seat plays at level 1, 5 or 10")
            : [.. seats.Select(_ => level)];
        var setup = SetupOf(request.Players, seats, levels) with { HouseRules = HouseRulesOf(request.HouseRules, request.Players) };
        var (room, refusal) = await rooms.Create(setup, seats, AddressOf(Context), request.Open);
        return room is null ? Reply.No(RefusalCode.Limit, refusal!) : await Seat(room.Code, Call(CallKind.Join, name) with { Contribution = contribution });
    }

    public async Task<Reply> Join(JoinRequest? request)
    {
        var cleanName = Admit(request?.Name);
        var mine = Contribution(request?.Contribution);
        return await Seat(Find(request?.Code), Call(CallKind.Join, cleanName) with { Contribution = mine });
    }

    public async Task<Reply> Rejoin(RejoinRequest? request)
    {
        Admit(null, named: false);
        var room = Find(request?.Code);
        return request is { Seat: var colour } && Enum.IsDefined(colour)
            ? await Seat(room, Call(CallKind.Rejoin, secret: request.Secret ?? "") with { Seat = colour, Since = request.Since, Match = request.Match })
            : Reply.No(RefusalCode.NotYourSeat, "no such seat");
    }

    public Task<Reply> Start() => InRoom(Call(CallKind.Start));

    /// <summary>Follows a room without a seat: counted, capped, and refused every decision.</summary>
    public async Task<Reply> Watch(WatchRequest? request)
    {
        Admit(null, named: false);
        return await Seat(Find(request?.Code), Call(CallKind.Watch));
    }

    /// <summary>This seat's yes to another match, once the match is over, with its contribution to that match's dice.</summary>
    public Task<Reply> Rematch(RematchRequest? request) =>
        InRoom(Call(CallKind.Rematch) with { Contribution = Contribution(request?.Contribution) });

    public Task<Reply> React(ReactRequest? request) =>
        request is { Reaction: var r } && Enum.IsDefined(r) ? InRoom(Call(CallKind.React) with { Reaction = r }) : Task.FromResult(Reply.No(RefusalCode.BadRequest, "not a reaction"));

    /// <summary>The server's open rooms: anyone connected may ask, with or without a seat.</summary>
    public Reply OpenRooms() => new(true, Rooms: rooms.OpenRooms());

    /// <summary>A roll, or a pick of a movable token.</summary>
    public Task<Reply> Decide(DecideRequest? request) =>
        request?.Decision is { } d ? InRoom(Call(CallKind.Decide) with { Decision = d }) : Task.FromResult(Reply.No(RefusalCode.BadRequest, "not a decision"));

    /// <summary>
    /// A call whose arguments could not be read as the method's (<see cref="CheckedJsonProtocol"/> hands it here): the
    /// reason instead of the framework's error without one.
    /// </summary>
    public Reply Malformed(string method, string why) => Reply.No(RefusalCode.BadRequest, $"{method}: {why}");

    /// <summary>The match of a room: the same one every board that follows the room works out.</summary>
    public static MatchSetup SetupOf(int players, IReadOnlyList<SeatKind> kinds, int level) =>
        SetupOf(players, kinds, [.. kinds.Select(_ => level)]);

    /// <summary>The same with each computer seat at its own level (<paramref name="levels"/> per seat in turn order).</summary>
    public static MatchSetup SetupOf(int players, IReadOnlyList<SeatKind> kinds, IReadOnlyList<int> levels) =>
        RoomSetup.Of(players, [.. kinds.Select((k, i) => k == SeatKind.Computer ? levels[i] : Seats.Person)]);

    private static bool IsLevel(int level) => Levels.IsKnown(level);

    // A name this server does not know is refused by name, not played as something else.
    private static HouseRules HouseRulesOf(string[]? names, int players)
    {
        HouseRules rules;
        try
        {
            rules = names is null ? HouseRules.None : HouseRuleNames.Parse(names);
        }
        catch (InvalidDataException e)
        {
            throw Refuse(RefusalCode.Invalid, $"a room with {e.Message}");
        }

        return new MatchSetup(players, false) { HouseRules = rules }.Problem() is { } problem ? throw Refuse(RefusalCode.Invalid, $"a room with {problem}") : rules;
    }

    private static CallRefusedException Refuse(RefusalCode code, string message) => new(new Refused(code, message));

    private RoomCall Call(CallKind kind, string? text = null, string? secret = null) => new(kind, Context.ConnectionId, rooms.ServerId, text, secret);

    private async Task<Reply> InRoom(RoomCall call) =>
        Context.Items[RoomKey] is string code
        ? await rooms.Call(code, call) is { } answer ? answer.Reply : Reply.No(RefusalCode.NoRoom, "no room has that code")
        : Reply.No(RefusalCode.NotYourSeat, "you are in no room");

    private string Admit(string? name, bool named = true)
    {
        if (Context.Items.ContainsKey(RoomKey))
        {
            throw Refuse(RefusalCode.Seated, "this connection already has a seat");
        }

        if (!joins.Allow(AddressOf(Context)))
        {
            throw Refuse(RefusalCode.Limit, "too many joins from your network; wait a minute");
        }

        return !named ? "" : Names.Clean(name) ?? throw Refuse(RefusalCode.Invalid, Names.Rule);
    }

    private static string Contribution(string? contribution) =>
        Protocol.IsContribution(contribution) ? contribution! : throw Refuse(RefusalCode.Invalid, "a contribution to the dice is 32 lower-case hex digits");

    private static string Find(string? code) => Protocol.CleanCode(code) ?? throw Refuse(RefusalCode.NoRoom, "no room has that code");

    private async Task<Reply> Seat(string code, RoomCall call)
    {
        // In the group before the call reaches the room, which then sends the group the room and every event after
        // the number the caller holds: whatever came before that, all after it comes in order.
        await Groups.AddToGroupAsync(Context.ConnectionId, code);
        var answer = await rooms.Call(code, call);
        if (answer?.Reply is { Ok: true } reply)
        {
            Context.Items[RoomKey] = code;
            return reply;
        }

        await Groups.RemoveFromGroupAsync(Context.ConnectionId, code);
        return answer?.Reply ?? Reply.No(RefusalCode.NoRoom, "no room has that code");
    }
}

/// <summary>A call refused before it reaches a room; the hub's filter answers it as a <see cref="Reply"/>.</summary>
public sealed class CallRefusedException(Refused refused) : Exception(refused.Message)
{
    public Refused Refused => refused;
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
        if (items[Key] is not CallWindow calls)
        {
            calls = new CallWindow();
            items[Key] = calls;
        }

        var from = RoomHub.AddressOf(invocation.Context);
        if (!calls.Take(Limit, Environment.TickCount64))
        {
            var flood = $"more than {Limit} calls a second; the connection is closed";
            refusals.Refused(from, "a call", flood);
            invocation.Context.Abort();
            return Reply.No(RefusalCode.Limit, flood);
        }

        Reply reply;
        if (items[RoomHub.VersionKey] is int version && version != Protocol.Version)
        {
            reply = Reply.No(RefusalCode.Version, version == 0
                ? $"this server speaks version {Protocol.Version} of the room protocol and the game none it knows: update the game"
                : $"this server speaks version {Protocol.Version} of the room protocol and the game version {version}: use a game and server of one version");
        }
        else
        {
            try
            {
                reply = await next(invocation) as Reply ?? Reply.Done;
            }
            catch (CallRefusedException e)
            {
                reply = Reply.Of(e.Refused);
            }
            catch (Exception e)
            {
                log.LogError(e, "{What} from {Address} failed", What(invocation), Networks.AddressOf(from));
                reply = Reply.No(RefusalCode.Unavailable, "the server could not take that call; try again");
            }
        }

        if (reply.Refusal is { } refused)
        {
            refusals.Refused(from, What(invocation), refused.Message);
        }

        return reply;
    }

    /// <summary>The call's name, and the room code it names: the arguments are the client's, so nothing else of them.</summary>
    private static string What(HubInvocationContext invocation) =>
        invocation.HubMethodArguments switch
        {
            [JoinRequest r] => $"{invocation.HubMethodName} {Protocol.CleanCode(r.Code) ?? "(no code)"}",
            [RejoinRequest r] => $"{invocation.HubMethodName} {Protocol.CleanCode(r.Code) ?? "(no code)"}",
            [string method, _] when invocation.HubMethodName == nameof(RoomHub.Malformed) => $"{method} (malformed)",
            _ => invocation.HubMethodName,
        };
}

/// <summary>
/// A connection's calls in the current second, counted as they come, with no timer: the framework's rate limiter
/// renews its window on a timer of its own, and one a connection woke the thread pool thousands of times a second
/// for nothing at a few thousand connections.
/// </summary>
internal sealed class CallWindow
{
    private readonly Lock gate = new();
    private long start;
    private int count;

    /// <summary>One more call at <paramref name="now"/> (milliseconds); false past <paramref name="limit"/> in its second.</summary>
    public bool Take(int limit, long now)
    {
        lock (gate)
        {
            if (count == 0 || now - start >= 1000)
            {
                (start, count) = (now, 0);
            }

            return ++count <= limit;
        }
    }
}
