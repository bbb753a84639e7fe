using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Server;

/// <summary>What a room has to tell its clients since it was last asked.</summary>
public sealed class RoomNews
{
    public List<WireEvent> Events { get; } = [];

    public bool RoomChanged { get; set; }

    public Countdown? Countdown { get; set; }

    /// <summary>Connections just seated and the event number each holds: the room and every event after it go out before anything newer.</summary>
    public Dictionary<string, int> CatchUps { get; } = [];

    public List<ReactionSent> Reactions { get; } = [];

    /// <summary>Another match began: the room's view goes out before its first events, which are numbered from 1 again.</summary>
    public bool Renewed { get; set; }

    /// <summary>The finished match's record, for every client's history.</summary>
    public RoomRecord? Record { get; set; }

    public bool Any => Events.Count > 0 || RoomChanged || Countdown is not null || CatchUps.Count > 0 || Reactions.Count > 0 || Record is not null;
}

/// <summary>
/// One room: its seats, its match and the match's clock. The room decides nothing by itself between calls: the
/// caller holds <see cref="Gate"/>, passes the room's time in seconds, and after every call runs <see cref="Step"/>,
/// which takes the automatic steps whose waits are over (the turn's schedule, its game time times the pace) and says
/// when the next one is due. Every decision is checked against the seat that sent it.
/// </summary>
public sealed class Room
{
    private const double PresentStandInWait = 2.0;
    private const int TimeoutsBeforeStandIn = 3;

    // Enough for a seat back after a drop: older events are worked out again from the decisions when asked for.
    private const int RecentEvents = 128;

    // Reactions a seat may send in a burst, and how many room seconds each one takes to come back.
    private const int ReactionBurst = 3;
    private const double ReactionEvery = 1.5;

    // Kept as values in a ring, not as the objects sent: an event sent lives on here for seconds, long enough to
    // reach the collector's oldest generation and die there, and a thousand rooms' worth of those made most of
    // what the server's heap grew by between its full collections.
    private readonly KeptEvent[] recent = new KeptEvent[RecentEvents];
    private readonly ServerSettings settings;

    // The computer's choices for people it stands in for: they are kept as decisions, so replay needs only those.
    private readonly Random standIn = new Secrets.Unforeseeable();
    private readonly HashSet<string> watchers = new(StringComparer.Ordinal);
    private byte[]? diceSecret;
    private byte[]? nextSecret;
    private double since;
    private double startedAt;
    private double now;
    private TurnSchedule? schedule;
    private int handOvers;
    private (Seat Seat, double From, bool Connected)? countdown;
    private int eventCount;

    /// <param name="diceSecret">The secret the room's dice are drawn from (<see cref="RoomDice"/>); null for a room stored before rooms had one, whose dice follow <see cref="Seed"/>.</param>
    public Room(string code, MatchSetup setup, IReadOnlyList<SeatKind> kinds, byte[]? diceSecret, ServerSettings settings, double now)
    {
        Code = code;
        Setup = setup;
        this.diceSecret = diceSecret;
        DiceCommitment = diceSecret is null ? null : RoomDice.CommitmentOf(diceSecret);
        this.settings = settings;
        Seats = [.. setup.InPlay.Select((c, i) => new Seat(c, kinds[i]))];
        LastActivity = now;
    }

    /// <summary>Held by whoever calls into the room: one call at a time, in order.</summary>
    public SemaphoreSlim Gate { get; } = new(1, 1);

    public string Code { get; }

    public MatchSetup Setup { get; }

    /// <summary>The seed of a room stored before rooms had a dice secret; 0 otherwise.</summary>
    public int Seed { get; init; }

    /// <summary>SHA-256 of the dice secret, lower-case hex: every client is told it from the start.</summary>
    public string? DiceCommitment { get; private set; }

    /// <summary>Which of the room's matches is played now: 1, and one more at every rematch.</summary>
    public int Number { get; private set; } = 1;

    /// <summary>Listed among the server's open rooms.</summary>
    public bool Open { get; init; }

    public int Watchers => watchers.Count;

    /// <summary>The name of this match's trace and record files: the code, and the match's number after the first.</summary>
    public string FileName => Number == 1 ? Code : $"{Code}-{Number}";

    public Seat[] Seats { get; }

    public Match? Match { get; private set; }

    public double LastActivity { get; private set; }

    /// <summary>Room time at which the results were shown; null until then.</summary>
    public double? EndedAt { get; private set; }

    /// <summary>Every event so far, numbered from 1 (worked out again for all but the last few: see <see cref="EventsSince"/>).</summary>
    public IReadOnlyList<WireEvent> Log => EventsSince(0);

    /// <summary>How many events the match has said so far; they are numbered from 1.</summary>
    public int EventCount => eventCount;

    /// <summary>
    /// Every event after the first <paramref name="since"/>, for a client that joins late or comes back. Only the
    /// last few are kept (a whole match's would be most of a room's memory): older ones come from the match played
    /// again from its decisions, which says them again exactly.
    /// </summary>
    public IReadOnlyList<WireEvent> EventsSince(int since)
    {
        since = Math.Max(0, since);
        if (since >= eventCount)
        {
            return [];
        }

        var kept = Math.Min(eventCount, RecentEvents);
        if (since >= eventCount - kept)
        {
            var events = new WireEvent[eventCount - since];
            for (var i = 0; i < events.Length; i++)
            {
                events[i] = recent[(since + i) % RecentEvents].ToWire(since + i + 1);
            }

            return events;
        }

        var said = WireEvent.Replayed(NewMatch(), Match!.Decisions);
        return [.. said.Take(eventCount).Skip(since)];
    }

    public RoomNews News { get; private set; } = new();

    public RoomTrace? Trace { get; set; }

    /// <summary>Set once another server drives the room: calls here are turned away, so they go to it.</summary>
    public bool Gone { get; set; }

    /// <summary>How many of the match's decisions the store holds; the rest are written at the next save.</summary>
    public int SavedDecisions { get; set; }

    public RoomView View => new(
        Code,
        Setup.Players,
        Match is not null,
        EndedAt is not null,
        [.. Seats.Select(s => s.Kind == SeatKind.Computer ? s.View with { Level = Setup.LevelOf(s.Colour).Stored() } : s.View)],
        DiceCommitment,
        EndedAt is not null ? Dice(revealed: true)?.Secret : null,
        Number,
        watchers.Count,
        Open,
        EndedAt is not null ? [.. Seats.Where(s => s.Rematch is not null).Select(s => s.Colour)] : null,
        EndedAt is not null && nextSecret is not null ? RoomDice.CommitmentOf(nextSecret) : null,
        Setup.HouseRules == HouseRules.None ? null : Setup.HouseRules.Names());

    /// <summary>
    /// The room's dice: the commitment and the people's contributions in seat order (every person's once the match
    /// has begun), with the secret only when <paramref name="revealed"/> (for the match itself, the store, and
    /// everyone once the match is over).
    /// </summary>
    public RoomDice? Dice(bool revealed) => diceSecret is null
        ? null
        : new RoomDice(
            DiceCommitment!,
            [.. Seats.Where(s => s.Kind == SeatKind.Person && s.Contribution is not null).Select(s => s.Contribution!)],
            revealed ? Convert.ToHexStringLower(diceSecret) : null);

    public RoomNews TakeNews()
    {
        var n = News;
        News = new RoomNews();
        return n;
    }

    public Seat? SeatOf(string connectionId) => Array.Find(Seats, s => s.ConnectionId == connectionId);

    public bool IsWatching(string connectionId) => watchers.Contains(connectionId);

    /// <summary>Follows the room without a seat; the reason when it holds as many watchers as it may.</summary>
    public Refused? Watch(string connectionId, double time)
    {
        if (SeatOf(connectionId) is not null || watchers.Contains(connectionId))
        {
            return new(RefusalCode.Seated, "this connection already has a seat");
        }

        if (watchers.Count >= settings.WatchersPerRoom)
        {
            return new(RefusalCode.RoomFull, "that room has as many watchers as it may");
        }

        watchers.Add(connectionId);
        Touch(time);
        News.RoomChanged = true;
        return null;
    }

    /// <summary>
    /// A seat says yes to another match once this one is over, with its contribution to that match's dice, whose
    /// commitment everyone was told at the results. When every person at the table has said yes, it begins.
    /// </summary>
    public Refused? Rematch(string connectionId, string contribution, double time)
    {
        if (SeatOf(connectionId) is not { } seat)
        {
            return watchers.Contains(connectionId) ? new(RefusalCode.NotYourSeat, "a watcher has no seat to play again") : new(RefusalCode.NotYourSeat, "you have no seat in this room");
        }

        if (EndedAt is null)
        {
            return new(RefusalCode.NotNow, "the match is not over");
        }

        seat.Rematch = contribution;
        Touch(time);
        News.RoomChanged = true;
        if (Seats.All(s => s.Kind == SeatKind.Computer || s.Rematch is not null))
        {
            Replay(time);
        }

        return null;
    }

    /// <summary>A seat's reaction to everyone in the room; a flood is refused.</summary>
    public Refused? React(string connectionId, Reaction reaction, double time)
    {
        if (SeatOf(connectionId) is not { } seat)
        {
            return new(RefusalCode.NotYourSeat, watchers.Contains(connectionId) ? "a watcher has no seat to react from" : "you have no seat in this room");
        }

        if (!Enum.IsDefined(reaction))
        {
            return new(RefusalCode.BadRequest, "not a reaction");
        }

        // A bucket of a few, filled again one every moment: a friend's burst goes through, a flood does not. Its
        // time is the wall's, not the match's pace: people react as fast in a test room as in any.
        const double pace = ReactionEvery;
        seat.ReactionsFrom = Math.Max(seat.ReactionsFrom, time - (ReactionBurst * pace));
        if (seat.ReactionsFrom + pace > time)
        {
            return new(RefusalCode.Limit, "too many reactions; wait a moment");
        }

        seat.ReactionsFrom += pace;
        News.Reactions.Add(new ReactionSent(seat.Colour, reaction));
        return null;
    }

    /// <summary>Seats a person in the first free person's seat; null when there is none or the match has begun.</summary>
    /// <param name="contribution">The person's contribution to the dice, checked by the hub.</param>
    public (Seat Seat, string Secret)? Join(string name, string connectionId, double time, string? server = null, string? contribution = null)
    {
        var seat = Array.Find(Seats, s => s.Kind == SeatKind.Person && !s.Taken);
        if (seat is null || Match is not null || SeatOf(connectionId) is not null)
        {
            return null;
        }

        var (secret, hash) = Secrets.NewSecret();
        seat.SecretHash = hash;
        seat.Name = name;
        seat.Contribution = contribution;
        seat.ConnectionId = connectionId;
        seat.Server = server;
        seat.Host = Seats.All(s => !s.Host);
        Touch(time);
        News.RoomChanged = true;
        return (seat, secret);
    }

    /// <summary>Puts a person back in their seat; null unless the secret is the one issued for it.</summary>
    public Seat? Rejoin(Colour colour, string secret, string connectionId, double time, string? server = null)
    {
        var seat = Array.Find(Seats, s => s.Colour == colour);
        if (seat?.SecretHash is not { } hash || !Secrets.Matches(secret, hash) || SeatOf(connectionId) is { } other && other != seat)
        {
            return null;
        }

        seat.ConnectionId = connectionId;
        seat.Server = server;
        seat.StandIn = false;
        (seat.WaitFrom, seat.WaitUtc) = (null, null);
        countdown = null;
        Touch(time);
        News.RoomChanged = true;
        return seat;
    }

    public void Drop(string connectionId, double time)
    {
        if (SeatOf(connectionId) is { } seat)
        {
            seat.ConnectionId = null;
            seat.Server = null;
            seat.DroppedAt = time;
            seat.DroppedUtc = DateTime.UtcNow;
            News.RoomChanged = true;
        }
        else if (watchers.Remove(connectionId))
        {
            News.RoomChanged = true;
        }
    }

    /// <summary>The host starts the match once every person's seat is taken; the reason when not.</summary>
    public Refused? Start(string connectionId, double time)
    {
        if (SeatOf(connectionId) is not { Host: true } host)
        {
            return new(RefusalCode.NotNow, EndedAt is not null ? "only the host starts another match without everyone" : "only the host starts the match");
        }

        if (EndedAt is not null)
        {
            if (host.Rematch is null)
            {
                return new(RefusalCode.NotNow, "say yes to another match first");
            }

            Replay(time);
            return null;
        }

        if (Match is not null)
        {
            return new(RefusalCode.NotNow, "the match has begun");
        }

        var free = Seats.Count(s => s.Kind == SeatKind.Person && !s.Taken);
        if (free > 0)
        {
            return new(RefusalCode.NotNow, $"waiting for {free} more {(free == 1 ? "player" : "players")}");
        }

        if (diceSecret is not null && Seats.Any(s => s.Kind == SeatKind.Person && !Protocol.IsContribution(s.Contribution)))
        {
            return new(RefusalCode.NotNow, "waiting for every player's contribution to the dice");
        }

        Begin(time);
        return null;
    }

    private void Begin(double time)
    {
        now = time;
        Match = NewMatch();
        Match.Happened += OnHappened;
        schedule = new TurnSchedule(Match);
        Trace?.Begin(this);
        startedAt = since = time;
        Touch(time);
        News.RoomChanged = true;
    }

    /// <summary>
    /// Another match in the room, on the dice whose commitment was told at the results and the contributions of
    /// those who said yes; a person who did not has the computer play their seat until they do.
    /// </summary>
    private void Replay(double time)
    {
        Number++;
        diceSecret = nextSecret ?? Secrets.NewDiceSecret();
        nextSecret = null;
        DiceCommitment = RoomDice.CommitmentOf(diceSecret);
        foreach (var s in Seats.Where(s => s.Kind == SeatKind.Person))
        {
            s.StandIn = s.Rematch is null;
            s.Contribution = s.Rematch;
            s.Rematch = null;
            s.TimedOut = 0;
            s.TimedOutAt = -1;
        }

        eventCount = 0;
        handOvers = 0;
        countdown = null;
        EndedAt = null;
        SavedDecisions = 0;
        Renewed = true;
        Trace = Trace?.Fresh();
        News.Events.Clear();
        News.Renewed = true;
        Begin(time);
    }

    /// <summary>Set by a rematch until the store has written the room's new match over its last one.</summary>
    public bool Renewed { get; set; }

    /// <summary>A person's roll or pick, checked against their seat and the match; the reason when refused.</summary>
    public Refused? Decide(string connectionId, Decision d, double time)
    {
        var refusal = watchers.Contains(connectionId) ? new Refused(RefusalCode.NotYourSeat, "a watcher cannot roll or pick")
            : SeatOf(connectionId) is not { } seat ? new Refused(RefusalCode.NotYourSeat, "you have no seat in this room")
            : Match is null ? new Refused(RefusalCode.NotNow, "the match has not begun")
            : Match.Over ? new Refused(RefusalCode.NotNow, "the match is over")
            : Match.Turn != seat.Colour ? new Refused(RefusalCode.NotNow, "it is not your turn")
            : !(d.IsPick ? Match.PickOffered : Match.DiceOffered) ? new Refused(RefusalCode.NotNow, "that is not offered now")
            : null;
        if (SeatOf(connectionId) is { } acting)
        {
            // A person the computer stood in for after their turns ran out is back by pressing, even too late.
            acting.TimedOut = 0;
            if (acting.StandIn)
            {
                acting.StandIn = false;
                News.RoomChanged = true;
            }
        }

        if (refusal is not null)
        {
            return refusal;
        }

        now = time;
        if (!Match!.Decide(d))
        {
            return new(RefusalCode.NotNow, "that token is not offered");
        }

        since = time;
        countdown = null;
        Touch(time);
        return null;
    }

    /// <summary>
    /// Takes up a stored match on this server: plays its decisions again, then the automatic steps its clients were
    /// already sent (<paramref name="events"/> in all), and goes on from there with its clock at
    /// <paramref name="gameTime"/>. The events from the last decision on are sent again, in case the server that
    /// drove the room went between saving and sending them; clients pass over those they have.
    /// </summary>
    public void Resume(IReadOnlyList<Decision> decisions, int events, double gameTime, bool ended, double time, int number = 1)
    {
        Number = number;
        now = startedAt = since = time;
        Match = NewMatch();
        Match.Happened += OnHappened;
        schedule = new TurnSchedule(Match);
        var trace = Trace;
        Trace = null;
        var resendFrom = 0;
        foreach (var d in decisions)
        {
            Match.RunToDecision();
            resendFrom = eventCount;
            if (!Match.Decide(d))
            {
                throw new InvalidDataException($"stored decision {d} is not offered in room {Code}");
            }
        }

        while (eventCount < events && Match.StepAutomatically())
        {
        }

        Trace = trace;
        SavedDecisions = decisions.Count;
        startedAt = time - (gameTime * settings.Pace);
        EndedAt = ended ? time : null;
        nextSecret = ended ? nextSecret ?? Secrets.NewDiceSecret() : null;
        News = new RoomNews { RoomChanged = true };
        News.Events.AddRange(EventsSince(resendFrom));
        Touch(time);
    }

    /// <summary>Takes every automatic step due by <paramref name="time"/>; the room time of the next one, or null when the room waits for a person or for nothing.</summary>
    public double? Step(double time)
    {
        while (Match is not null)
        {
            var (due, step) = Next();
            if (due is not { } at || at > time)
            {
                return due;
            }

            now = Math.Max(at, since);
            step();
            since = now;
            Touch(time);
        }

        return null;
    }

    /// <summary>Game seconds since the match began: room time over the pace.</summary>
    public double GameTime => (now - startedAt) / settings.Pace;

    private (double? Due, Action Step) Next()
    {
        var m = Match!;
        var pace = settings.Pace;
        var step = schedule!.Next();
        if (step.Kind == TurnStepKind.ShowResults)
        {
            // A room taken up after its results were shown has nothing more to show.
            return EndedAt is null ? (since + (step.Wait * pace), ShowResults) : (null, Nothing);
        }

        if (step.Timed)
        {
            // No one holds a room's match: the exit dialog of a player's board leaves the room's clock running.
            return (since + (step.Wait * pace), TakeStep);
        }

        if (step.Kind != TurnStepKind.Person || Array.Find(Seats, s => s.Colour == m.Turn) is not { } seat)
        {
            return (null, Nothing);
        }

        if (seat.Kind == SeatKind.Computer || seat.StandIn)
        {
            // A person at the table whose turns ran out is given a moment to press and take the seat back.
            var playsIn = seat.Kind == SeatKind.Person && seat.Connected ? PresentStandInWait : TurnSchedule.ComputerWait;
            return (since + (playsIn * pace), PlayFor);
        }

        // A connected person has the turn limit to decide, from the moment it is offered; a dropped one waits from
        // the later of that and their drop. Everyone is told once, as the wait begins.
        var (from, wait) = seat.Connected ? (since, settings.TurnSeconds * pace) : (seat.WaitFrom ?? Math.Max(since, seat.DroppedAt), settings.DropWaitSeconds);
        if (!seat.Connected && seat.WaitFrom is null)
        {
            seat.WaitFrom = from;
            seat.WaitUtc = DateTime.UtcNow.AddSeconds(from - now);
        }

        if (countdown is not { } c || c.Seat != seat || c.Connected != seat.Connected || seat.Connected && c.From != from)
        {
            countdown = (seat, from, seat.Connected);
            // Whole seconds, up: 30 s at pace 0.1 is 3.0000000000000004 s, which is still 3.
            // A seat dropped before the room was taken up here waits out what was left of its wait, not a new one.
            News.Countdown = new Countdown(seat.Colour, (int)Math.Ceiling(Math.Max(0, from + wait - Math.Max(now, from)) - 1e-9));
        }

        return seat.Connected ? (from + wait, () => TimedOut(seat)) : (countdown.Value.From + wait, () => StandIn(seat));
    }

    private void StandIn(Seat seat)
    {
        seat.StandIn = true;
        (seat.WaitFrom, seat.WaitUtc) = (null, null);
        News.Countdown = new Countdown(seat.Colour, 0);
        News.RoomChanged = true;
    }

    /// <summary>The person let their turn's limit pass: the computer decides this once, and after a few in a row plays the seat until they act.</summary>
    private void TimedOut(Seat seat)
    {
        // Counted by the turn: a roll and a pick let pass in one are one turn.
        if (seat.TimedOutAt != handOvers)
        {
            seat.TimedOutAt = handOvers;
            if (++seat.TimedOut >= TimeoutsBeforeStandIn)
            {
                StandIn(seat);
            }
        }

        PlayFor();
    }

    /// <summary>The computer's roll or pick for the seat whose turn it is, made as a decision so replay needs nothing else.</summary>
    private void PlayFor()
    {
        var m = Match!;
        if (m.DiceOffered)
        {
            m.Decide(Decision.Roll);
        }
        else if (m.PickOffered && m.Turn is { } c)
        {
            m.Decide(Decision.PickOf(ComputerChoice.Choose(m, c, m.Movable, standIn)));
        }
    }

    /// <summary>The match's record with the people's names, for the clients' histories and the trace folder.</summary>
    public MatchRecord RecordOf() =>
        MatchRecord.Of(Match!) with { Setup = Setup with { Names = SeatNames.Of([.. Colours.All.Select(c => Array.Find(Seats, s => s.Colour == c)?.Name)]) } };

    private Match NewMatch() => Dice(revealed: true) is { } dice ? new Match(Setup, dice) : new Match(Setup, Seed);

    private void TakeStep() => schedule!.Take();

    private void ShowResults()
    {
        schedule!.Take();
        EndedAt = now;
        nextSecret = Secrets.NewDiceSecret();
        News.RoomChanged = true;
        News.Record = new RoomRecord(Number, RecordOf().ToJson());
        Trace?.Results(this);
    }

    private void OnHappened(MatchEvent e)
    {
        Trace?.Add(e, Match!, GameTime);
        if (e.Kind == MatchEventKind.Log)
        {
            return;
        }

        handOvers += e.Kind == MatchEventKind.HandedOver ? 1 : 0;

        var w = WireEvent.Of(++eventCount, e, Match!);
        recent[(eventCount - 1) % RecentEvents] = KeptEvent.Of(w);
        News.Events.Add(w);
    }

    private void Touch(double time) => LastActivity = Math.Max(LastActivity, time);

    private static void Nothing()
    {
    }
}

/// <summary>One event as a room keeps it for a client that comes back: the wire event's fields, its number left to its place.</summary>
internal readonly struct KeptEvent
{
    private const int None = -1;

    private readonly int value;
    private readonly int from;
    private readonly int to;
    private readonly string? cell;

    // The movable tokens in their order, a byte each (the index plus one; 0 past the last): one colour's, four at most.
    private readonly uint movable;
    private readonly MatchEventKind kind;
    private readonly sbyte turn;
    private readonly sbyte token;
    private readonly sbyte by;
    private readonly sbyte outcome;
    private readonly bool offered;
    private readonly bool anyMovable;

    private KeptEvent(WireEvent e)
    {
        kind = e.Kind;
        turn = (sbyte)(e.Turn is { } c ? (int)c : None);
        token = (sbyte)(e.Token?.Index ?? None);
        by = (sbyte)(e.By?.Index ?? None);
        value = e.Value;
        from = e.From;
        to = e.To;
        cell = e.Cell;
        outcome = (sbyte)(e.Outcome is { } o ? (int)o : None);
        offered = e.Offered;
        anyMovable = e.Movable is not null;
        for (var i = 0; i < (e.Movable?.Length ?? 0); i++)
        {
            movable |= (uint)(e.Movable![i].Index + 1) << (8 * i);
        }
    }

    public static KeptEvent Of(WireEvent e) => new(e);

    public WireEvent ToWire(int seq) => new(
        seq,
        kind,
        turn == None ? null : (Colour)turn,
        token == None ? null : new Token(token),
        by == None ? null : new Token(by),
        value,
        from,
        to,
        cell,
        outcome == None ? null : (Outcome)outcome,
        anyMovable ? Movable() : null,
        offered);

    private Token[] Movable()
    {
        var count = 0;
        while (count < 4 && ((movable >> (8 * count)) & 0xff) != 0)
        {
            count++;
        }

        var tokens = new Token[count];
        for (var i = 0; i < count; i++)
        {
            tokens[i] = new Token((int)((movable >> (8 * i)) & 0xff) - 1);
        }

        return tokens;
    }
}
