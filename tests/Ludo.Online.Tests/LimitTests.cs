/*
 * Checks the server's limits at two levels. The tests marked as needing a process each start a
 * server of their own, so no count carries over from one to the next, and reach it from chosen
 * 127.x.y.z addresses; as an IPv4 network here is a /24, the third number picks the network and
 * the last one the machine. The remaining tests call the address grouping, the call window and the
 * refusal log directly, giving them addresses and times by hand, so they need neither a server nor
 * a wait.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Xunit.Abstractions;

namespace Ludo.Online.Tests;

/// <summary>The room server's limits as a script meets them: from many loopback addresses, over raw connections.</summary>
public sealed class LimitTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Long = Eventually.Long;
    /// <summary>
    /// The argument of a raw Host call, serialised as it stands: one person and one computer for
    /// two players.
    /// </summary>
    private static readonly object Host = new { name = "Host", players = 2, seats = new[] { "person", "computer" }, contribution = new string('c', 32) };

    public static TheoryData<string, string[], string?[]> Limits => new()
    {
        // The server's options; each host in turn, from its address, keeping its connection; what each was told.
        {
            "--rooms-per-address 2", ["127.0.1.2", "127.0.1.2", "127.0.1.2", "127.0.1.3"],
            [null, null, "your address has as many open rooms as it may; try again later", null]
        },
        {
            "--max-rooms 40 --network-share 0.05", ["127.0.2.2", "127.0.2.3", "127.0.2.4", "127.0.3.2"],
            [null, null, "your network has as many open rooms as it may; try again later", null]
        },
        {
            "--max-rooms 2 --network-share 1", ["127.0.4.2", "127.0.5.2", "127.0.6.2"],
            [null, null, "this server holds as many rooms as it can; try again later"]
        },
        {
            "--joins-per-minute 2", ["127.0.7.2", "127.0.7.3", "127.0.7.4", "127.0.8.2"],
            [null, null, "too many joins from your network; wait a minute", null]
        },
        {
            "--max-connections 40 --network-share 0.05", ["127.0.9.2", "127.0.9.3", "127.0.9.4", "127.0.10.2"],
            [null, null, "closed", null]
        },
    };

    [Trait("Needs", "process")]
    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Hosts_past_a_limit_are_refused_and_others_are_not(string options, string[] from, string?[] told)
    {
        // The options are split at each space, so a value in the table cannot contain one.
        var (server, url) = Proc.Server(options.Split(' '));
        using var _ = server;
        using var cancel = new CancellationTokenSource(Long);
        // Connections stay open until the end, so that the earlier hosts still count when the
        // later ones try.
        var held = new List<RawHub>();
        var answers = new List<string?>();
        foreach (var address in from)
        {
            try
            {
                var hub = await RawHub.Connect(url, address, cancel.Token);
                // Kept before the call is made, so that a connection closed during the call is
                // disposed with the others.
                held.Add(hub);
                answers.Add(await hub.Invoke(HubMethods.Host, cancel.Token, Host));
            }
            catch (WebSocketException)
            {
                // A connection over the limit gets no answer to read: connecting or calling throws
                // instead, and the table's "closed" stands for that.
                answers.Add("closed");
            }
        }

        Assert.Equal(told, answers);

        // Each refusal is one line of the log, naming the address and the reason.
        foreach (var (address, reason) in from.Zip(told).Where(x => x.Second is not null and not "closed"))
        {
            // The log is read from another process and can trail the answer, hence a wait rather
            // than a single look.
            WaitForLine(server, $"refused Host from {address}: {reason}");
        }

        Assert.DoesNotContain(server.Output, l => l.Contains("Exception", StringComparison.Ordinal));
        foreach (var h in held)
        {
            await h.DisposeAsync();
        }
    }

    [Trait("Needs", "process")]
    [Fact]
    public async Task A_flood_from_many_addresses_leaves_room_for_a_real_host_and_the_log_small()
    {
        // Forty addresses in four networks, each hosting and guessing codes as fast as the server lets it.
        var (server, url) = Proc.Server("--max-rooms", "200");
        using var _ = server;
        var addresses = Enumerable.Range(0, 40).Select(i => $"127.0.{20 + (i / 10)}.{2 + (i % 10)}").ToArray();
        // Shared by the forty tasks, so it is changed only through Interlocked. The cap of 20,000
        // is looked at between connections, so the total may end slightly above it.
        var calls = 0;
        var stop = DateTime.UtcNow.AddSeconds(6);
        await Task.WhenAll(addresses.Select(address => Task.Run(async () =>
        {
            var random = new Random(address.GetHashCode(StringComparison.Ordinal));
            while (DateTime.UtcNow < stop && Volatile.Read(ref calls) < 20_000)
            {
                // Bounds each connection separately, so a stalled one cannot hold up the whole
                // flood; the last ones may outlast the six seconds.
                using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await using var hub = await RawHub.Connect(url, address, cancel.Token);
                    Interlocked.Increment(ref calls);
                    // Null means a room was given; the connection is then dropped and the address
                    // comes back for another.
                    if (await hub.Invoke(HubMethods.Host, cancel.Token, Host) is not null)
                    {
                        // Refused a room: it guesses codes instead, until the server closes it.
                        for (var i = 0; i < 5; i++, Interlocked.Increment(ref calls))
                        {
                            var code = string.Concat(Enumerable.Range(0, Protocol.CodeLength).Select(_ => Protocol.CodeAlphabet[random.Next(Protocol.CodeAlphabet.Length)]));
                            await hub.Invoke(HubMethods.Join, cancel.Token, new { code, name = "Guess", contribution = new string('c', 32) });
                        }
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
                {
                }
            }
        })));

        // Without enough calls sent, the checks below would pass without having tested anything.
        Assert.True(calls > 400, $"only {calls} calls went out");
        using var http = new HttpClient();
        // The answer reads like "ok 12 rooms", so the second word is the count.
        var rooms = int.Parse((await http.GetStringAsync(url + "/health")).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // At least one room shows that hosting worked; at most ten for each of the four networks
        // leaves most of the 200 free for the real host.
        Assert.InRange(rooms, 1, 4 * 10);

        await using var real = new RoomClient(url);
        Assert.Null(await real.ConnectAsync());
        var joined = await real.HostAsync(new HostRequest("Real", 2, [SeatKind.Person, SeatKind.Computer]));
        Assert.Equal(Protocol.CodeLength, joined.Code.Length);

        // The 1 added to each length counts the line's end.
        var log = server.Output.Concat(server.Errors).Sum(l => l.Length + 1);
        output.WriteLine($"{calls} calls from {addresses.Length} addresses: {rooms} rooms, {log} bytes of log");
        Assert.True(log < 1_000_000, $"the server wrote {log} bytes of log for {calls} calls");
        Assert.DoesNotContain(server.Output.Concat(server.Errors), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Trait("Needs", "process")]
    [Theory]
    [InlineData(5_000)]
    [InlineData(16 << 20)]
    public async Task A_message_past_the_limit_closes_its_connection_at_once_whatever_its_size(int size)
    {
        var (server, url) = Proc.Server();
        using var _ = server;
        using var cancel = new CancellationTokenSource(Long);
        await using var hub = await RawHub.Connect(url, "127.0.0.1", cancel.Token);
        // Watching starts before the first part goes out, so that a close arriving in the middle
        // of the message ends the loop below.
        var closed = hub.Closed(cancel.Token);
        var clock = Stopwatch.StartNew();
        var chunk = new byte[64 << 10];
        Array.Fill(chunk, (byte)'[');
        try
        {
            for (var sent = 0; sent < size && !closed.IsCompleted; sent += chunk.Length)
            {
                var n = Math.Min(chunk.Length, size - sent);
                // Only the last part ends the message: 5,000 bytes go as one final part, 16 MiB as
                // 256 parts of 64 KiB, of which the first 255 leave it open.
                await hub.SendPart(chunk.AsMemory(0, n), sent + n >= size, cancel.Token);
            }
        }
        catch (WebSocketException)
        {
            // The server went while the message was still coming.
        }

        await closed.WaitAsync(Long);

        // The framework waits 5 s for the close to be answered, which a client still sending never does.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"closed after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the IPv4 one. An IPv6 machine is its /64, so the
    /// third and fourth cases are two machines in one /48 network.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.5", "127.0.0.5", "127.0.0.0/24")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3", "10.1.2.0/24")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64", "2001:db8:1::/48")]
    [InlineData("2001:db8:1:ffff::1", "2001:db8:1:ffff::/64", "2001:db8:1::/48")]
    [InlineData(null, "unknown", "unknown")]
    public void An_address_counts_as_its_machine_and_its_network(string? address, string machine, string network)
    {
        var ip = address is null ? null : System.Net.IPAddress.Parse(address);
        Assert.Equal((machine, network), (Server.Networks.AddressOf(ip), Server.Networks.NetworkOf(ip)));
    }

    [Theory]
    [InlineData(20, 50, 200, 200)] // twenty a second, for ten seconds: all taken
    [InlineData(20, 1, 30, 20)] // thirty in 30 ms: the second's twenty
    [InlineData(100, 990, 3, 3)] // each in a second of its own
    public void A_connection_has_its_limit_of_calls_in_every_second_for_as_long_as_it_is_open(int limit, int apart, int calls, int taken)
    {
        // The window is told the time of each call, so ten seconds of calls are tried at once. In
        // the first case call 21 comes at 1000 ms, after twenty between 0 and 950 ms, and must
        // still be taken.
        var window = new Server.CallWindow();
        var start = Environment.TickCount64;
        Assert.Equal(taken, Enumerable.Range(0, calls).Count(i => window.Take(limit, start + ((long)i * apart))));
    }

    [Fact]
    public void Refusals_past_a_few_a_minute_from_one_network_are_summed_up_in_a_line_a_minute()
    {
        var lines = new Lines();
        using var refusals = new Server.RefusalLog(lines);
        for (var i = 0; i < 100; i++)
        {
            refusals.Refused(System.Net.IPAddress.Parse($"127.0.0.{i % 50}"), "Join ABCDEFG", "no room has that code");
        }

        refusals.Refused(System.Net.IPAddress.Parse("2001:db8:1:2::5"), "Host", "your address has as many open rooms as it may; try again later");
        Assert.Equal(
            [
                "refused Join ABCDEFG from 127.0.0.0: no room has that code",
                "refused Join ABCDEFG from 127.0.0.1: no room has that code",
                "refused Join ABCDEFG from 127.0.0.2: no room has that code",
                "refused Host from 2001:db8:1:2::/64: your address has as many open rooms as it may; try again later",
            ],
            lines.Written);

        refusals.Summarise();
        Assert.Equal("97 more refusals from 127.0.0.0/24 in the last minute", lines.Written[^1]);
        // The summary starts the network's count afresh, so this refusal gets its own line.
        // Nothing is held back after it, so the second summary adds none; the five lines skipped
        // are the four above and the first summary.
        refusals.Refused(System.Net.IPAddress.Parse("127.0.0.9"), "Start", "only the host starts the match");
        refusals.Summarise();
        Assert.Equal(["refused Start from 127.0.0.9: only the host starts the match"], lines.Written.Skip(5));
    }

    /// <summary>
    /// Keeps each line as formatted, and fails the test if one is logged at a level other than
    /// Information.
    /// </summary>
    private sealed class Lines : Microsoft.Extensions.Logging.ILogger<Server.RefusalLog>
    {
        public List<string> Written { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, logLevel);
            Written.Add(formatter(state, exception));
        }
    }

    /// <summary>
    /// Compares only the end of a line, so whatever the logger puts before the text does not
    /// matter; on a timeout the last five lines are shown.
    /// </summary>
    private static void WaitForLine(Proc server, string text) =>
        Eventually.Until(() => server.Output.Any(l => l.EndsWith(text, StringComparison.Ordinal)), $"\"{text}\" in the log", why: () => string.Join(" | ", server.Output.TakeLast(5)));
}
