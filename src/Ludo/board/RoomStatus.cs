using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Board;

/// <summary>
/// What an online board says of its room: over the banner, the room's code and whose turn it is, with a line for
/// what the network is doing (a seat's countdown, this client reconnecting, the server gone); under each other
/// person's name on their panel, whether they are away. Texts change only when what they say does.
/// </summary>
public sealed class RoomStatus(BoardPresenter presenter, RoomFollower room) : Behaviour
{
    public const string TurnLineName = "RoomTurnLine";
    public const string AlertLineName = "RoomAlertLine";

    // This seat's own turn limit is a warning over the board once it runs this low.
    private const int HurryFrom = 10;

    private readonly TextLabel?[] seatLines = new TextLabel?[4];
    private TextLabel turnLine = null!;
    private TextLabel alertLine = null!;
    private (Colour? Turn, Colour? Counting, int Seconds, bool Reconnecting, string? Lost, int Away, bool Lagging) shown = (null, null, -1, false, null, -1, false);

    /// <summary>The strip in the banner's place, so no advert shows past its edges; its texts come with <see cref="Add"/>.</summary>
    public static SceneObject BuildStrip(Scene scene, SceneObject banner)
    {
        banner.SetActive(false);
        var strip = scene.Create("RoomStrip", null, BoardGeometry.BannerRect.Center, BoardGeometry.BannerRect.Size);
        strip.Add(new Image(Theme.CardPicture("room strip")));
        scene.Create(TurnLineName, strip, new Vector2(0, -8), new Vector2(430, 16)).Add(new TextLabel("", 13, Theme.Ink));
        scene.Create(AlertLineName, strip, new Vector2(0, 9), new Vector2(430, 14)).Add(new TextLabel("", 11, Theme.Danger));
        return strip;
    }

    public static void Add(Scene scene, SceneObject strip, BoardPresenter presenter, RoomFollower room)
    {
        var status = strip.Add(new RoomStatus(presenter, room));
        status.turnLine = scene.Find(TurnLineName)!.Require<TextLabel>();
        status.alertLine = scene.Find(AlertLineName)!.Require<TextLabel>();
        foreach (var c in Colours.All)
        {
            status.seatLines[(int)c] = scene.Find($"{c.Name()}Level")?.Get<TextLabel>();
        }
    }

    /// <summary>"YOU" at this computer's seat, "COMPUTER" at the computer's, else the person's name.</summary>
    public static string SeatLabel(RoomFollower room, Colour c) =>
        room.Plays(c) ? "YOU" : room.SeatOf(c) is { Kind: Online.SeatKind.Person } s ? s.Name ?? c.Name().ToUpperInvariant() : "COMPUTER";

    /// <summary>Another person's seat keeps a line for whether they are away; null for the others.</summary>
    public static string? SeatLine(RoomFollower room, Colour c) =>
        !room.Plays(c) && room.SeatOf(c) is { Kind: Online.SeatKind.Person } ? "" : null;

    /// <summary>The roll prompt of a seat: this computer's own, the computer's, or the name of the person to roll.</summary>
    public static Picture Prompt(RoomFollower room, Colour c) =>
        room.Plays(c) ? BoardPictures.RollPrompt
        : room.SeatOf(c) is { Kind: Online.SeatKind.Person } s ? BoardPictures.WaitingPrompt(s.Name ?? c.Name().ToUpperInvariant())
        : BoardPictures.ComputerPrompt;

    /// <summary>Whose seat the computer plays, and how the person takes it back: by coming back, or by playing.</summary>
    private string StandInLine(Colour c) =>
        room.SeatOf(c) is not { Connected: true } ? $"THE COMPUTER PLAYS FOR {SeatLabel(room, c)} UNTIL THEY ARE BACK"
        : room.Plays(c) ? "THE COMPUTER PLAYS FOR YOU: ROLL OR PICK TO PLAY AGAIN"
        : $"THE COMPUTER PLAYS FOR {SeatLabel(room, c)} UNTIL THEY PLAY AGAIN";

    public override void Tick()
    {
        var countdown = room.Countdown;
        var away = 0;
        foreach (var s in room.Room.Seats)
        {
            away = (away << 2) | (s.Connected ? 0 : 1) | (room.StandingIn(s.Colour) ? 2 : 0);
        }

        var now = (presenter.TurnShown, countdown?.Seat, countdown?.Seconds ?? -1, room.Reconnecting, room.Lost, away, room.Disagreements > 0);
        if (now == shown)
        {
            return;
        }

        shown = now;

        // A present person's turn counts down beside whose turn it is; an absent one's is the network's news.
        var deciding = countdown is { } turnWait && room.SeatOf(turnWait.Seat) is { Connected: true } ? turnWait : ((Colour Seat, int Seconds)?)null;
        var absent = deciding is null ? countdown : null;
        var limit = deciding is { } w ? string.Create(CultureInfo.InvariantCulture, $" · {w.Seconds} S") : "";
        turnLine.Text = $"ROOM {room.Session.Code} · " + (presenter.TurnShown is not { } turn ? "RESULTS"
            : room.Plays(turn) ? "YOUR TURN" + (deciding?.Seat == turn ? limit : "")
            : $"TURN: {SeatLabel(room, turn)}" + (deciding?.Seat == turn ? limit : ""));
        alertLine.Text = room.Lost is { } lost ? lost
            : room.Disagreements > 0 ? "THIS BOARD CANNOT FOLLOW THE ROOM: LEAVE IT AND JOIN AGAIN"
            : room.Reconnecting ? "RECONNECTING…"
            : absent is { } waits ? string.Create(CultureInfo.InvariantCulture, $"{SeatLabel(room, waits.Seat)} IS AWAY · THE COMPUTER PLAYS IN {waits.Seconds} S")
            : deciding is { } mine && room.Plays(mine.Seat) && mine.Seconds <= HurryFrom
                ? string.Create(CultureInfo.InvariantCulture, $"{mine.Seconds} S LEFT, THEN THE COMPUTER PLAYS FOR YOU")
            : presenter.TurnShown is { } standIn && room.StandingIn(standIn) ? StandInLine(standIn)
            : "";
        foreach (var c in Colours.All)
        {
            if (seatLines[(int)c] is { } line && room.SeatOf(c) is { } seat)
            {
                line.Text = room.StandingIn(c) && (seat.Connected || absent?.Seat != c) ? "COMPUTER PLAYS"
                    : seat.Connected ? ""
                    : absent is { } d && d.Seat == c ? string.Create(CultureInfo.InvariantCulture, $"AWAY · {d.Seconds} S")
                    : "AWAY";
            }
        }
    }
}
