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

    private readonly TurnSchedule schedule;
    private bool leaving;
    private bool resultsDue;

    public OnlineDriver(RoomFollower room)
        : base(room.Match)
    {
        Room = room;
        schedule = new TurnSchedule(room.Match);
        room.Refused += OnRefused;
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

        while (!View.Animating && Room.Step())
        {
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

    /// <summary>Leaving the board leaves its room: the connection closes and a server started here stops.</summary>
    public override void Leaving()
    {
        _ = Room.Session.Leave();
    }

    private void OnRefused(Decision d, string reason) => View.RefreshDice();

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
