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

    public const string RematchLineName = "RematchLine";

    /// <summary>How long a reaction stays beside its sender's panel.</summary>
    public const long ReactionMilliseconds = 2000;

    private readonly TextLabel?[] seatLines = new TextLabel?[4];
    private readonly SceneObject?[] bubbles = new SceneObject?[4];
    private TextLabel? rematchLine;
    private Image? rematchFace;
    private string rematchShown = "";
    private TextLabel turnLine = null!;
    private TextLabel alertLine = null!;
    private (Colour? Turn, Colour? Counting, int Seconds, bool Reconnecting, string? Lost, int Away, bool Lagging, int Watchers, int Finished) shown = (null, null, -1, false, null, -1, false, -1, -1);

    /// <summary>The strip in the banner's place, so no advert shows past its edges; its texts come with <see cref="Add"/>.</summary>
    public static SceneObject BuildStrip(Scene scene, SceneObject banner)
    {
        banner.SetActive(false);
        var strip = scene.Create("RoomStrip", null, BoardGeometry.BannerRect.Center, BoardGeometry.BannerRect.Size);
        strip.Add(new Image(Theme.CardPicture("room strip")));
        // Left of the strip's end, where REACT stands.
        scene.Create(TurnLineName, strip, new Vector2(-34, -8), new Vector2(370, 16)).Add(new TextLabel("", 13, Theme.Ink));
        scene.Create(AlertLineName, strip, new Vector2(-34, 9), new Vector2(370, 14)).Add(new TextLabel("", 11, Theme.Danger));
        return strip;
    }

    public static void Add(Scene scene, SceneObject strip, BoardPresenter presenter, RoomFollower room)
    {
        var status = strip.Add(new RoomStatus(presenter, room));
        status.turnLine = scene.Find(TurnLineName)!.Require<TextLabel>();
        status.alertLine = scene.Find(AlertLineName)!.Require<TextLabel>();
        foreach (var c in Colours.All)
        {
            status.seatLines[(int)c] = room.SeatOf(c) is { Kind: Online.SeatKind.Person } ? scene.Find($"{c.Name()}Level")?.Get<TextLabel>() : null;
            status.bubbles[(int)c] = scene.Find($"{c.Name()}Reaction");
        }

        status.rematchLine = scene.Find(RematchLineName)?.Get<TextLabel>();
        status.rematchFace = scene.Find("ReplayButton")?.Get<Image>();
    }

    /// <summary>The results' line and button for another match: who said yes, and for the host, starting with them.</summary>
    private void ShowRematch()
    {
        var view = room.Room;
        if (rematchLine is null || !view.Over)
        {
            return;
        }

        var people = view.Seats.Where(s => s.Kind == Online.SeatKind.Person).ToArray();
        var yes = view.Rematch ?? [];
        var mine = room.Seat is { } me && yes.Contains(me) && !room.Watching;
        var host = !room.Watching && Array.Find(people, s => s.Host)?.Colour == room.Seat;
        var waiting = string.Join(", ", people.Where(p => !yes.Contains(p.Colour)).Select(p => SeatLabel(room, p.Colour)));
        var count = string.Create(CultureInfo.InvariantCulture, $"{yes.Length} OF {people.Length} SAID YES");
        var line = room.Watching ? $"WATCHING · ANOTHER MATCH SHOWS HERE AS IT BEGINS · {count}"
            : !mine ? $"ANOTHER MATCH IN THIS ROOM? REMATCH · {count}"
            : host ? $"WAITING FOR {waiting} · START NOW PLAYS WITH THOSE WHO SAID YES"
            : $"WAITING FOR {waiting} · {count}";
        if (line == rematchShown)
        {
            return;
        }

        rematchShown = line;
        rematchLine.Text = line;
        if (rematchFace is not null)
        {
            rematchFace.Owner.SetActive(!room.Watching);
            rematchFace.Picture = mine && host ? StartNowPicture : RematchPicture;
        }
    }

    public static readonly Picture RematchPicture = Theme.ButtonPicture("REMATCH", Theme.Ok);

    public static readonly Picture StartNowPicture = Theme.ButtonPicture("START NOW", Theme.Ok);

    /// <summary>Each seat's latest reaction, for two seconds.</summary>
    private void ShowReactions()
    {
        var now = Environment.TickCount64;
        foreach (var c in Colours.All)
        {
            if (bubbles[(int)c] is not { } bubble)
            {
                continue;
            }

            var live = room.Reactions[(int)c] is { } r && now - r.At < ReactionMilliseconds;
            if (live)
            {
                bubble.Require<TextLabel>().Text = Words(room.Reactions[(int)c]!.Value.Reaction);
            }

            if (bubble.ActiveSelf != live)
            {
                bubble.SetActive(live);
            }
        }
    }

    /// <summary>"YOU" at this computer's seat, "COMPUTER" at the computer's, else the person's name.</summary>
    public static string SeatLabel(RoomFollower room, Colour c) =>
        room.Plays(c) ? "YOU" : room.SeatOf(c) is { Kind: Online.SeatKind.Person } s ? s.Name ?? c.Name().ToUpperInvariant() : "COMPUTER";

    /// <summary>Another person's seat keeps a line for whether they are away, the computer's says its level; null for this computer's own.</summary>
    public static string? SeatLine(RoomFollower room, Colour c) => room.SeatOf(c) switch
    {
        { Kind: Online.SeatKind.Computer, Level: var level } when Levels.IsKnown(level) => Levels.FromStored(level).Word(),
        { Kind: Online.SeatKind.Person } when !room.Plays(c) => "",
        _ => null,
    };

    /// <summary>What each reaction reads beside its sender's panel.</summary>
    public static string Words(Online.Reaction r) => r switch
    {
        Online.Reaction.ThumbsUp => "THUMBS UP!",
        Online.Reaction.NiceMove => "NICE MOVE!",
        Online.Reaction.Oops => "OOPS!",
        Online.Reaction.Laugh => "HA HA HA!",
        Online.Reaction.GoodGame => "GOOD GAME!",
        _ => "HELLO!",
    };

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
        ShowReactions();
        ShowRematch();
        var countdown = room.Countdown;
        var away = 0;
        foreach (var s in room.Room.Seats)
        {
            away = (away << 2) | (s.Connected ? 0 : 1) | (room.StandingIn(s.Colour) ? 2 : 0);
        }

        var now = (presenter.TurnShown, countdown?.Seat, countdown?.Seconds ?? -1, room.Reconnecting, room.Lost, away, room.Disagreements > 0, room.Room.Watchers, presenter.Winners.Count);
        if (now == shown)
        {
            return;
        }

        shown = now;

        // A present person's turn counts down beside whose turn it is; an absent one's is the network's news.
        var deciding = countdown is { } turnWait && room.SeatOf(turnWait.Seat) is { Connected: true } ? turnWait : ((Colour Seat, int Seconds)?)null;
        var absent = deciding is null ? countdown : null;
        var limit = deciding is { } w ? string.Create(CultureInfo.InvariantCulture, $" · {w.Seconds} S") : "";
        // A watcher, or a player whose colour has finished, follows the rest as a watcher does.
        var watching = room.Watching ? "WATCHING · "
            : room.Seat is { } own && presenter.Winners.Contains(own) && presenter.TurnShown is not null ? "YOU FINISHED · WATCHING · " : "";
        var watchers = room.Room.Watchers > 0 && !room.Watching ? string.Create(CultureInfo.InvariantCulture, $" · {room.Room.Watchers} WATCHING") : "";
        turnLine.Text = watching + $"ROOM {room.Session.Code} · " + (presenter.TurnShown is not { } turn ? "RESULTS" + watchers
            : room.Plays(turn) ? "YOUR TURN" + (deciding?.Seat == turn ? limit : "") + watchers
            : $"TURN: {SeatLabel(room, turn)}" + (deciding?.Seat == turn ? limit : "") + watchers);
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
