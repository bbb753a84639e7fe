using System.Diagnostics;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// Plays one seat of a room headless, as a person would: it follows the room's match as the board does
/// (<see cref="RoomFollow"/>), rolls when the dice is offered to its colour and picks one of the movable tokens when
/// the pick is its own.
/// </summary>
public sealed class SeatBot(RoomClient client, Joined joined, Random random, Latencies? latencies = null)
{
    /// <summary>Nothing from the server for this long, with a match under way, is a stalled room.</summary>
    public static readonly TimeSpan Silence = TimeSpan.FromSeconds(120);

    public Colour Seat => joined.Seat;

    /// <summary>The room's match as this bot follows it; its dice check is the bot's check of the room.</summary>
    public RoomFollow Follow { get; } = new(joined.Room, joined.Seat, client.Commitment, client.Contributed);

    public RoomView Room => Follow.Room;

    public int Refusals { get; private set; }

    /// <summary>Called with every message, as it is taken; tests watch the room through it.</summary>
    public Action<RoomMessage>? Watch { get; init; }

    /// <summary>Plays until the room shows its results: null then, else the one-line reason it could not.</summary>
    public async Task<string?> PlayAsync(CancellationToken cancel = default)
    {
        var decidedAt = -1;
        while (true)
        {
            RoomMessage message;
            using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                quiet.CancelAfter(Silence);
                try
                {
                    message = await client.Inbox.ReadAsync(quiet.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return $"stalled: nothing from {client.Server} for {Silence.TotalSeconds:0} s";
                }
            }

            Watch?.Invoke(message);
            var seen = Follow.Seen;
            Follow.Take(message);
            for (var seq = seen + 1; seq <= Follow.Seen; seq++)
            {
                latencies?.Saw(this, seq);
            }

            while (Follow.Step())
            {
            }

            switch (message)
            {
                case ServerLost lost:
                    return lost.Line;
                case Reconnecting:
                    // A decision sent as the connection went may be lost with it: once back, the bot looks again.
                    decidedAt = -1;
                    break;
            }

            if (Follow.Disagreements > 0)
            {
                return $"room {Room.Code}: the bot's match cannot follow the room's";
            }

            if (Room.Over)
            {
                return Follow.DiceVerdict is DiceCheck.Verified ? null : $"the dice of room {Room.Code}: {Follow.DiceVerdict ?? "the secret was not revealed"}";
            }

            // Only the latest state counts: a decision waits until every message that has come is taken.
            if (!Room.Started || client.Inbox.TryPeek(out _) || Follow.Seen == decidedAt || Next() is not { } d)
            {
                continue;
            }

            decidedAt = Follow.Seen;
            latencies?.Sent(this, Follow.Seen + 1);
            var sent = Stopwatch.GetTimestamp();
            try
            {
                var refusal = await client.DecideAsync(d);
                latencies?.Answered(Stopwatch.GetElapsedTime(sent));
                if (refusal is not null)
                {
                    // Sent on a connection not yet back in its seat, or on a state since gone: looked at again at
                    // the next message.
                    Refusals++;
                    decidedAt = -1;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or Microsoft.AspNetCore.SignalR.HubException)
            {
                // The connection went mid-call, or was still coming back: the inbox says so next, and the decision
                // is made again once the seat is back.
                decidedAt = -1;
            }
        }
    }

    private Decision? Next()
    {
        var m = Follow.Match;
        return !Follow.MyTurn ? null
            : m.DiceOffered ? Decision.Roll
            : m.PickOffered && m.Movable.Length > 0 ? Decision.PickOf(m.Movable[random.Next(m.Movable.Length)])
            : null;
    }
}

/// <summary>
/// The times of a run's decisions: from the send to the server's answer, and from the send until every client of
/// the room has the event it caused.
/// </summary>
public sealed class Latencies
{
    private readonly object gate = new();
    private readonly Dictionary<(object Room, int Seq), (long Sent, int Seen)> pending = [];
    private readonly Dictionary<SeatBot, (object Room, int Clients)> rooms = [];
    private readonly List<double> delivered = [];
    private readonly List<double> answered = [];

    /// <summary>Names the bots that share one room.</summary>
    public void Room(IReadOnlyList<SeatBot> bots)
    {
        lock (gate)
        {
            var room = new object();
            foreach (var b in bots)
            {
                rooms[b] = (room, bots.Count);
            }
        }
    }

    public void Sent(SeatBot bot, int seq)
    {
        lock (gate)
        {
            if (rooms.TryGetValue(bot, out var r))
            {
                pending[(r.Room, seq)] = (Stopwatch.GetTimestamp(), 0);
            }
        }
    }

    public void Saw(SeatBot bot, int seq)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(bot, out var r) || !pending.TryGetValue((r.Room, seq), out var p))
            {
                return;
            }

            if (p.Seen + 1 < r.Clients)
            {
                pending[(r.Room, seq)] = (p.Sent, p.Seen + 1);
                return;
            }

            pending.Remove((r.Room, seq));
            delivered.Add(Stopwatch.GetElapsedTime(p.Sent).TotalMilliseconds);
        }
    }

    public void Answered(TimeSpan t)
    {
        lock (gate)
        {
            answered.Add(t.TotalMilliseconds);
        }
    }

    /// <summary>Decision to every client of its room: count, median and 99th percentile in milliseconds.</summary>
    public (int Count, double P50, double P99) Delivered() => Percentiles(delivered);

    /// <summary>Decision to the server's answer to its sender.</summary>
    public (int Count, double P50, double P99) Answers() => Percentiles(answered);

    private (int, double, double) Percentiles(List<double> values)
    {
        lock (gate)
        {
            if (values.Count == 0)
            {
                return (0, 0, 0);
            }

            var sorted = values.Order().ToArray();
            double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            return (sorted.Length, At(0.5), At(0.99));
        }
    }
}
