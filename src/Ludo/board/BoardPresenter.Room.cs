using Ludo.Engine;
using Ludo.Rooms;
using Ludo.Rules;

namespace Ludo.Board;

// An online room's match: the server's events drive the board's match, this seat's presses go to the server.
public sealed partial class BoardPresenter
{
    private const double LostLineTime = 3.0;

    private bool leaving;
    private string? parting;

    /// <summary>The board is busy while the dice tumbles or a token walks; the server's next events wait their turn.</summary>
    public bool Animating => tumbling || walking;

    /// <summary>Takes what the room sent and shows every step whose turn has come, never waiting on the network.</summary>
    private void FollowRoom(RoomFollower room)
    {
        room.Take();

        // Once the results are in, the room has nothing more to say: they stay until the player leaves them.
        if (room.Lost is { } line && !leaving && !Match.Over)
        {
            leaving = true;
            parting = line;
            StartRoutine(BackToMenuAfterLoss());
            return;
        }

        while (!Animating && room.Step())
        {
        }

        if (views.ResultsPanel.ActiveSelf)
        {
            views.Results.ShowDice(room.DiceVerdict);
        }
    }

    /// <summary>A press of this computer's seat goes to the server, which shows it as an event if it takes it.</summary>
    private void SendToRoom(RoomFollower room, Decision d, Colour? of)
    {
        if (!room.Plays(of) || room.Deciding)
        {
            return;
        }

        if (!d.IsPick)
        {
            // One press, one roll, as on a board of its own; a refusal gives the dice back.
            views.DiceButton.Interactable = false;
        }

        room.Decide(d);
    }

    private void OnRoomRefused(Decision d, string reason)
    {
        if (!d.IsPick)
        {
            views.DiceButton.Interactable = DiceTakesPress;
        }
    }

    /// <summary>The line stays on the board a moment, then the menu.</summary>
    private IEnumerator<Wait> BackToMenuAfterLoss()
    {
        yield return Wait.For(LostLineTime);
        PressTo("Main Menu");
    }

    /// <summary>Leaving the board leaves its room: the connection closes and a server started here stops.</summary>
    private void LeaveRoom()
    {
        if (Room is null)
        {
            return;
        }

        _ = Room.Session.Leave();
    }
}
