/*
 * Plays a match in memory to get the events a room would send, then feeds them to a headless board
 * and checks what it shows. Played makes the events and Board opens a board seated at Red whose
 * client is not connected. Each test decides when and in what order messages enter the session's
 * Pending queue, and the board takes them as the host runs frames. Times are read from the host's
 * clock, so a match of many minutes need not take that long to run. The checks read the room
 * follower's Followed and Disagreements, the board's views and the status lines.
 */
using System.Numerics;
using Ludo.Board;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Rooms;

/// <summary>
/// A headless board following a room whose events are those of a match played here as the server would play it,
/// handed to the board as the waiting room hands over what it took. No network: only the order and the pace in
/// which the events come.
/// </summary>
public class RoomFollowerTests
{
    public enum Arrival
    {
        /// <summary>Every event at once, as after a wait: the board still shows each in turn.</summary>
        AllAtOnce,

        /// <summary>One event a frame: the board's match runs ahead of what has come and checks it as it comes.</summary>
        OnePerFrame,

        /// <summary>Each pair of events swapped: the board puts them back in order.</summary>
        Swapped,
    }

    /// <summary>
    /// Two people and no computer, which puts Red and Green in play; Board names them Ann and Bo.
    /// </summary>
    private static readonly MatchSetup Friends = new(2, false);

    /// <summary>The events of a room's match as its server plays it, every person's pick the first token offered.</summary>
    private static WireEvent[] Played(int seed, MatchSetup? setup = null)
    {
        // The same seed and setup give the same events, so tests can look up positions in the list
        // and rely on them.
        var m = new Match(setup ?? Friends, seed);
        var events = new List<WireEvent>();
        m.Happened += e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                // The number is taken before the event is added, so the first is 1 and the event
                // at index i has number i + 1. Log entries are left out above and use up no
                // number, which keeps the sequence without gaps.
                events.Add(WireEvent.Of(events.Count + 1, e, m));
            }
        };
        // Each round runs to the next decision, then rolls if the dice are offered and otherwise
        // picks the first movable token. If neither is offered, or the decision is refused, the
        // loop ends instead of spinning for ever.
        while (!m.Over)
        {
            m.RunToDecision();
            if (!(m.DiceOffered ? m.Decide(Decision.Roll) : m.PickOffered && m.Decide(Decision.PickOf(m.Movable[0]))))
            {
                break;
            }
        }

        m.RunToDecision();
        return [.. events];
    }

    /// <summary>A board seated at Red; the other seats people (Bo, Cy, Di) or, against the computer, the computer.</summary>
    private static (HeadlessHost Host, BoardPresenter Board, RoomSession Session) Board(MatchSetup? setup = null, IAsyncDisposable? localServer = null)
    {
        setup ??= Friends;
        string[] names = ["Ann", "Bo", "Cy", "Di"];
        // Names go by place among the seats in play, not by colour, so Green is Bo in a match of
        // two. The first seat is the host's, and a computer has neither a name nor a connection.
        var seats = setup.InPlay.Select((c, i) => setup.IsComputer(c) ? new SeatView(c, SeatKind.Computer, null, false, false) : new SeatView(c, SeatKind.Person, names[i], true, i == 0));
        var room = new RoomView("ABCDEFG", setup.Players, true, false, [.. seats]);
        // The client is made only because a session needs one. It is not connected here, so
        // messages reach the board through Pending.
        var session = new RoomSession(new RoomClient("http://127.0.0.1:9"), new Joined("ABCDEFG", Colour.Red, "", room)) { LocalServer = localServer };
        var host = new HeadlessHost(GameApp.Configure);
        host.Start(BoardScene.Kind, BoardRequest.Online(session));
        return (host, host.Scene.Find("Match")!.Require<BoardPresenter>(), session);
    }

    [Theory]
    [InlineData(Arrival.AllAtOnce, 2, null)]
    [InlineData(Arrival.OnePerFrame, 2, null)]
    [InlineData(Arrival.Swapped, 2, null)]
    [InlineData(Arrival.OnePerFrame, 4, Level.Easy)]
    [InlineData(Arrival.AllAtOnce, 3, Level.Hard)]
    public void The_board_shows_the_rooms_events_in_order_each_after_the_dice_and_the_walk_before_it(Arrival arrival, int players, Level? computerLevel)
    {
        // The server's computer plays at a level the board is never told: its choices come with the events.
        var setup = computerLevel is { } level ? new MatchSetup(players, true, level) : new MatchSetup(players, false);
        // Made from the same setup as the board, because the events must fit its seats.
        var sent = Played(seed: 21, setup);
        var (host, board, session) = Board(setup);
        var shownAt = new List<(MatchEventKind Kind, double Time)>();
        board.Match.Happened += e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                shownAt.Add((e.Kind, host.Time));
            }
        };

        // Swaps neighbours, so 1, 2, 3, 4, 5 arrives as 2, 1, 4, 3, 5; an odd last event stays
        // where it is.
        var order = arrival == Arrival.Swapped
            ? sent.Chunk(2).SelectMany(p => p.Reverse()).ToArray()
            : sent;
        var fed = 0;
        // The condition also does the feeding, as it is called again while frames run. With one
        // event a frame each call adds one; otherwise the first call adds them all and later calls
        // find nothing left.
        Assert.True(host.RunUntil(() =>
        {
            var take = arrival == Arrival.OnePerFrame ? 1 : order.Length;
            for (var i = 0; i < take && fed < order.Length; i++)
            {
                session.Pending.Enqueue(new EventArrived(order[fed++]));
            }

            return board.Views.ResultsPanel.ActiveSelf;
        }, maxSeconds: 3600));

        var room = ((OnlineDriver)board.Driver).Room;
        Assert.Equal(0, room.Disagreements);
        // Checked before the pairs, since Zip would pass over events missing at the end.
        Assert.Equal(sent.Length, room.Followed.Count);
        Assert.All(sent.Zip(room.Followed), p => Assert.True(p.First.Same(p.Second), $"{p.First} ≠ {p.Second}"));

        // A roll's evaluation waits for the dice's eight frames; a move's end for the token's walk (entering the
        // house is part of the move itself).
        for (var i = 0; i + 1 < shownAt.Count; i++)
        {
            // Measured to the next event, which is why the loop stops one short of the last.
            var gap = shownAt[i + 1].Time - shownAt[i].Time;
            if (shownAt[i].Kind == MatchEventKind.Rolled)
            {
                Assert.True(gap >= 0.64, $"evaluated {gap:0.00} s after the roll");
            }
            else if (shownAt[i].Kind == MatchEventKind.Moved && shownAt[i + 1].Kind != MatchEventKind.Housed)
            {
                Assert.True(gap >= 0.2, $"the move ended {gap:0.00} s after it began");
            }
        }
    }

    [Fact]
    public void A_board_handed_the_match_so_far_in_one_burst_shows_where_it_stands_at_once_then_plays_the_rest_in_turn()
    {
        var sent = Played(seed: 21);
        var (host, board, session) = Board();
        // Looks from index 120 on for a handover, so the burst ends between turns. Adding one
        // turns the index into a count that includes that event.
        var cut = Array.FindIndex(sent, 120, e => e.Kind == MatchEventKind.HandedOver) + 1;
        foreach (var e in sent.Take(cut))
        {
            // Late marks an event as part of the past, which the board applies without playing its
            // dice and walk.
            session.Pending.Enqueue(new EventArrived(e, Late: true));
        }

        // A frame or two, not the minutes the rolls and walks would take.
        var from = host.Time;
        // Compares with the count of events sent, so it holds only once the whole burst has been
        // applied.
        Assert.True(host.RunUntil(() => board.Driver is OnlineDriver d && d.Room.Followed.Count == cut, maxSeconds: 1));
        Assert.True(host.Time - from < 0.5, $"caught up in {host.Time - from:0.00} s");
        var room = ((OnlineDriver)board.Driver).Room;
        Assert.Equal(0, room.Disagreements);
        foreach (var t in Token.OfColour(Colour.Red).ToArray())
        {
            var steps = board.Match.StepsOf(t);
            var at = board.Views.Tokens[t.Index].Position;
            // A token with 0 steps has not entered the path and has no cell to compare. Otherwise
            // step n lies at index n - 1, so a token on step 1 must stand on the first cell. This
            // checks the views, which could lag behind a match that is already right.
            Assert.True(steps == 0 || Vector3.Distance(at, board.Views.Cells[BoardGeometry.Path(Colour.Red)[steps - 1].Cell.Id].Position) < 1, $"{t} is not on its step {steps}");
        }

        // What comes after, as a room plays on, is shown step by step again.
        foreach (var e in sent.Skip(cut))
        {
            session.Pending.Enqueue(new EventArrived(e));
        }

        Assert.True(host.RunUntil(() => board.Views.ResultsPanel.ActiveSelf, maxSeconds: 3600));
        Assert.Equal(sent.Length, room.Followed.Count);
        // The opposite bound to the one above: more than a minute of host time shows that the
        // later events were not applied in one go as well.
        Assert.True(host.Time - from > 60, "the rest of the match was not played in turn");
    }

    [Fact]
    public void An_event_the_boards_match_does_not_say_is_logged_once_and_followed_no_further()
    {
        var sent = Played(seed: 21);
        var firstMove = Array.FindIndex(sent, e => e.Kind == MatchEventKind.Moved);
        // The room now claims a move one step longer than the board's own match makes, which is
        // the smallest difference the check must catch.
        sent[firstMove] = sent[firstMove] with { To = sent[firstMove].To + 1 };
        var (host, board, session) = Board();
        foreach (var e in sent)
        {
            session.Pending.Enqueue(new EventArrived(e));
        }

        // Runs for a fixed time because the board is expected to stop, so there is no end to wait
        // for.
        host.RunSeconds(20);
        var room = ((OnlineDriver)board.Driver).Room;
        Assert.True(room.Disagreements > 0);
        // firstMove counts from 0, so firstMove + 1 events are those up to and including the
        // altered one; nothing after it may be followed.
        Assert.Equal(firstMove + 1, room.Followed.Count);
        // Frames go on running after the disagreement, so a single line shows that the message is
        // not repeated on each of them.
        Assert.Single(host.App.Log.Lines, l => l.StartsWith($"the board cannot follow the room at event {firstMove + 1}", StringComparison.Ordinal));
        Assert.False(board.Views.ResultsPanel.ActiveSelf);
        Assert.Equal("THIS BOARD CANNOT FOLLOW THE ROOM: LEAVE IT AND JOIN AGAIN", host.Scene.Find(RoomStatus.AlertLineName)!.Require<Ludo.Engine.TextLabel>().Text);
    }

    [Fact]
    public void A_dropped_seat_counts_down_on_its_panel_and_over_the_board_then_the_computer_plays_it_until_they_are_back()
    {
        var sent = Played(seed: 21);
        var (host, board, session) = Board();
        var greenTurn = Array.FindIndex(sent, e => e.Kind == MatchEventKind.HandedOver && e.Turn == Colour.Green);
        // Events stop at the handover to Green, so the match stands still on Green's turn while
        // room messages come in.
        foreach (var e in sent.Take(greenTurn + 1))
        {
            session.Pending.Enqueue(new EventArrived(e));
        }

        // Waits for the turn the board shows, which can come later than the events are queued
        // because the dice and walks are played first.
        Assert.True(host.RunUntil(() => board.TurnShown == Colour.Green));
        string Line(string name) => host.Scene.Find(name)!.Require<Ludo.Engine.TextLabel>().Text;
        Assert.Equal("ROOM ABCDEFG · TURN: Bo", Line(RoomStatus.TurnLineName));
        Assert.Equal("", Line("GreenLevel"));

        // Copies the room's current view and changes only the second seat, Green's. It reads
        // session.Room at the moment of the call, so it builds on the updates already taken.
        RoomView With(bool connected) => session.Room with { Seats = [session.Room.Seats[0], session.Room.Seats[1] with { Connected = connected }] };
        session.Pending.Enqueue(new RoomUpdated(With(connected: false)));
        host.Frame();
        Assert.Equal("AWAY", Line("GreenLevel"));

        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Green, 60)));
        host.Frame();
        Assert.Equal("AWAY · 60 S", Line("GreenLevel"));
        Assert.Equal("Bo IS AWAY · THE COMPUTER PLAYS IN 60 S", Line(RoomStatus.AlertLineName));

        // Zero seconds means that the wait is over and the computer has taken the seat, so both
        // lines change from a countdown to a statement.
        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Green, 0)));
        host.Frame();
        Assert.Equal("COMPUTER PLAYS", Line("GreenLevel"));
        Assert.Equal("THE COMPUTER PLAYS FOR Bo UNTIL THEY ARE BACK", Line(RoomStatus.AlertLineName));

        // The seat's return alone must clear both lines; no further countdown message is sent to
        // cancel the last one.
        session.Pending.Enqueue(new RoomUpdated(With(connected: true)));
        host.Frame();
        Assert.Equal("", Line("GreenLevel"));
        Assert.Equal("", Line(RoomStatus.AlertLineName));
    }

    [Fact]
    public void A_turn_limit_counts_down_beside_the_turn_warns_this_seat_at_the_end_and_says_when_the_computer_plays_a_present_seat()
    {
        var sent = Played(seed: 21);
        var (host, board, session) = Board();
        string Line(string name) => host.Scene.Find(name)!.Require<Ludo.Engine.TextLabel>().Text;
        // No events have been queued yet, so this is Red's opening turn.
        Assert.True(host.RunUntil(() => board.TurnShown == Colour.Red));

        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Red, 30)));
        host.Frame();
        Assert.Equal(("ROOM ABCDEFG · YOUR TURN · 30 S", ""), (Line(RoomStatus.TurnLineName), Line(RoomStatus.AlertLineName)));
        // At 30 seconds the alert line stayed empty and at 8 it must warn, so the warning belongs
        // only to the end of the wait.
        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Red, 8)));
        host.Frame();
        Assert.Equal(("ROOM ABCDEFG · YOUR TURN · 8 S", "8 S LEFT, THEN THE COMPUTER PLAYS FOR YOU"), (Line(RoomStatus.TurnLineName), Line(RoomStatus.AlertLineName)));

        // The roll, the person's or the computer's, ends the wait; others coming and going leave a wait running.
        var greenTurn = Array.FindIndex(sent, e => e.Kind == MatchEventKind.HandedOver && e.Turn == Colour.Green);
        // These events include Red's roll, which must take both the seconds and the warning off
        // the lines.
        foreach (var e in sent.Take(greenTurn + 1))
        {
            session.Pending.Enqueue(new EventArrived(e));
        }

        Assert.True(host.RunUntil(() => board.TurnShown == Colour.Green));
        Assert.Equal(("ROOM ABCDEFG · TURN: Bo", ""), (Line(RoomStatus.TurnLineName), Line(RoomStatus.AlertLineName)));
        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Green, 30)));
        // An update that changes nothing about Green must not stop Green's countdown. Green's
        // panel stays empty as well, because the seat is connected and only slow.
        session.Pending.Enqueue(new RoomUpdated(session.Room));
        host.Frame();
        Assert.Equal(("ROOM ABCDEFG · TURN: Bo · 30 S", "", ""), (Line(RoomStatus.TurnLineName), Line(RoomStatus.AlertLineName), Line("GreenLevel")));

        // Marks Green as played by the computer while still connected, which has to be worded
        // differently from a player who is away.
        RoomView StandingIn(bool standIn) => session.Room with { Seats = [session.Room.Seats[0], session.Room.Seats[1] with { StandIn = standIn }] };
        session.Pending.Enqueue(new RoomUpdated(StandingIn(true)));
        session.Pending.Enqueue(new CountdownArrived(new Countdown(Colour.Green, 0)));
        host.Frame();
        Assert.Equal(("COMPUTER PLAYS", "THE COMPUTER PLAYS FOR Bo UNTIL THEY PLAY AGAIN"), (Line("GreenLevel"), Line(RoomStatus.AlertLineName)));
        session.Pending.Enqueue(new RoomUpdated(StandingIn(false)));
        host.Frame();
        Assert.Equal(("", ""), (Line("GreenLevel"), Line(RoomStatus.AlertLineName)));
    }

    /// <summary>
    /// Takes the place of a server started by the game and records only that it was disposed.
    /// </summary>
    private sealed class LocalServer : IAsyncDisposable
    {
        public bool Stopped { get; private set; }

        public ValueTask DisposeAsync()
        {
            Stopped = true;
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task Leaving_by_the_exit_dialog_leaves_the_room_stops_the_server_started_here_and_opens_the_menu()
    {
        var server = new LocalServer();
        var (host, board, session) = Board(localServer: server);
        Assert.Equal("The computer will play your seat.", host.Scene.Find("ConfirmText")!.Require<Ludo.Engine.TextLabel>().Text);
        host.Frame();
        board.OpenExitDialog();
        Assert.True(host.Press("YesButton"));
        // Two frames pass between the press and the check, giving the board time to close and the
        // menu to open.
        host.Frame();
        host.Frame();
        Assert.Equal("Main Menu", host.Scene.Name);
        // The menu can be open before the leaving has finished, so it is awaited here before the
        // server and inbox are checked. The limit turns a leave that hangs into a failure.
        await session.Leave().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(server.Stopped);
        Assert.False(session.Client.Inbox.TryRead(out _));
        // A channel's Completion ends only when it is closed and emptied, so this shows that no
        // more messages can arrive for the room that was left.
        Assert.True(session.Client.Inbox.Completion.IsCompleted);
    }
}
