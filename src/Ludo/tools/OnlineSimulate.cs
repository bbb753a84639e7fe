using System.Diagnostics;
using System.Globalization;
using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>
/// `simulate --server URL`: every match a room on a running room server, with one headless bot client per person's
/// seat, up to --jobs rooms at once. The server holds the dice; this side only plays and measures. With --room and
/// --seat it takes one seat back instead (its secret on standard input, never on the command line).
/// </summary>
public static class OnlineSimulate
{
    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        if (options.Room is not null)
        {
#pragma warning disable RS0030 // A tool of the command line: the secret of the seat it takes back is read from standard input.
            return TakeBack(options, Console.In.ReadLine() ?? "", output, error).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        var latencies = new Latencies();
        var clock = Stopwatch.StartNew();
        var failures = Play(options, latencies).GetAwaiter().GetResult();
        var seconds = clock.Elapsed.TotalSeconds;

        // A server that went away fails every room alike: one line says it, with how many rooms it took.
        foreach (var group in failures.Where(f => f is not null).GroupBy(f => f))
        {
            error.WriteLine($"simulate: {group.Key}{(group.Count() > 1 ? $" ({group.Count()} rooms)" : "")}");
        }

        var failed = failures.Count(f => f is not null);
        var (n, p50, p99) = latencies.Delivered();
        var (answers, a50, a99) = latencies.Answers();
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"rooms             {options.Matches} ({options.Players} players, {(options.VsComputer ? "vs computer" : "vs friends")}, on {options.Server}){(failed > 0 ? $", {failed} failed" : "")}"));
        output.WriteLine(string.Create(inv, $"to every client   p50 {p50:0.0} ms  p99 {p99:0.0} ms  ({n} decisions)"));
        output.WriteLine(string.Create(inv, $"answered          p50 {a50:0.0} ms  p99 {a99:0.0} ms  ({answers} decisions)"));
        output.WriteLine(string.Create(inv, $"rooms / second    {options.Matches / Math.Max(seconds, 1e-9):0.00} ({options.Jobs} at once, {seconds:0.00} s)"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Plays every room; for each, null when it reached its results, else why not.</summary>
    public static async Task<string?[]> Play(SimulateOptions options, Latencies latencies)
    {
        // At least one slot and never more than there are rooms: 8 jobs for 3 matches gives 3
        // slots. Matches must be 1 or more, as Math.Clamp throws when its upper bound is below its
        // lower.
        using var slots = new SemaphoreSlim(Math.Clamp(options.Jobs, 1, options.Matches));
        var rooms = Enumerable.Range(0, options.Matches).Select(async i =>
        {
            await slots.WaitAsync();
            try
            {
                return await PlayRoom(options, i, latencies);
            }
            finally
            {
                slots.Release();
            }
        });
        // The query is lazy, so the rooms start here, when WhenAll enumerates it. Results keep the
        // order of the room indexes, whichever room ends first.
        return await Task.WhenAll(rooms);
    }

    private static async Task<string?> PlayRoom(SimulateOptions options, int index, Latencies latencies)
    {
        // Servers sharing rooms (URL,URL…) each take a room's seats in turn, so every room spans them all.
        var servers = options.Server!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var server = servers[0];
        var seats = Enumerable.Range(0, options.Players).Select(i => i == 0 || !options.VsComputer ? SeatKind.Person : SeatKind.Computer).ToArray();
        var random = new Random(MatchRun.BotSeedOf(MatchRun.SeedOf(options.Seed, index)));
        var clients = new List<RoomClient>();
        try
        {
            var bots = new List<SeatBot>();
            string? code = null;
            foreach (var _ in seats.Where(s => s == SeatKind.Person))
            {
                server = servers[(index + clients.Count) % servers.Length];
                // Its own server first, then the others: a seat is taken back through any of them.
                var client = new RoomClient(string.Join(',', servers.Skip(Array.IndexOf(servers, server)).Concat(servers.Take(Array.IndexOf(servers, server)))), options.ComeBack);
                clients.Add(client);
                if (await client.ConnectAsync() is { } unreachable)
                {
                    // A server that took this room's earlier seats was there: it went, as every other room says.
                    return clients.SkipLast(1).Any(c => c.Server == server) ? $"the server at {server} went away" : unreachable;
                }

                var name = $"Bot {clients.Count}";
                var joined = code is null
                    ? await client.HostAsync(new HostRequest(name, options.Players, seats, options.AILevel.Stored(), HouseRules: options.HouseRules == HouseRules.None ? null : options.HouseRules.Names()))
                    : await client.JoinAsync(code, name);
                code = joined.Code;
                bots.Add(new SeatBot(client, joined, new Random(random.Next()), latencies));
            }

            latencies.Room(bots);
            if (await clients[0].StartAsync() is { } refused)
            {
                return $"room {code} would not start: {refused}";
            }

            var outcomes = await Task.WhenAll(bots.Select(b => b.PlayAsync()));
            return outcomes.FirstOrDefault(o => o is not null);
        }
        catch (RoomRefusedException e)
        {
            return $"refused: {e.Message}";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException)
        {
            return $"the server at {server} went away";
        }
        finally
        {
            foreach (var c in clients)
            {
                await c.DisposeAsync();
            }
        }
    }

    private static async Task<int> TakeBack(SimulateOptions options, string secret, TextWriter output, TextWriter error)
    {
        await using var client = new RoomClient(options.Server!);
        if (await client.ConnectAsync() is { } unreachable)
        {
            error.WriteLine($"simulate: {unreachable}");
            return 1;
        }

        if (Colours.Parse(options.Seat) is not { } seat)
        {
            error.WriteLine($"simulate: no seat is called {options.Seat}");
            return 2;
        }

        try
        {
            var joined = await client.RejoinAsync(options.Room!, seat, secret.Trim());
            output.WriteLine($"seat {joined.Seat.Id()} is back in room {joined.Code}");
            output.Flush();
            var outcome = await new SeatBot(client, joined, new Random(MatchRun.BotSeedOf((int)options.Seed))).PlayAsync();
            if (outcome is not null)
            {
                error.WriteLine($"simulate: {outcome}");
                return 1;
            }

            output.WriteLine($"room {joined.Code} showed its results");
            return 0;
        }
        catch (RoomRefusedException e)
        {
            error.WriteLine($"simulate: refused: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException)
        {
            error.WriteLine($"simulate: the server at {options.Server} went away");
            return 1;
        }
    }
}
