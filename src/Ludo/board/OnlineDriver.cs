using Ludo.Engine;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// An online room's match: the server takes every step and the board's match follows its events
/// (<see cref="RoomFollower"/>), each once the dice has stopped and the token has walked; presses play only this
/// computer's seat and go to the server. Nothing is saved or kept: without the server's secret the match could
/// not be played again.
/// </summary>
public sealed class OnlineDriver : BoardDriver
{
    private const double LostLineTime = 3.0;

    // A board this many events behind after a late join or rejoin shows where the match stands rather than every
    // roll and walk on the way.
    private const int CatchUpFrom = 12;

    private readonly TurnSchedule schedule;
    private bool leaving;
    private bool resultsDue;
    private bool kept;
    private bool next;
    private bool rematchDue;
    private readonly double startedAt;

    public OnlineDriver(RoomFollower room)
        : base(room.Match)
    {
        Room = room;
        schedule = new TurnSchedule(room.Match);
        room.Refused += OnRefused;
        startedAt = Environment.TickCount64 / 1000.0;
    }

    public RoomFollower Room { get; }

    public override bool Plays(Colour? c) => Room.Plays(c);

    /// <summary>Offered to this seat, and no decision of its own on its way: one press, one roll, as on a board of its own.</summary>
    public override bool TakesDice => Match.DiceOffered && Room.Plays(Match.Turn) && !Room.Deciding;

    public override string SeatLabel(Colour c) => RoomStatus.SeatLabel(Room, c);

    public override string? SeatLine(Colour c) => RoomStatus.SeatLine(Room, c);

    public override Picture Prompt(Colour c) => RoomStatus.Prompt(Room, c);

    /// <summary>Takes what the room sent and shows every step whose turn has come, never waiting on the network.</summary>
    public override void Tick()
    {
        Room.Take();

        // Once the results are in, the room has nothing more to say: they stay until the player leaves them.
        if (Room.Lost is { } line && !leaving && !Match.Over)
        {
            leaving = true;
            Parting = line;
            StartRoutine(BackToMenuAfterLoss());
            return;
        }

        // The room's next match has begun: a board of its own follows it, with what came of it so far.
        if (Room.NextMatch && !next)
        {
            next = true;
            App.Log.Write($"Online: room {Room.Session.Code} begins match {Room.Session.Room.Match}");
            App.LoadScene(BoardScene.Kind, BoardRequest.Online(Room.Session));
            return;
        }

        if (Room.Late && !View.Animating)
        {
            Room.Late = false;
            if (Room.Behind >= CatchUpFrom)
            {
                View.CatchUp(Room.Step);
            }
        }

        while (!View.Animating && Room.Step())
        {
        }

        if (rematchDue && Room.Room.Over)
        {
            rematchDue = false;
            PlayAgain();
        }

        // A watcher's history is of the matches it played, not those it watched.
        if (!kept && !Room.Watching && Match.Over && Room.Record is { } sent)
        {
            kept = true;
            Keep(sent);
        }

        // The server's steps end with the match; its results come after the schedule's wait, as on any board.
        if (!resultsDue && schedule.Next() is { Kind: TurnStepKind.ShowResults } results)
        {
            resultsDue = true;
            StartRoutine(ShowResultsAfter(results.Wait));
        }

        if (View.Views.ResultsPanel.ActiveSelf)
        {
            View.Views.Results.ShowDice(Room.DiceVerdict);
        }
    }

    /// <summary>A press of this computer's seat goes to the server, which shows it as an event if it takes it.</summary>
    public override void Pressed(Decision d)
    {
        var of = d.IsPick ? d.Token.Colour : Match.Turn;
        if (!Room.Plays(of) || Room.Deciding)
        {
            return;
        }

        Room.Decide(d);
        View.RefreshDice();
    }

    /// <summary>
    /// REMATCH: this seat's yes to another match in the room; once said, the host's press starts it with those who
    /// said yes. The board stays until the next match begins.
    /// </summary>
    public override bool PlayAgain()
    {
        var view = Room.Room;
        if (Room.Watching || !view.Over)
        {
            // The board's results may come before the room's word that its match is over: the yes goes then.
            rematchDue = !Room.Watching;
            return true;
        }

        var said = Room.Seat is { } me && (view.Rematch ?? []).Contains(me);
        if (!said)
        {
            Room.Rematch();
        }
        else if (Array.Find(view.Seats, s => s.Host)?.Colour == Room.Seat)
        {
            Room.StartNext();
        }

        return true;
    }

    /// <summary>Leaving the board leaves its room: the connection closes and a server started here stops.</summary>
    public override void Leaving()
    {
        _ = Room.Session.Leave();
    }

    private void OnRefused(Decision d, string reason) => View.RefreshDice();

    /// <summary>The room's record, checked against the match this board followed, goes to the history as an online match.</summary>
    private void Keep(Online.RoomRecord sent)
    {
        try
        {
            var record = Online.RoomRecords.Read(sent, Room.Followed);
            var dice = record.Dice!;
            var id = string.Concat(Room.Session.Code, sent.Match.ToString(System.Globalization.CultureInfo.InvariantCulture), dice.Commitment.AsSpan(0, 24));
            Game.History?.Add(new History.FinishedMatch(record with { Id = id }, DateTime.UtcNow, (Environment.TickCount64 / 1000.0) - startedAt, History.FinishedMatch.Online));
            App.Log.Write($"Online: room {Room.Session.Code} match {sent.Match} kept in the history");
        }
        catch (InvalidDataException e)
        {
            App.Log.Write($"Online: the room's record is not kept: {e.Message}", diagnostic: true);
        }
    }

    private IEnumerator<Wait> ShowResultsAfter(double seconds)
    {
        yield return Wait.For(seconds);
        schedule.Take();
        View.ShowResults();
    }

    /// <summary>The line stays on the board a moment, then the menu.</summary>
    private IEnumerator<Wait> BackToMenuAfterLoss()
    {
        yield return Wait.For(LostLineTime);
        View.OnBackToMenu();
    }
}
