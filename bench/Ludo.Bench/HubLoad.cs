/*
 * Records the traffic of rooms into a text file and replays it against the bare hub, with the file
 * as the contract between the two halves. Write runs a Room on simulated time and puts a D line
 * for each call (script, batch, seat, action) ahead of the S lines for the messages that followed
 * it. Load turns D lines into calls and only counts S lines, since the hub reads their contents
 * itself; Play then runs one room over four Client connections. Those counts keep the replay in
 * step, so the hub and hub-load must be given the same file.
 */
using System.Globalization;
using System.Text.Json;
using Ludo.Online;
using Ludo.Rules;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Bench;

/// <summary>
/// The bare hub's side of <c>bench/hub-load.sh</c>: "hub-script" has the room server's own rooms play matches of
/// four people ahead, on a clock of their own, and writes every message they send and when, call by call (hosts,
/// joins, start, each decision, the people deciding at once as the bots do); "hub-load" then plays those calls into
/// the bare hub with four clients a room, each call sent once its client has every message before it.
/// </summary>
public static class HubLoad
{
    private static readonly JsonSerializerOptions Json = JsonOptions();

    /// <summary>hub-script FILE [scripts] [pace]: the scripts, rooms taking them in turn.</summary>
    public static int Script(string[] args)
    {
        var file = args[0];
        var count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        var pace = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 0.2;
        var settings = new ServerSettings { Pace = pace };
        using var output = new StreamWriter(file);
        for (var n = 0; n < count; n++)
        {
            Write(output, n, settings, new Random(n));
        }

        return 0;
    }

    private static void Write(StreamWriter output, int n, ServerSettings settings, Random random)
    {
        // The index here is also the seat number and the digit in the connection names "c0" to
        // "c3": the decisions below go from the colour to play back to its caller through IndexOf,
        // so this order must match the order in which the room seats its joiners.
        Colour[] colours = [Colour.Red, Colour.Blue, Colour.Green, Colour.Yellow];
        SeatKind[] kinds = [SeatKind.Person, SeatKind.Person, SeatKind.Person, SeatKind.Person];
        var room = new Room(Secrets.NewCode(), RoomHub.SetupOf(4, kinds, 1), kinds, Secrets.NewDiceSecret(), settings, 0);
        var batch = 0;
        var start = 0.0;
        // Empties the room's news into S lines of the current batch, timed in milliseconds from
        // that batch's call: with start 12 and t 12.5 the delay is written as 500. The hub sends a
        // batch's lines in file order.
        void Sends(double t)
        {
            var news = room.TakeNews();
            var at = ((t - start) * 1000).ToString("0.###", CultureInfo.InvariantCulture);
            void Line(string kind, string json) => output.WriteLine($"S {n} {batch} {at} {kind} {json}");
            if (news.Events.Count > 0)
            {
                Line("events", JsonSerializer.Serialize(news.Events.ToArray(), Json));
            }

            // One line covers both cases, because the hub sends a room view to the whole group and
            // not to a single connection.
            if (news.RoomChanged || news.CatchUps.Count > 0)
            {
                Line("room", JsonSerializer.Serialize(room.View, Json));
            }

            if (news.Countdown is { } c)
            {
                Line("countdown", JsonSerializer.Serialize(c, Json));
            }
        }

        for (var seat = 0; seat < 4; seat++, batch++)
        {
            room.Join($"Bot {seat + 1}", $"c{seat}", 0, contribution: Convert.ToHexStringLower(random.GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 16)));
            output.WriteLine($"D {n} {batch} {seat} join");
            Sends(0);
        }

        room.Start("c0", 0);
        output.WriteLine($"D {n} {batch} 0 start");
        var t = 0.0;
        // Simulated time moves only when nobody has a decision to make. After a decision the loop
        // comes round with t unchanged, so what the decision caused at once is taken by Sends with
        // delay 0 under the new batch. The end is tested after Sends, so the closing messages are
        // written too.
        while (true)
        {
            var due = room.Step(t);
            Sends(t);
            var m = room.Match!;
            if (room.EndedAt is not null)
            {
                break;
            }

            if (m.Turn is { } turn && (m.DiceOffered || m.PickOffered && m.Movable.Length > 0))
            {
                var d = m.DiceOffered ? Decision.Roll : Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]);
                batch++;
                // Set together with batch, before the decision is made, so that later delays count
                // from this call.
                start = t;
                output.WriteLine($"D {n} {batch} {Array.IndexOf(colours, turn)} {(d.IsPick ? "pick " + d.Token!.Id : "roll")}");
                room.Decide($"c{Array.IndexOf(colours, turn)}", d, t);
                continue;
            }

            // With no decision on offer and no next step due, the match could not go on, so the
            // script is given up with an error.
            t = due ?? throw new InvalidOperationException($"script {n} stopped at batch {batch}");
        }
    }

    /// <summary>hub-load URL FILE ROOMS: plays every room's calls into the bare hub; prints the decisions sent.</summary>
    public static int Load(string[] args)
    {
        var (url, file, rooms) = (args[0], args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        var calls = new List<List<(int Seat, DecideRequest? Decide)>>();
        var sends = new List<List<int>>();
        foreach (var line in File.ReadLines(file))
        {
            // The limit of six fields keeps JSON that contains spaces whole in the last one. A
            // pick has its token there, while joins, the start and rolls have only five fields.
            var f = line.Split(' ', 6);
            var (n, batch) = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
            while (calls.Count <= n)
            {
                calls.Add([]);
                sends.Add([]);
            }

            if (f[0] == "D")
            {
                calls[n].Add((int.Parse(f[3], CultureInfo.InvariantCulture), f[4] switch
                {
                    "roll" => new DecideRequest(DecisionKind.Roll),
                    "pick" => new DecideRequest(DecisionKind.Pick, Token.Parse(f[5])),
                    _ => null,
                }));
                sends[n].Add(0);
            }
            else
            {
                // Works because the D line of a batch comes before its S lines and has already
                // added the zero counted up here.
                sends[n][batch]++;
            }
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        // Rooms share scripts by remainder, as the hub does: with 50 scripts, room 53 plays script
        // 3 on both sides. The hub's rooms keep their place while it runs, so each run needs a
        // freshly started hub.
        var decisions = Task.WhenAll(Enumerable.Range(0, rooms).Select(r => Play(url, r, calls[r % calls.Count], sends[r % calls.Count]))).GetAwaiter().GetResult().Sum();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"answered ({decisions} decisions) in {started.Elapsed.TotalSeconds:0.0} s"));
        return 0;
    }

    private static async Task<int> Play(string url, int room, List<(int Seat, DecideRequest? Decide)> calls, List<int> sends)
    {
        var clients = Enumerable.Range(0, 4).Select(_ => new Client(url)).ToArray();
        var decisions = 0;
        try
        {
            for (var b = 0; b < calls.Count; b++)
            {
                var (seat, decide) = calls[b];
                var client = clients[seat];
                // The first four batches are the joins, one for each seat. They need no wait,
                // since their messages have delay 0 and the hub sends those before it answers.
                if (b < 4)
                {
                    await client.Connection.StartAsync();
                    await client.Connection.InvokeAsync<Reply>(b == 0 ? "Host" : "Join", room);
                    // A client is in the group from its own join on, so its count starts at that
                    // batch. With 1, 1, 1, 2 and 5 messages in batches 0 to 4, seat 2 waits for 1
                    // + 2 + 5 = 8 before batch 5. Calling sooner would make the hub drop what it
                    // had not yet sent of the batch before.
                    client.JoinedAt = b;
                    continue;
                }

                // Every message before this call has reached its client, as a bot decides only then.
                await client.Received(sends.Skip(client.JoinedAt).Take(b - client.JoinedAt).Sum());
                if (decide is null)
                {
                    await client.Connection.InvokeAsync<Reply>("Start");
                }
                else
                {
                    await client.Connection.InvokeAsync<Reply>("Decide", decide);
                    decisions++;
                }
            }

            // The last call's messages may still be on their way, and they belong to the measured
            // time.
            foreach (var c in clients)
            {
                await c.Received(sends.Skip(c.JoinedAt).Sum());
            }

            return decisions;
        }
        finally
        {
            foreach (var c in clients)
            {
                await c.Connection.DisposeAsync();
            }
        }
    }

    private static JsonSerializerOptions JsonOptions()
    {
        var options = new JsonSerializerOptions();
        OnlineJson.Use(options);
        return options;
    }

    private sealed class Client
    {
        private readonly SemaphoreSlim arrived = new(0);
        private int count;

        public Client(string url)
        {
            // The handlers are registered before the connection is started, so the first message
            // is counted as well.
            Connection = new HubConnectionBuilder().WithUrl(Protocol.HubOf(url)).AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions)).Build();
            Connection.On<WireEvent[]>(nameof(IRoomClient.Events), _ => Arrived());
            Connection.On<RoomView>(nameof(IRoomClient.Room), _ => Arrived());
            Connection.On<Countdown>(nameof(IRoomClient.Countdown), _ => Arrived());
        }

        public HubConnection Connection { get; }

        public int JoinedAt { get; set; }

        /// <summary>
        /// Takes the total since the connection began, not a number of further messages. A wake-up
        /// may come from a message counted long ago, so the count alone decides and the semaphore
        /// only prompts another look.
        /// </summary>
        public async Task Received(int messages)
        {
            while (Volatile.Read(ref count) < messages)
            {
                await arrived.WaitAsync(TimeSpan.FromSeconds(1));
            }
        }

        private void Arrived()
        {
            // Counted before the release, so that a waiter woken by it sees the new total.
            Interlocked.Increment(ref count);
            arrived.Release();
        }
    }
}
