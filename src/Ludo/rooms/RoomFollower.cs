using System.Collections.Concurrent;
using Ludo.Engine;
using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Rooms;

/// <summary>
/// The room's match as this board follows it (<see cref="RoomFollow"/>, the one follower every client of a room
/// shares), with this seat's presses sent to the server. Everything here runs on the frame's thread and never
/// waits; the network only feeds the inbox, and the answers to this seat's decisions come back through a queue.
/// </summary>
public sealed class RoomFollower
{
    private readonly RoomSession session;
    private readonly DebugLog log;
    private readonly RoomFollow follow;
    private readonly ConcurrentQueue<(Decision Decision, Refused? Refusal)> answers = new();

    // This seat's decision in flight: sent while the board had shown this many events, and not yet answered.
    private int sentAt = -1;
    private bool unanswered;

    public RoomFollower(RoomSession session, DebugLog log)
    {
        this.session = session;
        this.log = log;
        follow = new RoomFollow(session.Room, session.Seat, session.Client.Commitment, session.Watching ? null : session.Client.Contributed, line => log.Write("the board " + line, diagnostic: true));
    }

    public MatchSetup Setup => follow.Setup;

    public Match Match => follow.Match;

    public RoomSession Session => session;

    /// <summary>This computer's seat: the only colour its presses play for.</summary>
    public Colour? Seat => follow.Seat;

    public RoomView Room => follow.Room;

    /// <summary>Every event the board's match has shown, as the server numbers them: they are to equal the server's.</summary>
    public IReadOnlyList<WireEvent> Followed => follow.Followed;

    /// <summary>Events the server sent that the board's match did not say the same; a healthy room has none.</summary>
    public int Disagreements => follow.Disagreements;

    /// <summary>What this board's check of the room's dice found, once the server revealed its secret (<see cref="DiceCheck.Verdict"/>).</summary>
    public string? DiceVerdict => follow.DiceVerdict;

    /// <summary>True while the connection is gone and the client is taking its seat back.</summary>
    public bool Reconnecting => follow.Reconnecting;

    /// <summary>Set once the server is gone for good: what to tell the player, in one line.</summary>
    public string? Lost => follow.Lost;

    /// <summary>
    /// True from this seat's press until the server refuses it, or takes it and its first event is shown: presses
    /// in between are not sent, so a press repeated while the answer travels is not a second decision.
    /// </summary>
    public bool Deciding => unanswered || sentAt == follow.Followed.Count;

    /// <summary>Called on the frame's thread with every refusal the server gave one of this seat's decisions.</summary>
    public event Action<Decision, string>? Refused;

    /// <summary>
    /// The seat whose turn waits for its person, to decide or to come back, and the whole seconds left before the
    /// computer plays it; null when none waits.
    /// </summary>
    public (Colour Seat, int Seconds)? Countdown => follow.Countdown;

    /// <summary>Whether the computer plays the colour's seat until its person is back, or acts again.</summary>
    public bool StandingIn(Colour c) => follow.StandingIn(c);

    /// <summary>Whether this computer plays the colour.</summary>
    public bool Plays(Colour? c) => c is { } x && x == Seat && !session.Watching;

    /// <summary>This computer follows the room without a seat.</summary>
    public bool Watching => session.Watching;

    /// <summary>Set once the room's next match has begun: its view and what came after wait in the session for the next board.</summary>
    public bool NextMatch { get; private set; }

    /// <summary>The finished match's record as the server sent it; read only once the board's match is over.</summary>
    public RoomRecord? Record { get; private set; }

    /// <summary>Each colour's latest reaction and the moment it came (<see cref="Environment.TickCount64"/>).</summary>
    public (Reaction Reaction, long At)?[] Reactions { get; } = new (Reaction, long)?[4];

    /// <summary>Events the server sent that the board has not shown yet.</summary>
    public int Behind => follow.Behind;

    /// <summary>Set when the match so far came in one burst (a late join or rejoin): the board may show where it stands at once.</summary>
    public bool Late { get; set; }

    /// <summary>Sends a reaction off the frame's thread; a refused one (too many) is only logged.</summary>
    public void React(Reaction reaction) => Send($"reaction {reaction}", () => session.Client.ReactAsync(reaction));

    /// <summary>This seat's yes to another match, with the commitment the results told.</summary>
    public void Rematch() => Send("rematch", () => session.Client.RematchAsync(Room.RematchCommitment));

    /// <summary>The host begins the next match with those who said yes.</summary>
    public void StartNext() => Send("start", session.Client.StartAsync);

    private void Send(string what, Func<Task<Refused?>> call) => _ = Task.Run(async () =>
    {
        try
        {
            if (await call() is { } refused)
            {
                log.Write($"the room refused {what}: {refused.Message}", diagnostic: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or Microsoft.AspNetCore.SignalR.HubException)
        {
            log.Write($"{what} not sent: {e.Message}", diagnostic: true);
        }
    });

    /// <summary>The seat of a colour as the room last said, if it is in play.</summary>
    public SeatView? SeatOf(Colour c) => follow.SeatOf(c);

    /// <summary>Takes everything that has arrived, without waiting: what the waiting room kept first, then the inbox.</summary>
    public void Take()
    {
        while (!NextMatch && session.Pending.TryDequeue(out var kept))
        {
            Take(kept);
        }

        while (!NextMatch && session.Client.Inbox.TryRead(out var message))
        {
            Take(message);
        }

        while (answers.TryDequeue(out var a))
        {
            unanswered = false;
            if (a.Refusal is { } refused)
            {
                sentAt = -1;
                log.Write($"the room refused {a.Decision}: {refused.Message}", diagnostic: true);
                Refused?.Invoke(a.Decision, refused.Message);
            }
        }
    }

    /// <summary>
    /// Takes the next step of the match when the server's event for it has come: true when it took one. A step the
    /// server's event does not fit is a board that lost the room's thread: it is logged once and followed no further.
    /// </summary>
    public bool Step() => follow.Step();

    /// <summary>Sends this seat's roll or pick off the frame's thread; its answer is taken with the next messages.</summary>
    public void Decide(Decision d)
    {
        if (Deciding || Lost is not null)
        {
            return;
        }

        unanswered = true;
        sentAt = follow.Followed.Count;
        var client = session.Client;
        _ = Task.Run(async () =>
        {
            Refused? refusal;
            try
            {
                refusal = await client.DecideAsync(d);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or Microsoft.AspNetCore.SignalR.HubException)
            {
                refusal = new Refused(RefusalCode.Unavailable, "the connection went: " + e.Message);
            }

            answers.Enqueue((d, refusal));
        });
    }

    private void Take(RoomMessage message)
    {
        if (message is RoomUpdated next && next.Room.Match > follow.Room.Match)
        {
            // The next board follows the next match from its view on, ahead of whatever the session still holds.
            NextMatch = true;
            var rest = session.Pending.ToArray();
            session.Pending.Clear();
            session.Pending.Enqueue(message);
            foreach (var m in rest)
            {
                session.Pending.Enqueue(m);
            }

            session.Room = next.Room;
            return;
        }

        switch (message)
        {
            case EventArrived { Late: true }:
                Late = true;
                break;
            case ReactionArrived { Reaction: var r } when Enum.IsDefined(r.Reaction) && Enum.IsDefined(r.Seat):
                Reactions[(int)r.Seat] = (r.Reaction, Environment.TickCount64);
                return;
            case RecordArrived { Record: var r } when r.Match == follow.Room.Match:
                Record = r;
                return;
        }

        follow.Take(message);
        switch (message)
        {
            case Online.Reconnecting:
                // A decision sent as the connection went may be lost with it; the seat may decide again once back.
                sentAt = -1;
                break;
            case RoomUpdated u:
                session.Room = u.Room;
                break;
            case ServerLost lost:
                log.Write(lost.Line, diagnostic: true);
                break;
        }
    }
}
