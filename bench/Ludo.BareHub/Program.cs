using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Ludo.Online;
using Microsoft.AspNetCore.SignalR;

// A SignalR hub with none of the room server's work: no rules, no checks, no store, no limits. It sends each room's
// group the messages the server sent for the same calls (a script `bench/hub-load.sh` had the rules make ahead,
// in the server's order and at its times), with the same JSON, so that what is left of the server's cost above
// this is the server's own.
var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.Services.AddSingleton(Scripts.Load(builder.Configuration["scripts"] ?? throw new ArgumentException("--scripts FILE")));
builder.Services.AddSingleton<BareRooms>();
builder.Services.AddSignalR(o =>
{
    o.MaximumParallelInvocationsPerClient = 1;
    o.KeepAliveInterval = TimeSpan.FromSeconds(5);
    o.ClientTimeoutInterval = TimeSpan.FromSeconds(20);
}).AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions));
var app = builder.Build();
if (AppContext.TryGetSwitch("Ludo.BareHub.LikeServer", out var likeServer) && likeServer)
{
    // As the room server does: the connection a client negotiates on is not kept for a request that never comes.
    app.Use((context, next) =>
    {
        if (context.Request.Path.StartsWithSegments(Protocol.HubPath + "/negotiate"))
        {
            context.Response.Headers.Connection = "close";
        }

        return next(context);
    });
}

app.UseWebSockets();
app.MapHub<BareHub>(Protocol.HubPath);
app.MapGet("/health", async context => await context.Response.WriteAsync("ok"));
app.Run();

/// <summary>One message of a script: after how long (ms from its call) and what.</summary>
public sealed record Send(double Delay, WireEvent[]? Events, RoomView? Room, Countdown? Countdown);

public sealed class Scripts(List<List<Send[]>> scripts)
{
    /// <summary>Script n's batches: one for each call into its room (hosts, joins, start, decisions), in order.</summary>
    public List<Send[]> Of(int room) => scripts[room % scripts.Count];

    /// <summary>Lines "S script batch delay kind json" (kind events, room or countdown) from <c>Ludo.Bench hub-script</c>.</summary>
    public static Scripts Load(string file)
    {
        var options = new JsonSerializerOptions();
        OnlineJson.Use(options);
        var all = new List<List<List<Send>>>();
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split(' ', 6);
            if (f[0] != "S")
            {
                continue;
            }

            var (script, batch) = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
            while (all.Count <= script)
            {
                all.Add([]);
            }

            while (all[script].Count <= batch)
            {
                all[script].Add([]);
            }

            var delay = double.Parse(f[3], CultureInfo.InvariantCulture);
            all[script][batch].Add(f[4] switch
            {
                "events" => new Send(delay, JsonSerializer.Deserialize<WireEvent[]>(f[5], options), null, null),
                "room" => new Send(delay, null, JsonSerializer.Deserialize<RoomView>(f[5], options), null),
                _ => new Send(delay, null, null, JsonSerializer.Deserialize<Countdown>(f[5], options)),
            });
        }

        return new Scripts([.. all.Select(s => s.Select(b => b.ToArray()).ToList())]);
    }
}

/// <summary>Each room's place in its script and the timer of its next message, as the server's rooms have.</summary>
public sealed class BareRooms(Scripts scripts, IHubContext<BareHub> hub)
{
    private readonly ConcurrentDictionary<int, Room> rooms = new();

    public Room Of(int room) => rooms.GetOrAdd(room, r => new Room(r, scripts.Of(r), hub));

    public sealed class Room
    {
        private readonly int index;
        private readonly List<Send[]> script;
        private readonly IHubContext<BareHub> hub;
        private readonly Timer timer;
        private readonly SemaphoreSlim gate = new(1, 1);
        private int batch = -1;
        private int next;
        private long batchStart;

        public Room(int index, List<Send[]> script, IHubContext<BareHub> hub)
        {
            this.index = index;
            this.script = script;
            this.hub = hub;
            timer = new Timer(_ => _ = Due());
        }

        public string Group => index.ToString(CultureInfo.InvariantCulture);

        /// <summary>A call into the room: its batch's messages due now go before the answer, the rest at their times.</summary>
        public async Task Call()
        {
            await gate.WaitAsync();
            try
            {
                batch++;
                next = 0;
                batchStart = Environment.TickCount64;
                await SendDue();
            }
            finally
            {
                gate.Release();
            }
        }

        private async Task Due()
        {
            await gate.WaitAsync();
            try
            {
                await SendDue();
            }
            finally
            {
                gate.Release();
            }
        }

        private async Task SendDue()
        {
            if (batch >= script.Count)
            {
                return;
            }

            var sends = script[batch];
            var elapsed = Environment.TickCount64 - batchStart;
            var group = hub.Clients.Group(Group);
            while (next < sends.Length && sends[next].Delay <= elapsed)
            {
                var s = sends[next++];
                await (s.Events is { } e ? group.SendAsync(nameof(IRoomClient.Events), e)
                    : s.Room is { } r ? group.SendAsync(nameof(IRoomClient.Room), r)
                    : group.SendAsync(nameof(IRoomClient.Countdown), s.Countdown));
            }

            timer.Change(next < sends.Length ? TimeSpan.FromMilliseconds(Math.Max(0, sends[next].Delay - elapsed)) : Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }
}

public sealed class BareHub(BareRooms rooms) : Hub
{
    public async Task<Reply> Host(int room) => await Seat(room);

    public async Task<Reply> Join(int room) => await Seat(room);

    public Task<Reply> Start() => Call();

    public Task<Reply> Decide(DecideRequest request) => Call();

    private async Task<Reply> Seat(int room)
    {
        Context.Items["room"] = room;
        await Groups.AddToGroupAsync(Context.ConnectionId, rooms.Of(room).Group);
        await rooms.Of(room).Call();
        return Reply.Done;
    }

    private async Task<Reply> Call()
    {
        await rooms.Of((int)Context.Items["room"]!).Call();
        return Reply.Done;
    }
}
