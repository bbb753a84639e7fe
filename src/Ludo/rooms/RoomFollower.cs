using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Rooms;

/// <summary>
/// The room's match as this board follows it: a match of the board's own, played by the same rules, whose dice
/// and computer choices are the server's. The server's next event says which step the match takes next (a roll
/// of the value it says, the evaluation, the pick or the computer's choice it names, the end of a move), and
/// every event the match then says happened is checked against the server's, so the board shows the room's
/// match and nothing of its own. Everything here runs on the frame's thread and never waits; the network
/// only feeds the inbox, and the answers to this seat's decisions come back through a queue.
/// </summary>
public sealed class RoomFollower
{
    private readonly RoomSession session;
    private readonly DebugLog log;
    private readonly ServerDice dice = new();
    private readonly DiceCheck diceCheck;
    private readonly Table order = new();
    private readonly Queue<WireEvent> ready = new();
    private readonly Queue<WireEvent> owed = new();
    private readonly List<WireEvent> followed = [];
    private readonly ConcurrentQueue<(Decision Decision, string? Refusal)> answers = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly bool[] standingIn = new bool[4];
    private (Colour Seat, double Until)? countdown;

    // This seat's decision in flight: sent while the board had shown this many events, and not yet answered.
    private int sentAt = -1;
    private bool unanswered;

    public RoomFollower(RoomSession session, DebugLog log)
    {
        this.session = session;
        this.log = log;
        Setup = RoomSetup.Of(session.Room);
        Seat = Colours.Parse(session.Seat);
        diceCheck = new DiceCheck(session.Client.Commitment, session.Seat, session.Client.Contributed);
        diceCheck.Saw(session.Room);

        // The computer's choices come from the server, so this match never draws one.
        Match = new Match(Setup, dice, new Random(0));
        Match.Happened += Check;
    }

    public MatchSetup Setup { get; }

    public Match Match { get; }

    public RoomSession Session => session;

    /// <summary>This computer's seat: the only colour its presses play for.</summary>
    public Colour? Seat { get; }

    public RoomView Room => session.Room;

    /// <summary>Every event the board's match has shown, as the server numbers them: they are to equal the server's.</summary>
    public IReadOnlyList<WireEvent> Followed => followed;

    /// <summary>Events the server sent that the board's match did not say the same; a healthy room has none.</summary>
    public int Disagreements { get; private set; }

    /// <summary>What this board's check of the room's dice found, once the server revealed its secret (<see cref="DiceCheck.Verdict"/>).</summary>
    public string? DiceVerdict => diceCheck.Verdict;

    /// <summary>True while the connection is gone and the client is taking its seat back.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>Set once the server is gone for good: what to tell the player, in one line.</summary>
    public string? Lost { get; private set; }

    /// <summary>
    /// True from this seat's press until the server refuses it, or takes it and its first event is shown: presses
    /// in between are not sent, so a press repeated while the answer travels is not a second decision.
    /// </summary>
    public bool Deciding => unanswered || sentAt == followed.Count;

    /// <summary>Called on the frame's thread with every refusal the server gave one of this seat's decisions.</summary>
    public event Action<Decision, string>? Refused;

    /// <summary>
    /// The seat whose turn waits for its person, to decide or to come back, and the whole seconds left before the
    /// computer plays it; null when none waits.
    /// </summary>
    public (Colour Seat, int Seconds)? Countdown =>
        countdown is { } c ? (c.Seat, (int)Math.Max(0, Math.Ceiling(c.Until - clock.Elapsed.TotalSeconds))) : null;

    /// <summary>Whether the computer plays the colour's seat until its person is back, or acts again.</summary>
    public bool StandingIn(Colour c) => standingIn[(int)c];

    /// <summary>Whether this computer plays the colour.</summary>
    public bool Plays(Colour? c) => c is { } x && x == Seat;

    /// <summary>The seat of a colour as the room last said, if it is in play.</summary>
    public SeatView? SeatOf(Colour c) => Array.Find(session.Room.Seats, s => s.Colour == c.Id());

    /// <summary>Takes everything that has arrived, without waiting: what the waiting room kept first, then the inbox.</summary>
    public void Take()
    {
        while (session.Pending.TryDequeue(out var kept))
        {
            Take(kept);
        }

        while (session.Client.Inbox.TryRead(out var message))
        {
            Take(message);
        }

        while (answers.TryDequeue(out var a))
        {
            unanswered = false;
            if (a.Refusal is { } reason)
            {
                sentAt = -1;
                log.Write($"the room refused {a.Decision}: {reason}", diagnostic: true);
                Refused?.Invoke(a.Decision, reason);
            }
        }
    }

    /// <summary>
    /// Takes the next step of the match when the server's event for it has come: true when it took one. A step the
    /// server's event does not fit is a board that lost the room's thread: it is logged once and followed no further.
    /// </summary>
    public bool Step()
    {
        if (Disagreements > 0 || owed.Count > 0 || !ready.TryPeek(out var next))
        {
            return false;
        }

        var m = Match;
        var token = Token.Parse(next.Token);
        var took = (m.Phase, next.Kind) switch
        {
            (MatchPhase.AwaitingRoll, "Rolled") => dice.Hold(next.Value) && m.RollDice(),
            (MatchPhase.Rolled, "Evaluated") => m.EvaluateRoll(),
            (MatchPhase.AwaitingPick, "TokenTaken") => token is { } picked && m.Pick(picked),
            (MatchPhase.AwaitingAutoMove, "TokenTaken") => token is { } chosen && m.MoveAutomatically(chosen),
            (MatchPhase.Moving, _) => m.CompleteMove(),
            _ => false,
        };
        if (!took)
        {
            Disagree(next, $"the board's match is at {m.Phase}");
        }

        return took;
    }

    /// <summary>Sends this seat's roll or pick off the frame's thread; its answer is taken with the next messages.</summary>
    public void Decide(Decision d)
    {
        if (Deciding || Lost is not null)
        {
            return;
        }

        unanswered = true;
        sentAt = followed.Count;
        var client = session.Client;
        _ = Task.Run(async () =>
        {
            string? refusal;
            try
            {
                refusal = await client.DecideAsync(d);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OperationCanceledException or Microsoft.AspNetCore.SignalR.HubException)
            {
                refusal = "the connection went: " + e.Message;
            }

            answers.Enqueue((d, refusal));
        });
    }

    private void Take(RoomMessage message)
    {
        switch (message)
        {
            case EventArrived a:
                // The seat's decision, its own or the computer's for it, ends the wait for it.
                if (countdown is { } deciding && a.Event.Kind is "Rolled" or "TokenTaken" && a.Event.Turn == deciding.Seat.Id())
                {
                    countdown = null;
                }

                order.Take(a.Event, Arrived);
                break;
            case RoomUpdated u:
                var away = countdown is { } c0 && SeatOf(c0.Seat) is { Connected: false };
                session.Room = u.Room;
                diceCheck.Saw(u.Room);
                Reconnecting = false;
                foreach (var s in u.Room.Seats)
                {
                    if (Colours.Parse(s.Colour) is { } c)
                    {
                        standingIn[(int)c] = s.StandIn || (standingIn[(int)c] && !s.Connected);
                    }
                }

                // A person back in their seat is no longer waited for; a turn's limit runs on while others come and go.
                if (away && countdown is { } waiting && SeatOf(waiting.Seat) is { Connected: true })
                {
                    countdown = null;
                }

                break;
            case CountdownArrived { Countdown: var c } when Colours.Parse(c.Seat) is { } seat:
                countdown = c.Seconds > 0 ? (seat, clock.Elapsed.TotalSeconds + c.Seconds) : null;
                standingIn[(int)seat] = c.Seconds == 0;
                break;
            case Online.Reconnecting:
                // A decision sent as the connection went may be lost with it; the seat may decide again once back.
                Reconnecting = true;
                sentAt = -1;
                break;
            case ServerLost lost:
                Lost ??= lost.Line;
                log.Write(lost.Line, diagnostic: true);
                break;
        }
    }

    private void Arrived(WireEvent e)
    {
        diceCheck.Saw(e);
        if (owed.TryDequeue(out var shown))
        {
            Compare(shown, e);
        }
        else
        {
            ready.Enqueue(e);
        }
    }

    /// <summary>Each thing the board's match says happened, matched with the server's event of the same number.</summary>
    private void Check(MatchEvent e)
    {
        if (e.Kind == MatchEventKind.Log)
        {
            return;
        }

        var w = WireEvent.Of(followed.Count + 1, e, Match);
        followed.Add(w);
        if (ready.TryDequeue(out var sent))
        {
            Compare(w, sent);
        }
        else
        {
            owed.Enqueue(w);
        }
    }

    private void Compare(WireEvent shown, WireEvent sent)
    {
        if (!Same(shown, sent))
        {
            Disagree(sent, $"the board's match said {shown}");
        }
    }

    private void Disagree(WireEvent sent, string why)
    {
        if (Disagreements++ == 0)
        {
            log.Write($"the board cannot follow the room at event {sent.Seq} ({sent.Kind} {sent.Turn}): {why}", diagnostic: true);
        }
    }

    public static bool Same(WireEvent a, WireEvent b) =>
        a with { Movable = null } == b with { Movable = null } && (a.Movable ?? []).SequenceEqual(b.Movable ?? []);

    /// <summary>The dice of the board's match: the value the server rolled, handed over just before the roll.</summary>
    private sealed class ServerDice : Random
    {
        private int value;

        public bool Hold(int v)
        {
            value = v;
            return v is >= 1 and <= 6;
        }

        public override int Next(int minValue, int maxValue) => value;
    }
}
