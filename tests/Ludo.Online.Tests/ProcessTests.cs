using System.Net.WebSockets;
using System.Text;
using Ludo.Rules;
using Ludo.Tools;

namespace Ludo.Online.Tests;

/// <summary>The room server and the game's tools as real processes on loopback, and their faults.</summary>
public sealed class ProcessTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(120);
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-online-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Simulated_rooms_all_reach_their_results_and_every_room_plays_back_from_its_record()
    {
        var (server, url) = Proc.Server("--pace", "0.01", "--traces", folder, "--joins-per-minute", "100000");
        using var _ = server;
        (string Players, string Mode, int Rooms)[] setups = [("2", "friends", 3), ("3", "ai", 2), ("4", "friends", 3)];
        foreach (var (players, mode, rooms) in setups)
        {
            using var sim = Proc.Game(["simulate", "--server", url, "--players", players, "--mode", mode, "--matches", rooms.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.True(sim.WaitForExit(Long), "simulate did not end");
            Assert.True(sim.ExitCode == 0, string.Join("\n", sim.Output.Concat(sim.Errors)));
            Assert.Contains(sim.Output, l => l.StartsWith("to every client", StringComparison.Ordinal));
        }

        var traces = Directory.GetFiles(folder, "*.jsonl");
        Assert.Equal(setups.Sum(s => s.Rooms), traces.Length);
        foreach (var trace in traces)
        {
            var check = TraceCheck.Of(File.ReadAllLines(trace));
            Assert.Empty(check.Problems);
            var moves = Played.Replayed(Path.ChangeExtension(trace, ".record.json")).Count(e => e.Kind == "Moved");
            Assert.Equal(check.Counts["move"], moves);
        }
    }

    [Fact]
    public async Task A_client_killed_in_its_turn_comes_back_to_its_seat_and_plays_on()
    {
        var (server, url) = Proc.Server("--pace", "0.02");
        using var _ = server;
        var seen = new List<RoomMessage>();
        using var watch = new AutoResetEvent(false);
        var red = await Connect(url);
        var joined = await red.HostAsync(new HostRequest("Red", 2, [Protocol.Person, Protocol.Person]));
        string secret;
        var away = await Connect(url);
        {
            var green = await away.JoinAsync(joined.Code, "Green");
            Assert.Equal("GREEN", green.Seat);
            secret = green.Secret;
            await away.DisposeAsync();
        }

        var bot = new SeatBot(red, joined.Seat, new Random(1))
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
        Until(watch, () => bot.Table.RollFor == "GREEN" || bot.Table.PickFor == "GREEN", "Green's turn");
        first.Kill();
        Until(watch, () => bot.Room?.Seats.Single(s => s.Colour == "GREEN").Connected == false, "Green shown away");
        var rolledBefore = Rolls("GREEN");

        using var second = Proc.Game(seat, secret);
        second.WaitForOutput("seat GREEN is back", Long);
        Assert.Null(await playing.WaitAsync(Long));
        Assert.True(second.WaitForExit(Long) && second.ExitCode == 0, string.Join("\n", second.Errors));
        Assert.Contains(second.Output, l => l.EndsWith("showed its results", StringComparison.Ordinal));
        Assert.True(Rolls("GREEN") > rolledBefore + 3, "Green did not play on");
        lock (seen)
        {
            Assert.DoesNotContain(seen, m => m is CountdownArrived { Countdown.Seconds: 0 });
        }

        first.Dispose();
        await red.DisposeAsync();

        int Rolls(string colour)
        {
            lock (seen)
            {
                return seen.Count(m => m is EventArrived { Event: { Kind: "Rolled" } e } && e.Turn == colour);
            }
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
        Assert.All(await rooms.WaitAsync(Long), Assert.Null);
    }

    [Fact]
    public async Task A_client_whose_server_goes_away_says_so_in_one_line()
    {
        var (server, url) = Proc.Server("--pace", "1");
        using var sim = Proc.Game(["simulate", "--server", url, "--players", "4", "--matches", "3"]);
        using (var http = new HttpClient())
        {
            var deadline = DateTime.UtcNow + Long;
            while (await http.GetStringAsync(url + "/health") != "ok 3 rooms")
            {
                Assert.True(DateTime.UtcNow < deadline, "the rooms did not open");
                await Task.Delay(100);
            }
        }

        await Task.Delay(1000);
        server.Dispose();
        Assert.True(sim.WaitForExit(TimeSpan.FromSeconds(60)), "simulate went on without its server");
        Assert.Equal(1, sim.ExitCode);
        var line = Assert.Single(sim.Errors);
        Assert.Equal($"simulate: the server at {url} went away (3 rooms)", line);
    }

    [Fact]
    public async Task Hosts_past_the_room_cap_and_joins_past_the_address_limit_are_refused()
    {
        var (server, url) = Proc.Server("--joins-per-minute", "3", "--max-rooms", "2");
        using var _ = server;
        var request = new HostRequest("Host", 2, [Protocol.Person, Protocol.Computer]);
        var reasons = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            await using var client = await Connect(url);
            try
            {
                await client.HostAsync(request);
                reasons.Add(null);
            }
            catch (RoomRefusedException r)
            {
                reasons.Add(r.Message);
            }
        }

        Assert.Equal(
            [null, null, "this server holds as many rooms as it can; try again later", "too many joins from your address; wait a minute"],
            reasons);
    }

    [Fact]
    public async Task A_client_whose_connection_is_cut_takes_its_seat_back_by_itself()
    {
        // One call a second: the server cuts the connection that sends more.
        var (server, url) = Proc.Server("--calls-per-second", "1");
        using var _ = server;
        await using var client = new RoomClient(url, comeBack: TimeSpan.FromSeconds(30));
        Assert.Null(await client.ConnectAsync());
        var joined = await client.HostAsync(new HostRequest("Host", 2, [Protocol.Person, Protocol.Computer]));
        for (var i = 0; i < 3; i++)
        {
            try
            {
                await client.DecideAsync(Decision.Roll);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or TaskCanceledException)
            {
                // The call that was one too many goes with its connection.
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

        // Each call in a second of its own, past the one the rejoin took.
        await Task.Delay(1100);
        Assert.Null(await client.StartAsync());
        await Task.Delay(1100);
        Assert.Null(await client.DecideAsync(Decision.Roll));
        Assert.Equal(joined.Code, ((RoomUpdated)messages[^1]).Room.Code);
    }

    [Fact]
    public async Task A_room_where_nothing_happens_is_closed_and_its_code_then_finds_nothing()
    {
        var (server, url) = Proc.Server("--idle-seconds", "1");
        using var _ = server;
        await using var host = await Connect(url);
        var joined = await host.HostAsync(new HostRequest("Host", 2, [Protocol.Person, Protocol.Person]));
        using var http = new HttpClient();
        var deadline = DateTime.UtcNow + Long;
        while (await http.GetStringAsync(url + "/health") != "ok 0 rooms")
        {
            Assert.True(DateTime.UtcNow < deadline, "the idle room stayed open");
            await Task.Delay(100);
        }

        await using var late = await Connect(url);
        var refused = await Assert.ThrowsAsync<RoomRefusedException>(() => late.JoinAsync(joined.Code, "Late"));
        Assert.Equal("no room has that code", refused.Message);
    }

    [RedisFact]
    public async Task Two_servers_on_one_Redis_play_a_room_whose_seats_are_split_between_them_and_every_seat_sees_the_same_match()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.02", "--traces", folder];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;

        // Red and Green on the one server, Blue and Yellow on the other; the room is driven by the first.
        var clients = new[] { await Connect(urlA), await Connect(urlB), await Connect(urlA), await Connect(urlB) };
        var joined = await clients[0].HostAsync(new HostRequest("Red", 4, [Protocol.Person, Protocol.Person, Protocol.Person, Protocol.Person]));
        var seats = new List<string> { joined.Seat };
        foreach (var c in clients.Skip(1))
        {
            seats.Add((await c.JoinAsync(joined.Code, $"P{seats.Count}")).Seat);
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
        Assert.Equal("only the host starts the match", await clients[1].StartAsync());
        Assert.Null(await clients[0].StartAsync());
        Assert.All(await Task.WhenAll(bots.Select(x => x.PlayAsync())).WaitAsync(Long), Assert.Null);

        // Every seat saw the match the record plays back, event for event, whichever server it was on.
        var replayed = Played.Replayed(Path.Combine(folder, joined.Code + ".record.json")).Select(Played.Text).ToArray();
        Assert.All(seen, s => Assert.Equal(replayed, s.Values));
        Assert.Empty(TraceCheck.Of(File.ReadAllLines(Path.Combine(folder, joined.Code + ".jsonl"))).Problems);
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }
    }

    [RedisFact]
    public void A_server_killed_under_its_rooms_has_them_taken_up_by_the_other_and_they_end_where_they_would_have()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var __ = b;
        RoomsBreakAndEnd($"{urlA},{urlB}", redis.Address, 4, () =>
        {
            a.Dispose();
            b.WaitForOutput("taken up here", Long);
            return Proc.ServerAt(urlA, shared).Server;
        });
    }

    [RedisFact]
    public void A_server_alone_on_Redis_restarted_loses_no_room()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", folder, "--joins-per-minute", "100000"];
        var (server, url) = Proc.Server(shared);
        RoomsBreakAndEnd(url, redis.Address, 3, () =>
        {
            server.Dispose();
            return Proc.ServerAt(url, shared).Server;
        });
    }

    [RedisFact]
    public void A_server_frozen_past_its_leases_stops_their_clocks_when_it_wakes_and_the_other_drives_its_rooms_to_the_end()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;
        RoomsBreakAndEnd($"{urlA},{urlB}", redis.Address, 4, () =>
        {
            a.Signal("STOP");
            b.WaitForOutput("taken up here", Long);
            a.Signal("CONT");
            a.WaitForOutput("driven by another server now", Long);
            return null;
        });
    }

    [RedisFact]
    public void Redis_killed_and_started_again_from_its_file_under_live_rooms_loses_none_of_them()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;
        RoomsBreakAndEnd($"{urlA},{urlB}", redis.Address, 4, () =>
        {
            // As a crash: what the last second wrote may be gone from the file, and the rooms' servers still hold it.
            redis.Restart();
            return null;
        });
    }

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

            string[] shared =
            [
                "--redis-sentinel", string.Join(",", sentinels.Select(s => s.Address)), "--redis-service", "ludo",
                "--pace", "0.05", "--lease-seconds", "1", "--traces", folder, "--joins-per-minute", "100000",
            ];
            var (a, urlA) = Proc.Server(shared);
            var (b, urlB) = Proc.Server(shared);
            using var _ = a;
            using var __ = b;
            RoomsBreakAndEnd($"{urlA},{urlB}", primary.Address, 4, () =>
            {
                primary.Kill();
                sentinels[0].WaitFor($"+switch-master ludo 127.0.0.1 {primary.Port} 127.0.0.1 {replica.Port}");
                return null;
            });
        }
        finally
        {
            Array.ForEach(sentinels, s => s.Dispose());
        }
    }

    /// <summary>
    /// Plays rooms on the servers, breaks the first under them once they are under way (and may start it again),
    /// and checks every room ended and its trace and record hold one match from its first event to its results.
    /// </summary>
    private void RoomsBreakAndEnd(string servers, string redis, int rooms, Func<Proc?> breakAndRestart)
    {
        var first = servers.Split(',')[0];
        using var sim = Proc.Game(["simulate", "--server", servers, "--players", "4", "--matches", $"{rooms}", "--jobs", $"{rooms}", "--come-back", "60"]);
        using (var http = new HttpClient())
        {
            var deadline = DateTime.UtcNow + Long;
            while (http.GetStringAsync(first + "/health").Result != $"ok {rooms} rooms")
            {
                Assert.True(DateTime.UtcNow < deadline, "the rooms did not open");
                Thread.Sleep(100);
            }
        }

        // Under way: every room has a few steps kept in Redis.
        using (var store = StackExchange.Redis.ConnectionMultiplexer.Connect(redis))
        {
            var db = store.GetDatabase();
            var deadline = DateTime.UtcNow + Long;
            while (db.SetMembers("ludo:rooms").Select(c => db.ListLength($"ludo:room:{c}:decisions")).Count(n => n >= 12) < rooms)
            {
                Assert.True(DateTime.UtcNow < deadline, "the rooms did not get under way");
                Thread.Sleep(100);
            }
        }

        Assert.True(Directory.GetFiles(folder, "*.jsonl").Length == 0, "the rooms ended before the server was killed");
        using var again = breakAndRestart();
        Assert.True(sim.WaitForExit(Long), "simulate did not end: " + string.Join(" | ", sim.Output.Concat(sim.Errors).TakeLast(6)));
        Assert.True(sim.ExitCode == 0, string.Join("\n", sim.Output.Concat(sim.Errors)));
        var traces = Directory.GetFiles(folder, "*.jsonl");
        Assert.Equal(rooms, traces.Length);
        foreach (var trace in traces)
        {
            var lines = File.ReadAllLines(trace);
            var check = TraceCheck.Of(lines);
            Assert.Empty(check.Problems);
            Assert.Single(lines, l => l.Contains("\"type\":\"match\"", StringComparison.Ordinal));

            // The record's decisions played again give the very rolls and moves the room traced as it went: a step
            // lost or kept twice would set them apart.
            var replayed = Played.Replayed(Path.ChangeExtension(trace, ".record.json"));
            Assert.Equal(
                replayed.Where(e => e.Kind is "Rolled" or "Moved").Select(e => e.Kind == "Rolled" ? $"roll {e.Value}" : $"move {e.Token} {e.From} {e.To}"),
                lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(j => j.GetProperty("type").GetString() is "roll" or "move")
                    .Select(j => j.GetProperty("type").GetString() == "roll"
                        ? $"roll {j.GetProperty("value").GetInt32()}"
                        : $"move {j.GetProperty("token").GetString()} {j.GetProperty("from").GetInt32()} {j.GetProperty("to").GetInt32()}"));
        }
    }

    private static async Task<RoomClient> Connect(string url)
    {
        var client = new RoomClient(url);
        Assert.Null(await client.ConnectAsync());
        return client;
    }

    private static void Until(AutoResetEvent changed, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Long;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no {what}");
            changed.WaitOne(100);
        }
    }

    private static async Task Send(ClientWebSocket socket, string message, CancellationToken cancel) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(message + "\u001e"), WebSocketMessageType.Text, true, cancel);
}
