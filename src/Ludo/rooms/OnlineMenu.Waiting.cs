/*
 * Holds an entered room until its match begins or the player leaves it. EnterWaiting stores the
 * room and shows it, then the menu's Tick calls TickWaiting each frame to read what the server
 * sent. A sign that the match runs leads to Begin, which moves the connection into a RoomSession
 * and loads the board scene. The room field is the shared state: while it is null, the tick, START
 * and the seat drawing do nothing.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Online;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Rooms;

/// <summary>The waiting room: who is in, the host's START, and the hand-over to the board when the match begins.</summary>
public sealed partial class OnlineMenu
{
    private const string BoardSceneName = "Ludo";

    private Entered? room;
    private RoomView? view;
    /// <summary>
    /// The START call under way; while set, another press is ignored. TickWaiting clears it once
    /// the call has ended.
    /// </summary>
    private Task<Refused?>? starting;

    public TextLabel WaitingCode { get; set; } = null!;

    public TextLabel WaitingWhere { get; set; } = null!;

    public SeatRow[] WaitingSeats { get; set; } = [];

    public SceneObject StartButton { get; set; } = null!;

    public SceneObject WaitingNote { get; set; } = null!;

    public TextLabel WaitingStatus { get; set; } = null!;

    /// <summary>The room this game sits in while it waits, if any.</summary>
    public Entered? Room => room;

    /// <summary>The host's START.</summary>
    public void StartMatch()
    {
        if (room is null || starting is not null)
        {
            return;
        }

        PlayButtonSound();
        WaitingStatus.Text = "";
        var client = room.Client;
        starting = Task.Run(client.StartAsync);
    }

    private void EnterWaiting(Entered entered)
    {
        room = entered;
        view = entered.Joined.Room;
        WaitingCode.Text = entered.Joined.Code;
        // With a local server, friends need this computer's network address; without one, only
        // localhost can be offered.
        WaitingWhere.Text = entered.LocalServer is not null
            ? LanAddress.Find() is { } lan
                ? $"Friends join with this code at {lan}{PortSuffix()}"
                : "Friends on this computer join at localhost; no network found"
            : $"Friends join with this code on {Shown(entered.Client.Server)}";
        WaitingStatus.Text = "";
        // Throws for house rules this build cannot read, so the caller, Entered, tries the same
        // call first and gives up such a room.
        var house = Online.RoomSetup.HouseRulesOf(entered.Joined.Room);
        var houseLine = house == Rules.HouseRules.None ? "" : $", house rules {house.Words()}";
        if (entered.Joined.Watching)
        {
            App.Log.Write($"Online: watching room {entered.Joined.Code} at {entered.Client.Server}{houseLine}");
            // A watcher can arrive mid-match, so the view is wrapped as an update and takes the
            // usual way to the board.
            if (view.Started)
            {
                Begin(new RoomUpdated(view));
                return;
            }
        }
        else
        {
            App.Log.Write($"Online: in room {entered.Joined.Code} at {entered.Client.Server} as {entered.Joined.Seat.Id()}{houseLine}");
        }

        Show(WaitingScreen);
        ShowSeats();
    }

    private void TickWaiting()
    {
        if (room is null)
        {
            return;
        }

        if (starting is { IsCompleted: true } s)
        {
            starting = null;
            // Success is tested first because Result would throw on a failed task. A null result
            // means no refusal and leaves the line empty.
            WaitingStatus.Text = s.IsCompletedSuccessfully ? s.Result?.Message ?? "" : "the server did not answer; try again";
        }

        var inbox = room.Client.Inbox;
        while (room is not null && inbox.TryRead(out var message))
        {
            switch (message)
            {
                // This case must stay above the plain update, which would otherwise draw a started
                // room as still waiting.
                case RoomUpdated { Room.Started: true } or EventArrived or CountdownArrived:
                    Begin(message);
                    // Later messages stay in the inbox, which the session reaches through the same
                    // client.
                    return;
                case RoomUpdated u:
                    view = u.Room;
                    WaitingStatus.Text = "";
                    ShowSeats();
                    break;
                case Reconnecting:
                    WaitingStatus.Text = "Connection lost; getting your seat back…";
                    break;
                case ServerLost lost:
                    LeaveRoom();
                    Show(ChoiceScreen);
                    BackButton.SetActive(true);
                    ChoiceStatus.Text = lost.Line;
                    return;
            }
        }
    }

    /// <summary>The match has begun: the board takes the room, with what was read of it so far.</summary>
    private void Begin(RoomMessage first)
    {
        var entered = room!;
        var session = new RoomSession(entered.Client, entered.Joined) { LocalServer = entered.LocalServer };
        if (first is RoomUpdated u)
        {
            session.Room = u.Room;
        }
        else if (view is not null)
        {
            session.Room = view;
        }

        // This message has already left the inbox, so the board gets it only through this queue.
        session.Pending.Enqueue(first);
        // Cleared directly, as LeaveRoom would close the connection the session now uses.
        room = null;
        App.Log.Write($"Online: room {session.Code} begins");
        App.LoadScene(Scenes.BoardScene.Kind, Scenes.BoardRequest.Online(session));
    }

    private void ShowSeats()
    {
        if (room is null || view is null)
        {
            return;
        }

        var you = room.Joined.Watching ? (Colour?)null : room.Joined.Seat;
        var isHost = false;
        for (var i = 0; i < WaitingSeats.Length; i++)
        {
            // With two seats in the view, rows from index 2 on get null and are hidden.
            var seat = i < view.Seats.Length ? view.Seats[i] : null;
            WaitingSeats[i].Owner.SetActive(seat is not null);
            WaitingSeats[i].Seat = seat;
            WaitingSeats[i].You = seat?.Colour == you;
            // A watcher's colour is null and matches no real seat, so START stays hidden.
            isHost |= seat is { Host: true } && seat.Colour == you;
        }

        StartButton.SetActive(isHost);
        WaitingNote.SetActive(!isHost);
        WaitingNote.Require<TextLabel>().Text = room.Joined.Watching ? "Watching: the match shows here as it begins" : "Waiting for the host to start";
    }

    /// <summary>
    /// Closing runs on the thread pool. Dropping the pending START keeps its answer from showing in
    /// the next room.
    /// </summary>
    private void LeaveRoom()
    {
        if (room is { } r)
        {
            RoomEntry.Leave(r.Client, r.LocalServer);
        }

        room = null;
        view = null;
        starting = null;
    }

    private string PortSuffix()
    {
        var port = game.Online.LocalPort;
        return port == Protocol.DefaultPort ? "" : ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    // "http://host:7719" reads as the player would type it.
    private static string Shown(string server)
    {
        var s = server.Replace("http://", "", StringComparison.Ordinal);
        var suffix = ":" + Protocol.DefaultPort.ToString(CultureInfo.InvariantCulture);
        // A port other than the default stays, because the player must type it.
        return s.EndsWith(suffix, StringComparison.Ordinal) ? s[..^suffix.Length] : s;
    }
}
