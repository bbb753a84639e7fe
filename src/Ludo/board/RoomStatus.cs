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

    public static void Add(Scene scene, SceneObject strip, BoardPresenter presenter)
    {
        var status = strip.Add(new RoomStatus(presenter, presenter.Room!));
        status.turnLine = scene.Find(TurnLineName)!.Require<TextLabel>();
        status.alertLine = scene.Find(AlertLineName)!.Require<TextLabel>();
        foreach (var c in Colours.All)
        {
            status.seatLines[(int)c] = scene.Find($"{c.Name()}Level")?.Get<TextLabel>();
        }
    }

    /// <summary>"YOU" at this computer's seat, "COMPUTER" at the computer's, else the person's name.</summary>
    public static string SeatLabel(RoomFollower room, Colour c) =>
        room.Plays(c) ? "YOU" : room.SeatOf(c) is { Kind: Online.Protocol.Person } s ? s.Name ?? c.Name().ToUpperInvariant() : "COMPUTER";

    /// <summary>Another person's seat keeps a line for whether they are away; null for the others.</summary>
    public static string? SeatLine(RoomFollower room, Colour c) =>
        !room.Plays(c) && room.SeatOf(c) is { Kind: Online.Protocol.Person } ? "" : null;

    /// <summary>The roll prompt of a seat: this computer's own, the computer's, or the name of the person to roll.</summary>
    public static Picture Prompt(RoomFollower room, Colour c) =>
        room.Plays(c) ? BoardPictures.RollPrompt
        : room.SeatOf(c) is { Kind: Online.Protocol.Person } s ? BoardPictures.WaitingPrompt(s.Name ?? c.Name().ToUpperInvariant())
        : BoardPictures.ComputerPrompt;

    public override void Tick()
    {
        var countdown = room.Countdown;
        var away = 0;
        foreach (var s in room.Room.Seats)
        {
            away = (away << 1) | (s.Connected ? 0 : 1);
        }

        var now = (presenter.TurnShown, countdown?.Seat, countdown?.Seconds ?? -1, room.Reconnecting, room.Lost, away, room.Disagreements > 0);
        if (now == shown)
        {
            return;
        }

        shown = now;
        turnLine.Text = $"ROOM {room.Session.Code} · " + (presenter.TurnShown is not { } turn ? "RESULTS" : room.Plays(turn) ? "YOUR TURN" : $"TURN: {SeatLabel(room, turn)}");
        alertLine.Text = room.Lost is { } lost ? lost
            : room.Disagreements > 0 ? "THIS BOARD CANNOT FOLLOW THE ROOM: LEAVE IT AND JOIN AGAIN"
            : room.Reconnecting ? "RECONNECTING…"
            : countdown is { } waits ? string.Create(CultureInfo.InvariantCulture, $"{SeatLabel(room, waits.Seat)} IS AWAY · THE COMPUTER PLAYS IN {waits.Seconds} S")
            : presenter.TurnShown is { } standIn && room.StandingIn(standIn) ? $"THE COMPUTER PLAYS FOR {SeatLabel(room, standIn)} UNTIL THEY ARE BACK"
            : "";
        foreach (var c in Colours.All)
        {
            if (seatLines[(int)c] is { } line && room.SeatOf(c) is { } seat)
            {
                line.Text = seat.Connected ? ""
                    : countdown is { } d && d.Seat == c ? string.Create(CultureInfo.InvariantCulture, $"AWAY · {d.Seconds} S")
                    : room.StandingIn(c) ? "COMPUTER PLAYS"
                    : "AWAY";
            }
        }
    }
}
