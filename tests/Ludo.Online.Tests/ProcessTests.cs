using System.Net.WebSockets;
using System.Text;
using Ludo.Rules;
using Ludo.Tools;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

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
        // No turn limit to speak of: the countdown looked for is the dropped seat's alone.
        var (server, url) = Proc.Server("--pace", "0.02", "--turn-seconds", "3600");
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
            var host = new HostRequest("Host", 2, [Protocol.Person, Protocol.Person], Contribution: contribution);
            var e = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => raw.InvokeAsync<Joined>(Protocol.Host, host));
            Assert.EndsWith("a contribution to the dice is 32 lower-case hex digits", e.Message, StringComparison.Ordinal);
        }

        await using var red = await Connect(url);
        var joined = await red.HostAsync(new HostRequest("Red", 2, [Protocol.Person, Protocol.Person]));
        Assert.Equal(64, joined.Room.DiceCommitment?.Length);
        Assert.Equal(red.Contribution, joined.Room.Seats[0].Contribution);
        var refused = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => raw.InvokeAsync<Joined>(Protocol.Join, joined.Code, "Green", "not hex"));
        Assert.EndsWith("a contribution to the dice is 32 lower-case hex digits", refused.Message, StringComparison.Ordinal);

        string secret;
        var greenContribution = "";
        await using (var green = await Connect(url))
        {
            secret = (await green.JoinAsync(joined.Code, "Green")).Secret;
            greenContribution = green.Contribution;
        }

        await using var back = await Connect(url);
        var again = await back.RejoinAsync(joined.Code, "GREEN", secret);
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
        var open = await stays.HostAsync(new HostRequest("Stays", 2, [Protocol.Person, Protocol.Person]));
        var leaves = await Connect(url);
        var gone = await leaves.HostAsync(new HostRequest("Leaves", 3, [Protocol.Person, Protocol.Person, Protocol.Person]));
        await using var guest = await Connect(url);
        await guest.JoinAsync(gone.Code, "Guest");
        await leaves.DisposeAsync();

        using var http = new HttpClient();
        var deadline = DateTime.UtcNow + Long;
        while (await http.GetStringAsync(url + "/health") != "ok 1 rooms")
        {
            Assert.True(DateTime.UtcNow < deadline, "the room whose host left stayed open");
            await Task.Delay(100);
        }

        await using var late = await Connect(url);
        var refused = await Assert.ThrowsAsync<RoomRefusedException>(() => late.JoinAsync(gone.Code, "Late"));
        Assert.Equal("no room has that code", refused.Message);
        Assert.Equal("GREEN", (await late.JoinAsync(open.Code, "Late")).Seat);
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
        RoomsBreakAndEnd($"{urlA},{urlB}", 4, () =>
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
        RoomsBreakAndEnd(url, 3, () =>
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
        RoomsBreakAndEnd($"{urlA},{urlB}", 4, () =>
        {
            a.Signal("STOP");
            b.WaitForOutput("taken up here", Long);
            a.Signal("CONT");
            a.WaitForOutput("driven by another server now", Long);
            return null;
        });
    }

    /// <summary>
    /// Plays rooms on the servers, breaks the first under them once they are under way (and may start it again),
    /// and checks every room ended and its trace and record hold one match from its first event to its results.
    /// </summary>
    private void RoomsBreakAndEnd(string servers, int rooms, Func<Proc?> breakAndRestart)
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

        Thread.Sleep(3000);
        Assert.True(Directory.GetFiles(folder, "*.jsonl").Length == 0, "the rooms ended before the server was killed");
        using var again = breakAndRestart();
        Assert.True(sim.WaitForExit(Long), "simulate did not end");
        Assert.True(sim.ExitCode == 0, string.Join("\n", sim.Output.Concat(sim.Errors)));
        var traces = Directory.GetFiles(folder, "*.jsonl");
        Assert.Equal(rooms, traces.Length);
        foreach (var trace in traces)
        {
            var lines = File.ReadAllLines(trace);
            var check = TraceCheck.Of(lines);
            Assert.Empty(check.Problems);
            Assert.Single(lines, l => l.Contains("\"type\":\"match\"", StringComparison.Ordinal));
            Assert.Equal(check.Counts["move"], Played.Replayed(Path.ChangeExtension(trace, ".record.json")).Count(e => e.Kind == "Moved"));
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
