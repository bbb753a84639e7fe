using System.Net.WebSockets;
using System.Text;
using Ludo.Rules;
using Ludo.Tests.Traces;
using Ludo.Tools;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Online.Tests;

/// <summary>
/// The room server and the game's tools as real processes on loopback, and their faults. Each class of tests is a
/// collection of its own, so that they run side by side: every one starts its own servers on free ports, and its
/// own Redis.
/// </summary>
public abstract class ProcessTests : IDisposable
{
    protected static readonly TimeSpan Long = Eventually.Long;

    /// <summary>
    /// The bound for a whole match, which takes as long as the machine lets it: a bot (simulate's or the test's
    /// own) ends by itself at the results, or says "stalled" after <see cref="SeatBot.Silence"/> without a word.
    /// </summary>
    protected static readonly TimeSpan Ends = Eventually.Ends;

    // A room this far in has rolled, moved and handed the dice on: a server that goes now goes mid-match.
    private const int UnderWayDecisions = 12;

    protected string Folder { get; } = Directory.CreateTempSubdirectory("ludo-online-").FullName;

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Plays rooms on the servers, breaks the first under them once every room is under way (and may start it
    /// again), and checks every room ended and its trace and record hold one match from its first event to its results.
    /// </summary>
    protected void RoomsBreakAndEnd(RedisServer redis, Proc[] servers, string urls, int rooms, Func<Proc?> breakAndRestart)
    {
        using var sim = Proc.Game(["simulate", "--server", urls, "--players", "4", "--matches", $"{rooms}", "--jobs", $"{rooms}", "--come-back", "60"]);
        using var store = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Address);
        var db = store.GetDatabase();

        // Under way: every room has its decisions so far in Redis, and the server goes mid-match, not before it.
        bool UnderWay() => db.SetMembers("ludo:rooms") is { } codes && codes.Length == rooms
            && codes.All(c => db.ListLength($"ludo:room:{c}:decisions") >= UnderWayDecisions);
        Eventually.Until(() => UnderWay() || sim.Exited, $"{rooms} rooms under way", why: sim.Said);
        Assert.False(sim.Exited, sim.Said());
        Assert.All(db.SetMembers("ludo:rooms"), c => Assert.NotEqual(1, (int)db.HashGet($"ludo:room:{c}", "ended")));

        var codes = db.SetMembers("ludo:rooms");
        using var again = breakAndRestart();

        // The rest of the matches take as long as the machine lets them: what fails is a room that stops, none of
        // its decisions stored for a long while (a dropped seat's countdown is shorter).
        // Redis itself may be what broke: while it is away the rooms count as not moving.
        string? Stored()
        {
            try
            {
                return string.Join(' ', codes.Select(c => $"{db.ListLength($"ludo:room:{c}:decisions")}/{db.HashGet($"ludo:room:{c}", "ended")}"));
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisConnectionException or StackExchange.Redis.RedisTimeoutException)
            {
                return null;
            }
        }

        var (stored, movedAt) = (Stored(), DateTime.UtcNow);
        while (!sim.WaitForExit(TimeSpan.FromSeconds(1)) && DateTime.UtcNow - movedAt < Long)
        {
            if (Stored() is { } now && now != stored)
            {
                (stored, movedAt) = (now, DateTime.UtcNow);
            }
        }

        var said = string.Join("\n", servers.Append(again).OfType<Proc>().Select((p, i) => $"server {i}:\n{p.Said()}").Prepend($"simulate:\n{sim.Said()}"));
        Assert.True(sim.Exited, $"simulate did not end: no room moved for {Long.TotalSeconds:0} s (decisions/ended: {stored})\n{said}");
        Assert.True(sim.ExitCode == 0, said);
        var traces = Directory.GetFiles(Folder, "*.jsonl");
        Assert.Equal(rooms, traces.Length);
        foreach (var trace in traces)
        {
            var lines = File.ReadAllLines(trace);
            var check = TraceCheck.Of(lines);
            Assert.Empty(check.Problems);
            Assert.Null(CheckTraceCommand.Problem([.. lines.Select((l, i) => (i + 1, l))]));
            Assert.Single(lines, l => l.Contains("\"type\":\"match\"", StringComparison.Ordinal));

            // The record's decisions played again give the very rolls and moves the room traced as it went: a step
            // lost or kept twice would set them apart.
            var replayed = Played.Replayed(Path.ChangeExtension(trace, ".record.json"));
            Assert.Equal(
                replayed.Where(e => e.Kind is MatchEventKind.Rolled or MatchEventKind.Moved).Select(e => e.Kind == MatchEventKind.Rolled ? $"roll {e.Value}" : $"move {e.Token} {e.From} {e.To}"),
                lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(j => j.GetProperty("type").GetString() is "roll" or "move")
                    .Select(j => j.GetProperty("type").GetString() == "roll"
                        ? $"roll {j.GetProperty("value").GetInt32()}"
                        : $"move {j.GetProperty("token").GetString()} {j.GetProperty("from").GetInt32()} {j.GetProperty("to").GetInt32()}"));
        }
    }

    /// <summary>
    /// Four rooms on two servers sharing the <paramref name="store"/> options (Redis, or its sentinels), broken under
    /// them by <paramref name="breakThem"/> once under way; the rooms are watched in <paramref name="watched"/>.
    /// </summary>
    protected void TwoServersBreakAndEnd(RedisServer watched, string[] store, Action<Proc, Proc> breakThem)
    {
        string[] shared = [.. store, "--pace", "0.05", "--lease-seconds", "1", "--traces", Folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;
        RoomsBreakAndEnd(watched, [a, b], $"{urlA},{urlB}", 4, () =>
        {
            breakThem(a, b);
            return null;
        });
    }

    protected static async Task<RoomClient> Connect(string url)
    {
        var client = new RoomClient(url);
        Assert.Null(await client.ConnectAsync());
        return client;
    }

    protected static void Until(AutoResetEvent changed, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Long;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what}");
            changed.WaitOne(100);
        }
    }

    protected static async Task Send(ClientWebSocket socket, string message, CancellationToken cancel) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(message + "\u001e"), WebSocketMessageType.Text, true, cancel);
}

/// <summary>Rooms on one server as processes: played to the end, flooded, capped, idle, cut.</summary>
[Trait("Needs", "process")]
public sealed class RoomProcessTests : ProcessTests
{
    [Fact]
    public void Simulated_rooms_all_reach_their_results_and_every_room_plays_back_from_its_record()
    {
        var (server, url) = Proc.Server("--pace", "0.01", "--traces", Folder, "--joins-per-minute", "100000");
        using var _ = server;
        (string Players, string Mode, int Rooms)[] setups = [("2", "friends", 3), ("3", "ai", 2), ("4", "friends", 3)];
        foreach (var (players, mode, rooms) in setups)
        {
            using var sim = Proc.Game(["simulate", "--server", url, "--players", players, "--mode", mode, "--matches", rooms.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.True(sim.WaitForExit(Ends), "simulate did not end");
            Assert.True(sim.ExitCode == 0, string.Join("\n", sim.Output.Concat(sim.Errors)));
            Assert.Contains(sim.Output, l => l.StartsWith("to every client", StringComparison.Ordinal));
        }

        var traces = Directory.GetFiles(Folder, "*.jsonl");
        Assert.Equal(setups.Sum(s => s.Rooms), traces.Length);
        foreach (var trace in traces)
        {
            var check = TraceCheck.Of(File.ReadAllLines(trace));
            Assert.Empty(check.Problems);
            var moves = Played.Replayed(Path.ChangeExtension(trace, ".record.json")).Count(e => e.Kind == MatchEventKind.Moved);
            Assert.Equal(check.Counts["move"], moves);
        }
    }

    [Fact]
    public async Task A_flood_of_malformed_messages_from_one_client_leaves_the_other_rooms_playing()
    {
        var (server, url) = Proc.Server("--pace", "0.01", "--joins-per-minute", "100000");
        using var _ = server;
        var options = new SimulateOptions(2, false, "medium", 4, 5, 4, null, false) { Server = url };
        var rooms = OnlineSimulate.Play(options, new Latencies());

        string[] hostile =
        [
            "not json at all",
            "{\"type\":1,\"target\":\"Decide\",\"arguments\":[42]}",
            "{\"type\":1,\"invocationId\":\"1\",\"target\":\"NoSuchMethod\",\"arguments\":[]}",
            "{\"type\":1,\"invocationId\":\"2\",\"target\":\"Rejoin\",\"arguments\":[\"ABCDEFG\",\"RED\",\"guess\"]}",
            "{\"type\":1,\"invocationId\":\"3\",\"target\":\"Host\",\"arguments\":[{\"name\":\"\\u0007\",\"players\":9,\"seats\":null}]}",
            "{\"type\":1,\"invocationId\":\"4\",\"target\":\"Decide\",\"arguments\":[\"pick RED PLAYER IX\"]}",
            new string('[', 3000),
            "{\"type\":1,\"target\":\"Join\",\"arguments\":[\"" + new string('A', 20_000) + "\",\"x\"]}",
        ];
        var sent = 0;
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (DateTime.UtcNow < deadline && sent < 4000 && !rooms.IsCompleted)
        {
            using var socket = new ClientWebSocket();
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await socket.ConnectAsync(new Uri(url.Replace("http", "ws", StringComparison.Ordinal) + Protocol.HubPath), cancel.Token);
                await Send(socket, "{\"protocol\":\"json\",\"version\":1}", cancel.Token);
                for (var i = 0; i < 200 && socket.State == WebSocketState.Open; i++, sent++)
                {
                    await Send(socket, hostile[sent % hostile.Length], cancel.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                // The server closed the connection, as it should; the flood comes back on a new one.
            }
        }

        Assert.True(sent > 100, $"only {sent} messages went out");
        Assert.All(await rooms.WaitAsync(Ends), Assert.Null);
    }

    [Fact]
    public async Task A_client_whose_connection_is_cut_takes_its_seat_back_by_itself()
    {
        // Three calls a second: the server cuts the connection that sends more. The calls go out back to back until
        // one is cut, which, however slow the machine, is within a few.
        var (server, url) = Proc.Server("--calls-per-second", "3");
        using var _ = server;
        await using var client = new RoomClient(url, comeBack: TimeSpan.FromSeconds(30));
        Assert.Null(await client.ConnectAsync());
        var joined = await client.HostAsync(new HostRequest("Host", 2, [SeatKind.Person, SeatKind.Computer]));
        var sent = 0;
        for (var cut = false; !cut; sent++)
        {
            Assert.True(sent < 1000, "the server never cut the connection");
            try
            {
                // Before the match every decision is refused as not now; the one past the limit is the flood's.
                cut = await client.DecideAsync(Decision.Roll) is not { Code: RefusalCode.NotNow };
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or TaskCanceledException)
            {
                // The call that was one too many goes with its connection.
                cut = true;
            }
        }

        var messages = new List<RoomMessage>();
        using var wait = new CancellationTokenSource(Long);
        while (!(messages.Any(m => m is Reconnecting) && messages.LastOrDefault() is RoomUpdated { Room.Seats: [{ Connected: true }, ..] }))
        {
            var m = await client.Inbox.ReadAsync(wait.Token);
            Assert.False(m is ServerLost, (m as ServerLost)?.Line);
            messages.Add(m);
        }

        // The rejoin and these two are three calls: within the limit, in one second or across two.
        Assert.Null(await client.StartAsync());
        Assert.Null(await client.DecideAsync(Decision.Roll));
        Assert.Equal(joined.Code, ((RoomUpdated)messages[^1]).Room.Code);
    }

    [Fact]
    public async Task A_room_where_nothing_happens_is_closed_and_its_code_then_finds_nothing()
    {
        var (server, url) = Proc.Server("--idle-seconds", "1");
        using var _ = server;
        await using var host = await Connect(url);
        var joined = await host.HostAsync(new HostRequest("Host", 2, [SeatKind.Person, SeatKind.Person]));
        using var http = new HttpClient();
        await Eventually.UntilAsync(async () => await http.GetStringAsync(url + "/health") == "ok 0 rooms", "close of the idle room");

        await using var late = await Connect(url);
        var refused = await Assert.ThrowsAsync<RoomRefusedException>(() => late.JoinAsync(joined.Code, "Late"));
        Assert.Equal("no room has that code", refused.Message);
    }

    [Fact]
    public async Task A_seat_is_taken_only_with_a_contribution_to_the_dice_and_a_rejoin_keeps_the_seats()
    {
        var (server, url) = Proc.Server();
        using var _ = server;
        await using var raw = new HubConnectionBuilder()
            .WithUrl(Protocol.HubOf(url))
            .AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions))
            .Build();
        await raw.StartAsync();
        string?[] bad = [null, "", "0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcde", "0123456789abcdef0123456789abcdef0", "0123456789abcdef0123456789abcdeg"];
        foreach (var contribution in bad)
        {
            var host = new HostRequest("Host", 2, [SeatKind.Person, SeatKind.Person], Contribution: contribution);
            var e = await raw.InvokeAsync<Reply>(HubMethods.Host, host);
            Assert.Equal(new Reply(false, RefusalCode.Invalid, "a contribution to the dice is 32 lower-case hex digits"), e);
        }

        await using var red = await Connect(url);
        var joined = await red.HostAsync(new HostRequest("Red", 2, [SeatKind.Person, SeatKind.Person]));
        Assert.Equal(64, joined.Room.DiceCommitment?.Length);
        Assert.Equal(red.Contribution, joined.Room.Seats[0].Contribution);
        var refused = await raw.InvokeAsync<Reply>(HubMethods.Join, new JoinRequest(joined.Code, "Green", "not hex"));
        Assert.Equal("a contribution to the dice is 32 lower-case hex digits", refused.Message);

        string secret;
        var greenContribution = "";
        await using (var green = await Connect(url))
        {
            secret = (await green.JoinAsync(joined.Code, "Green")).Secret;
            greenContribution = green.Contribution;
        }

        await using var back = await Connect(url);
        var again = await back.RejoinAsync(joined.Code, Colour.Green, secret);
        Assert.Equal([red.Contribution, greenContribution], again.Room.Seats.Select(s => s.Contribution));
        Assert.Equal(joined.Room.DiceCommitment, again.Room.DiceCommitment);
        Assert.Null(again.Room.DiceSecret);
    }

    [Fact]
    public async Task An_unstarted_room_whose_host_has_gone_is_closed_and_one_whose_host_stays_is_not()
    {
        var (server, url) = Proc.Server("--host-gone-seconds", "1");
        using var _ = server;
        await using var stays = await Connect(url);
        var open = await stays.HostAsync(new HostRequest("Stays", 2, [SeatKind.Person, SeatKind.Person]));
        var leaves = await Connect(url);
        var gone = await leaves.HostAsync(new HostRequest("Leaves", 3, [SeatKind.Person, SeatKind.Person, SeatKind.Person]));
        await using var guest = await Connect(url);
        await guest.JoinAsync(gone.Code, "Guest");
        await leaves.DisposeAsync();

        using var http = new HttpClient();
        await Eventually.UntilAsync(async () => await http.GetStringAsync(url + "/health") == "ok 1 rooms", "close of the room whose host left");

        await using var late = await Connect(url);
        var refused = await Assert.ThrowsAsync<RoomRefusedException>(() => late.JoinAsync(gone.Code, "Late"));
        Assert.Equal("no room has that code", refused.Message);
        Assert.Equal(Colour.Green, (await late.JoinAsync(open.Code, "Late")).Seat);
    }
}

/// <summary>A client whose connection or server goes: it comes back, or says so in one line.</summary>
[Trait("Needs", "process")]
public sealed class ClientLossTests : ProcessTests
{
    [Fact]
    public async Task A_client_killed_in_its_turn_comes_back_to_its_seat_and_plays_on()
    {
        // No turn limit to speak of: the countdown looked for is the dropped seat's alone.
        var (server, url) = Proc.Server("--pace", "0.02", "--turn-seconds", "3600");
        using var _ = server;
        var seen = new List<RoomMessage>();
        using var watch = new AutoResetEvent(false);
        var red = await Connect(url);
        var joined = await red.HostAsync(new HostRequest("Red", 2, [SeatKind.Person, SeatKind.Person]));
        string secret;
        var away = await Connect(url);
        {
            var green = await away.JoinAsync(joined.Code, "Green");
            Assert.Equal(Colour.Green, green.Seat);
            secret = green.Secret;
            await away.DisposeAsync();
        }

        var bot = new SeatBot(red, joined, new Random(1))
        {
            Watch = m =>
            {
                lock (seen)
                {
                    seen.Add(m);
                }

                watch.Set();
            },
        };
        var seat = new[] { "simulate", "--server", url, "--players", "2", "--matches", "1", "--room", joined.Code, "--seat", "GREEN" };
        var first = Proc.Game(seat, secret);
        first.WaitForOutput("seat GREEN is back", Long);
        Assert.Null(await red.StartAsync());
        var playing = bot.PlayAsync();

        // Green's turn: the dice is handed to it; the process goes before it can finish the turn.
        Until(watch, () => bot.Follow.Match.Turn == Colour.Green && bot.Follow.Match.AwaitsDecision, "Green's turn");
        first.Kill();
        Until(watch, () => bot.Room.Seats.Single(s => s.Colour == Colour.Green).Connected == false, "Green shown away");
        var rolledBefore = Rolls(Colour.Green);

        using var second = Proc.Game(seat, secret);
        second.WaitForOutput("seat GREEN is back", Long);
        Assert.Null(await playing.WaitAsync(Ends));
        Assert.True(second.WaitForExit(Ends) && second.ExitCode == 0, string.Join("\n", second.Errors));
        Assert.Contains(second.Output, l => l.EndsWith("showed its results", StringComparison.Ordinal));
        Assert.True(Rolls(Colour.Green) > rolledBefore + 3, "Green did not play on");
        lock (seen)
        {
            Assert.DoesNotContain(seen, m => m is CountdownArrived { Countdown.Seconds: 0 });
        }

        first.Dispose();
        await red.DisposeAsync();

        int Rolls(Colour colour)
        {
            lock (seen)
            {
                return seen.Count(m => m is EventArrived { Event: { Kind: MatchEventKind.Rolled } e } && e.Turn == colour);
            }
        }
    }

    [Fact]
    public async Task A_client_whose_server_goes_away_says_so_in_one_line()
    {
        var (server, url) = Proc.Server("--pace", "1");
        using var sim = Proc.Game(["simulate", "--server", url, "--players", "4", "--matches", "3"]);
        using (var http = new HttpClient())
        {
            await Eventually.UntilAsync(async () => await http.GetStringAsync(url + "/health") == "ok 3 rooms", "3 rooms open");
        }

        server.Dispose();
        Assert.True(sim.WaitForExit(Long), "simulate went on without its server");
        Assert.True(sim.ExitCode == 1, sim.Said());
        var line = Assert.Single(sim.Errors);
        Assert.Equal($"simulate: the server at {url} went away (3 rooms)", line);
    }

    /// <summary>
    /// The server killed under one seat's client at each moment of a room: the client ends in the one line (none
    /// once it has seen the results), whatever the connection was doing when it was reset.
    /// </summary>
    [Theory]
    [InlineData("connecting", 1, "simulate: no room server answers at {0}")]
    [InlineData("waiting room", 1, "simulate: the server at {0} went away")]
    [InlineData("mid-turn", 1, "simulate: the server at {0} went away")]
    [InlineData("after the results", 0, null)]
    public async Task A_client_whose_server_is_killed_under_it_ends_in_one_line_at_any_moment(string moment, int exitCode, string? line)
    {
        var (server, url) = Proc.Server("--pace", "0.02");
        using var _ = server;
        using var turn = new AutoResetEvent(false);
        Proc sim;
        RoomClient? red = null;
        Task<string?>? playing = null;
        if (moment == "connecting")
        {
            // Frozen, the server's kernel still takes the connection: the client waits on it when the server goes.
            server.Signal("STOP");
            sim = Proc.Game(["simulate", "--server", url, "--players", "2", "--matches", "1"]);
            var port = new Uri(url).Port;
            Eventually.Until(() => Connections.To(port) > 0 || sim.Exited, "connection from the client", why: sim.Said);
        }
        else
        {
            await using var away = await Connect(url);
            red = await Connect(url);
            var joined = await red.HostAsync(new HostRequest("Red", 2, [SeatKind.Person, SeatKind.Person]));
            var secret = (await away.JoinAsync(joined.Code, "Green")).Secret;
            sim = Proc.Game(["simulate", "--server", url, "--players", "2", "--matches", "1", "--room", joined.Code, "--seat", "GREEN"], secret);
            sim.WaitForOutput("seat GREEN is back", Long);
            if (moment != "waiting room")
            {
                var bot = new SeatBot(red, joined, new Random(1)) { Watch = _ => turn.Set() };
                Assert.Null(await red.StartAsync());
                playing = bot.PlayAsync();
                if (moment == "mid-turn")
                {
                    Until(turn, () => bot.Follow.Match.Turn == Colour.Green && bot.Follow.Match.AwaitsDecision, "Green's turn");
                }
                else
                {
                    Assert.Null(await playing.WaitAsync(Ends));
                    sim.WaitForOutput("showed its results", Long);
                }
            }
        }

        using (sim)
        {
            server.Kill();
            Assert.True(sim.WaitForExit(Long), "the client went on without its server");
            Assert.True(sim.ExitCode == exitCode, sim.Said());
            Assert.Equal(line is null ? [] : [string.Format(System.Globalization.CultureInfo.InvariantCulture, line, url)], sim.Errors);
        }

        if (red is not null)
        {
            await (playing ?? Task.FromResult<string?>(null)).WaitAsync(Ends);
            await red.DisposeAsync();
        }
    }
}

/// <summary>Two servers sharing one Redis, each holding some of a room's seats.</summary>
[Trait("Needs", "process")]
public sealed class SharedRoomTests : ProcessTests
{
    [RedisFact]
    public async Task Two_servers_on_one_Redis_play_a_room_whose_seats_are_split_between_them_and_every_seat_sees_the_same_match()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.02", "--traces", Folder];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;

        // Red and Green on the one server, Blue and Yellow on the other; the room is driven by the first.
        var clients = new[] { await Connect(urlA), await Connect(urlB), await Connect(urlA), await Connect(urlB) };
        var joined = await clients[0].HostAsync(new HostRequest("Red", 4, [SeatKind.Person, SeatKind.Person, SeatKind.Person, SeatKind.Person]));
        var seats = new List<Joined> { joined };
        foreach (var c in clients.Skip(1))
        {
            seats.Add(await c.JoinAsync(joined.Code, $"P{seats.Count}"));
        }

        var seen = clients.Select(_ => new SortedDictionary<int, string>()).ToArray();
        var bots = clients.Select((c, i) => new SeatBot(c, seats[i], new Random(i))
        {
            Watch = m =>
            {
                if (m is EventArrived { Event: var e })
                {
                    lock (seen[i])
                    {
                        seen[i][e.Seq] = Played.Text(e);
                    }
                }
            },
        }).ToArray();
        Assert.Equal("only the host starts the match", (await clients[1].StartAsync())?.Message);
        Assert.Null(await clients[0].StartAsync());
        Assert.All(await Task.WhenAll(bots.Select(x => x.PlayAsync())).WaitAsync(Ends), Assert.Null);

        // Every seat saw the match the record plays back, event for event, whichever server it was on.
        var replayed = Played.Replayed(Path.Combine(Folder, joined.Code + ".record.json")).Select(Played.Text).ToArray();
        Assert.All(seen, s => Assert.Equal(replayed, s.Values));
        Assert.Empty(TraceCheck.Of(File.ReadAllLines(Path.Combine(Folder, joined.Code + ".jsonl"))).Problems);
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }
    }
}

/// <summary>A server of two on one Redis killed under its rooms.</summary>
[Trait("Needs", "process")]
public sealed class ServerKilledTests : ProcessTests
{
    [RedisFact]
    public void A_server_killed_under_its_rooms_has_them_taken_up_by_the_other_and_they_end_where_they_would_have()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", Folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var __ = b;
        RoomsBreakAndEnd(redis, [a, b], $"{urlA},{urlB}", 4, () =>
        {
            a.Dispose();
            b.WaitForOutput("taken up here", Long);
            return Proc.ServerAt(urlA, shared).Server;
        });
    }
}

/// <summary>A server alone on Redis killed and started again.</summary>
[Trait("Needs", "process")]
public sealed class ServerRestartedTests : ProcessTests
{
    [RedisFact]
    public void A_server_alone_on_Redis_restarted_loses_no_room()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", Folder, "--joins-per-minute", "100000"];
        var (server, url) = Proc.Server(shared);
        RoomsBreakAndEnd(redis, [server], url, 3, () =>
        {
            server.Dispose();
            return Proc.ServerAt(url, shared).Server;
        });
    }
}

/// <summary>A server of two on one Redis frozen past its leases, then woken.</summary>
[Trait("Needs", "process")]
public sealed class ServerFrozenTests : ProcessTests
{
    [RedisFact]
    public void A_server_frozen_past_its_leases_stops_their_clocks_when_it_wakes_and_the_other_drives_its_rooms_to_the_end()
    {
        using var redis = new RedisServer();
        TwoServersBreakAndEnd(redis, ["--redis", redis.Address], (a, b) =>
        {
            a.Signal("STOP");
            b.WaitForOutput("taken up here", Long);
            a.Signal("CONT");
            a.WaitForOutput("driven by another server now", Long);
        });
    }
}

/// <summary>Redis itself killed under live rooms and started again from its append-only file.</summary>
[Trait("Needs", "process")]
public sealed class RedisRestartedTests : ProcessTests
{
    [RedisFact]
    public void Redis_killed_and_started_again_from_its_file_under_live_rooms_loses_none_of_them()
    {
        using var redis = new RedisServer();
        TwoServersBreakAndEnd(redis, ["--redis", redis.Address], (_, _) =>
        {
            // As a crash: what the last second wrote may be gone from the file, and the rooms' servers still hold it.
            redis.Restart();
        });
    }
}

/// <summary>The Redis primary killed under live rooms, its replica promoted by Sentinel.</summary>
[Trait("Needs", "process")]
public sealed class SentinelFailoverTests : ProcessTests
{
    [RedisFact]
    public void The_primary_killed_mid_match_under_Sentinel_fails_over_to_its_replica_and_every_room_goes_on_with_no_step_lost_or_taken_twice()
    {
        using var primary = new RedisServer();
        using var replica = new RedisServer(replicaOf: primary);
        RedisServer[] sentinels = [RedisServer.Sentinel("ludo", primary), RedisServer.Sentinel("ludo", primary), RedisServer.Sentinel("ludo", primary)];
        try
        {
            // Each sentinel has found the replica and the other two, so that they can agree the primary is gone.
            foreach (var s in sentinels)
            {
                s.WaitFor("+slave slave");
                s.WaitFor("+sentinel sentinel", 2);
            }

            // The rooms are watched on the replica, which is the primary after the failover.
            string[] store = ["--redis-sentinel", string.Join(",", sentinels.Select(s => s.Address)), "--redis-service", "ludo"];
            TwoServersBreakAndEnd(replica, store, (_, _) =>
            {
                primary.Kill();
                sentinels[0].WaitFor($"+switch-master ludo 127.0.0.1 {primary.Port} 127.0.0.1 {replica.Port}");
            });
        }
        finally
        {
            Array.ForEach(sentinels, s => s.Dispose());
        }
    }
}
