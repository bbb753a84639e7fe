using System.Diagnostics;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// A room's match as one client follows it: a match of the client's own, played by the same rules, whose dice
/// and computer choices are the server's. The server's events are taken in order by number, whatever order they
/// came in, each once; the next one says which step the match takes next (a roll of the value it says, the
/// evaluation, the pick or the computer's choice it names, the end of a move), and every event the match then
/// says happened is checked against the server's. The board and the seat bot both follow a room through it: the
/// board steps when its animations allow, the bot at once. Nothing here waits or touches the network.
/// </summary>
public sealed class RoomFollow
{
    private readonly ServerDice dice = new();
    private readonly DiceCheck diceCheck;
    private readonly SortedDictionary<int, WireEvent> early = [];
    private readonly Queue<WireEvent> ready = new();
    private readonly Queue<WireEvent> owed = new();
    private readonly List<WireEvent> followed = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly bool[] standingIn = new bool[4];
    private readonly Action<string>? log;
    private (Colour Seat, double Until)? countdown;

    /// <param name="room">The room as the seat's answer gave it.</param>
    /// <param name="seat">This client's seat.</param>
    /// <param name="commitment">The commitment to the dice secret as the server first told it (<see cref="RoomClient.Commitment"/>).</param>
    /// <param name="contribution">What this client contributed to the dice; null for one that only took a seat back.</param>
    /// <param name="log">Where a diagnostic line goes: a board that cannot follow the room.</param>
    public RoomFollow(RoomView room, Colour seat, string? commitment, string? contribution, Action<string>? log = null)
    {
        Room = room;
        Seat = seat;
        this.log = log;
        Setup = RoomSetup.Of(room);
        diceCheck = new DiceCheck(commitment, seat, contribution);
        diceCheck.Saw(room);

        // The computer's choices come from the server, so this match never draws one.
        Match = new Match(Setup, dice, new Random(0));
        Match.Happened += Check;
    }

    public MatchSetup Setup { get; }

    public Match Match { get; }

    /// <summary>This client's seat: the only colour it plays for.</summary>
    public Colour Seat { get; }

    /// <summary>Who sits where, as the server last said.</summary>
    public RoomView Room { get; private set; }

    /// <summary>The number of the last of the server's events taken in order.</summary>
    public int Seen { get; private set; }

    /// <summary>Every event this client's match has said, as the server numbers them: they are to equal the server's.</summary>
    public IReadOnlyList<WireEvent> Followed => followed;

    /// <summary>Events the server sent that this match did not say the same; a healthy room has none.</summary>
    public int Disagreements { get; private set; }

    /// <summary>What this client's check of the room's dice found, once the server revealed its secret (<see cref="DiceCheck.Verdict"/>).</summary>
    public string? DiceVerdict => diceCheck.Verdict;

    /// <summary>True while the connection is gone and the client is taking its seat back.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>Set once the server is gone for good: what to tell the player, in one line.</summary>
    public string? Lost { get; private set; }

    /// <summary>How many of the server's events, in order, wait to be stepped.</summary>
    public int Behind => ready.Count;

    /// <summary>Whether the server's events are all shown: nothing waits to be stepped.</summary>
    public bool CaughtUp => ready.Count == 0 && owed.Count == 0 && early.Count == 0;

    /// <summary>
    /// The seat whose turn waits for its person, to decide or to come back, and the whole seconds left before the
    /// computer plays it; null when none waits.
    /// </summary>
    public (Colour Seat, int Seconds)? Countdown =>
        countdown is { } c ? (c.Seat, (int)Math.Max(0, Math.Ceiling(c.Until - clock.Elapsed.TotalSeconds))) : null;

    /// <summary>This seat's roll or pick now, when the match offers it one and every event that came is shown.</summary>
    public bool MyTurn => CaughtUp && Match.Turn == Seat && Match.AwaitsDecision;

    /// <summary>Whether the computer plays the colour's seat until its person is back, or acts again.</summary>
    public bool StandingIn(Colour c) => standingIn[(int)c];

    /// <summary>The seat of a colour as the room last said, if it is in play.</summary>
    public SeatView? SeatOf(Colour c) => Array.Find(Room.Seats, s => s.Colour == c);

    /// <summary>Takes one message from the server, in the order it came.</summary>
    public void Take(RoomMessage message)
    {
        switch (message)
        {
            case EventArrived a:
                // The seat's decision, its own or the computer's for it, ends the wait for it.
                if (countdown is { } deciding && a.Event.Kind is MatchEventKind.Rolled or MatchEventKind.TokenTaken && a.Event.Turn == deciding.Seat)
                {
                    countdown = null;
                }

                Order(a.Event);
                break;
            case RoomUpdated u:
                var away = countdown is { } c0 && SeatOf(c0.Seat) is { Connected: false };
                Room = u.Room;
                diceCheck.Saw(u.Room);
                Reconnecting = false;
                foreach (var s in u.Room.Seats)
                {
                    standingIn[(int)s.Colour] = s.StandIn || (standingIn[(int)s.Colour] && !s.Connected);
                }

                // A person back in their seat is no longer waited for; a turn's limit runs on while others come and go.
                if (away && countdown is { } waiting && SeatOf(waiting.Seat) is { Connected: true })
                {
                    countdown = null;
                }

                break;
            case CountdownArrived { Countdown: var c }:
                countdown = c.Seconds > 0 ? (c.Seat, clock.Elapsed.TotalSeconds + c.Seconds) : null;
                standingIn[(int)c.Seat] = c.Seconds == 0;
                break;
            case Online.Reconnecting:
                Reconnecting = true;
                break;
            case ServerLost lost:
                Lost ??= lost.Line;
                break;
        }
    }

    /// <summary>
    /// Takes the next step of the match when the server's event for it has come: true when it took one. A step the
    /// server's event does not fit is a client that lost the room's thread: it is logged once and followed no further.
    /// </summary>
    public bool Step()
    {
        if (Disagreements > 0 || owed.Count > 0 || !ready.TryPeek(out var next))
        {
            return false;
        }

        var m = Match;
        var took = (m.Phase, next.Kind) switch
        {
            (MatchPhase.AwaitingRoll, MatchEventKind.Rolled) => dice.Hold(next.Value) && m.RollDice(),
            (MatchPhase.Rolled, MatchEventKind.Evaluated) => m.EvaluateRoll(),
            (MatchPhase.AwaitingPick, MatchEventKind.TokenTaken) => next.Token is { } picked && m.Pick(picked),
            (MatchPhase.AwaitingAutoMove, MatchEventKind.TokenTaken) => next.Token is { } chosen && m.MoveAutomatically(chosen),
            (MatchPhase.Moving, _) => m.CompleteMove(),
            _ => false,
        };
        if (!took)
        {
            Disagree(next, $"the match here is at {m.Phase}");
        }

        return took;
    }

    private void Order(WireEvent e)
    {
        if (e.Seq <= Seen)
        {
            return;
        }

        early[e.Seq] = e;
        while (early.Remove(Seen + 1, out var next))
        {
            Seen++;
            diceCheck.Saw(next);
            if (owed.TryDequeue(out var shown))
            {
                Compare(shown, next);
            }
            else
            {
                ready.Enqueue(next);
            }
        }
    }

    /// <summary>Each thing this match says happened, matched with the server's event of the same number.</summary>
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
        if (!shown.Same(sent))
        {
            Disagree(sent, $"the match here said {shown}");
        }
    }

    private void Disagree(WireEvent sent, string why)
    {
        if (Disagreements++ == 0)
        {
            log?.Invoke($"cannot follow the room at event {sent.Seq} ({sent.Kind} {sent.Turn}): {why}");
        }
    }

    /// <summary>The dice of the following match: the value the server rolled, handed over just before the roll.</summary>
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
