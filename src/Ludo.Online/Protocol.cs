using Ludo.Rules;

namespace Ludo.Online;

/// <summary>The room server's address, its version of the wire, and the limits both ends hold to.</summary>
public static class Protocol
{
    /// <summary>
    /// The wire's version: a client says it when it connects (<see cref="VersionQuery"/> in the hub's address) and
    /// a server of another version refuses its every call with <see cref="RefusalCode.Version"/>.
    /// </summary>
    public const int Version = 2;

    public const string VersionQuery = "version";

    /// <summary>The port a server listens on when it is not told another.</summary>
    public const int DefaultPort = 7719;

    public const string HubPath = "/room";

    /// <summary>No message from a client may be larger: every real one is far smaller.</summary>
    public const int MaxMessageBytes = 4096;

    public const int MaxNameLength = PlayerNames.MaxLength;

    /// <summary>Seven symbols of a 32-symbol alphabet: 35 bits. No 0/O or 1/I, so a code read aloud survives.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    public const int CodeLength = 7;

    /// <summary>A person's contribution to the room's dice: exactly 16 bytes as 32 lower-case hex digits.</summary>
    public static bool IsContribution(string? text) => RoomDice.IsHex(text, RoomDice.ContributionBytes);

    /// <summary>The address of the hub on a server given as "http://host:port", with this client's version.</summary>
    public static Uri HubOf(string server) => new($"{server.TrimEnd('/')}{HubPath}?{VersionQuery}={Version}");

    /// <summary>A room code as typed: upper-cased, without spaces or dashes; null when it cannot be one.</summary>
    public static string? CleanCode(string? typed)
    {
        if (typed is null || typed.Length > 32)
        {
            return null;
        }

        var code = string.Concat(typed.Where(ch => ch is not (' ' or '-'))).ToUpperInvariant();
        return code.Length == CodeLength && code.All(CodeAlphabet.Contains) ? code : null;
    }
}

/// <summary>The hub's methods, as a client calls them; each answers a <see cref="Reply"/>.</summary>
public static class HubMethods
{
    public const string Host = nameof(Host);
    public const string Join = nameof(Join);
    public const string Rejoin = nameof(Rejoin);
    public const string Start = nameof(Start);
    public const string Decide = nameof(Decide);
    public const string Watch = nameof(Watch);
    public const string Rematch = nameof(Rematch);
    public const string React = nameof(React);
    public const string OpenRooms = nameof(OpenRooms);
}

/// <summary>What the server sends a seated client, as methods the client handles (the names are the wire's).</summary>
public interface IRoomClient
{
    /// <summary>Who sits where and where the match stands, whenever that changes.</summary>
    Task Room(RoomView room);

    /// <summary>The match's events in order; a number may come again (after a rejoin, or a room taken up by another server).</summary>
    Task Events(WireEvent[] events);

    /// <summary>A person's turn waits, and for how long.</summary>
    Task Countdown(Countdown countdown);

    /// <summary>A seat sent one of the fixed reactions.</summary>
    Task Reaction(ReactionSent reaction);

    /// <summary>The finished match's record, as the server keeps it, for the client's history.</summary>
    Task Record(RoomRecord record);
}

/// <summary>The only things a seat can say: fixed, so there is nothing to moderate.</summary>
public enum Reaction
{
    ThumbsUp,
    NiceMove,
    Oops,
    Laugh,
    GoodGame,
    Wave,
}

public enum SeatKind
{
    Person,
    Computer,
}

public enum DecisionKind
{
    Roll,
    Pick,
}

/// <summary>Why a call was refused: a client decides by the code, and shows the message.</summary>
public enum RefusalCode
{
    /// <summary>The client speaks another version of the wire.</summary>
    Version,

    /// <summary>The call's arguments are not what the method takes.</summary>
    BadRequest,

    /// <summary>A name, a code, a room's seats or a contribution that cannot be one.</summary>
    Invalid,

    /// <summary>Too many calls, joins, rooms or connections from the caller's address or network, or on the server.</summary>
    Limit,

    NoRoom,

    RoomFull,

    /// <summary>The seat is not the caller's (a wrong secret), or the caller has no seat.</summary>
    NotYourSeat,

    /// <summary>This connection already has a seat.</summary>
    Seated,

    /// <summary>The call does not fit the room or match as it stands now: not the host, not begun, over, not your turn, not offered.</summary>
    NotNow,

    /// <summary>The server could not take the call now; try again.</summary>
    Unavailable,
}

/// <summary>A call refused: the code to act on and the line to show.</summary>
public sealed record Refused(RefusalCode Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>
/// The answer to every call: ok, with the seat taken for a host, join or rejoin; or refused with a code and a
/// message for the player.
/// </summary>
public sealed record Reply(bool Ok, RefusalCode? Code = null, string? Message = null, Joined? Joined = null, OpenRoom[]? Rooms = null)
{
    public static readonly Reply Done = new(true);

    public static Reply Of(Refused? refused) => refused is null ? Done : new Reply(false, refused.Code, refused.Message);

    public static Reply Of(Joined joined) => new(true, Joined: joined);

    public static Reply No(RefusalCode code, string message) => new(false, code, message);

    /// <summary>The refusal; null when the call was taken.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Refused? Refusal => Ok ? null : new Refused(Code ?? RefusalCode.BadRequest, Message ?? "refused");
}

/// <summary>A new room: the host's name, the player count, and for each colour in play, in turn order, a person or the computer.</summary>
/// <param name="Level">The computer's level on every computer seat, unless <paramref name="SeatLevels"/> gives each its own.</param>
/// <param name="SeatLevels">Per seat in turn order, the computer's level on a computer seat (anything on a person's).</param>
/// <param name="Contribution">The host's contribution to the dice (<see cref="Protocol.IsContribution"/>); the client fills it in.</param>
/// <param name="HouseRules">The variants the room plays, by their names (<see cref="HouseRuleNames"/>); null or empty for none.</param>
/// <param name="Open">Listed among the server's open rooms, for anyone on it to join or watch.</param>
public sealed record HostRequest(string Name, int Players, SeatKind[] Seats, int Level = (int)Ludo.Rules.Level.Medium, int[]? SeatLevels = null, string? Contribution = null, string[]? HouseRules = null, bool Open = false);

/// <summary>A person takes the first free seat of a room.</summary>
public sealed record JoinRequest(string Code, string Name, string? Contribution = null);

/// <summary>A person takes their seat back; the server sends every event after <paramref name="Since"/>, the last number the client holds.</summary>
/// <param name="Match">Which of the room's matches <paramref name="Since"/> counts in (1 for the first); another sends them all.</param>
public sealed record RejoinRequest(string Code, Colour Seat, string Secret, int Since = 0, int Match = 0);

/// <summary>Follows a room without a seat: its view and every event, nothing to decide.</summary>
public sealed record WatchRequest(string Code);

/// <summary>This seat says yes to another match in the room, with its contribution to that match's dice.</summary>
public sealed record RematchRequest(string? Contribution = null);

public sealed record ReactRequest(Reaction Reaction);

/// <summary>A seat's reaction, to every client of the room.</summary>
public sealed record ReactionSent(Colour Seat, Reaction Reaction);

/// <summary>
/// A finished match of a room: its number in the room and its record (<see cref="MatchRecord"/>'s JSON: setup, seats,
/// dice with the secret, decisions). A client reads it as it reads any file: bounded, and checked as a whole.
/// </summary>
public sealed record RoomRecord(int Match, string Record);

/// <summary>A room of the server's open list: its code, its host's name, seats taken of seats for people, and whether its match has begun.</summary>
public sealed record OpenRoom(string Code, string Host, int Players, int People, int Taken, bool Started);

/// <summary>A roll, or a pick of one of the movable tokens.</summary>
public sealed record DecideRequest(DecisionKind Kind, Token? Token = null)
{
    public static DecideRequest Of(Decision d) => d.IsPick ? new(DecisionKind.Pick, d.Token) : new(DecisionKind.Roll);

    /// <summary>The decision; null for a pick without a token.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Decision? Decision => Kind switch
    {
        DecisionKind.Roll when Token is null => Rules.Decision.Roll,
        DecisionKind.Pick when Token is { } t => Rules.Decision.PickOf(t),
        _ => null,
    };
}

/// <summary>
/// A seat taken: the room, the caller's seat, and its secret. The events so far follow as <see cref="IRoomClient.Events"/>
/// messages, with the room's view first.
/// </summary>
/// <param name="Secret">The seat's secret for a rejoin; issued once, at the first join, and empty after a rejoin.</param>
/// <param name="Watching">A watcher's: no seat is its own (<paramref name="Seat"/> means nothing) and it decides nothing.</param>
public sealed record Joined(string Code, Colour Seat, string Secret, RoomView Room, bool Watching = false);

/// <summary>
/// Who sits where in a room, and where its match stands: with the commitment to the dice's secret from the start,
/// and the secret itself once the match is over (<see cref="RoomDice"/>).
/// </summary>
/// <param name="HouseRules">The variants its match plays, sorted names; null for none.</param>
/// <param name="Match">Which of the room's matches this is: 1, and one more at every rematch; its events are numbered from 1 again.</param>
/// <param name="Watchers">How many follow the room without a seat.</param>
/// <param name="Rematch">Once the match is over, the seats that said yes to another.</param>
/// <param name="RematchCommitment">Once the match is over, the commitment to the next match's dice secret, told before anyone says yes.</param>
public sealed record RoomView(
    string Code,
    int Players,
    bool Started,
    bool Over,
    SeatView[] Seats,
    string? DiceCommitment = null,
    string? DiceSecret = null,
    int Match = 1,
    int Watchers = 0,
    bool Open = false,
    Colour[]? Rematch = null,
    string? RematchCommitment = null,
    string[]? HouseRules = null);

/// <summary>
/// One seat: its colour, a person or the computer, the person's name, whether they are connected, whether they
/// host, the computer's level on a computer seat, the person's contribution to the dice once seated, and whether
/// the computer plays a person's seat for them.
/// </summary>
public sealed record SeatView(Colour Colour, SeatKind Kind, string? Name, bool Connected, bool Host, int Level = 0, string? Contribution = null, bool StandIn = false);

/// <summary>
/// A person's turn waits: <paramref name="Seconds"/> left before the computer plays it, for a connected person
/// their turn's limit, for a dropped one the wait for them to come back (0: the computer plays the seat from now).
/// </summary>
public sealed record Countdown(Colour Seat, int Seconds);

/// <summary>
/// One of the match's events as the server sends it, numbered from 1 in the room. The fields are the rules'
/// (<see cref="MatchEvent"/>), with what a client cannot work out for itself: the movable tokens of an evaluation,
/// and whether a hand-over offers the dice to a person. <see cref="Turn"/> is null once the match is over.
/// </summary>
public sealed record WireEvent(
    int Seq,
    MatchEventKind Kind,
    Colour? Turn,
    Token? Token = null,
    Token? By = null,
    int Value = 0,
    int From = 0,
    int To = 0,
    string? Cell = null,
    Outcome? Outcome = null,
    Token[]? Movable = null,
    bool Offered = false)
{
    public static WireEvent Of(int seq, in MatchEvent e, Match m) => new(
        seq,
        e.Kind,
        e.Turn,
        e.Kind is MatchEventKind.TokenTaken or MatchEventKind.Moved or MatchEventKind.NoMove or MatchEventKind.Housed or MatchEventKind.Captured ? e.Token : null,
        e.Kind == MatchEventKind.Captured ? e.By : null,
        e.Value,
        e.From,
        e.To,
        e.Cell,
        e.Kind == MatchEventKind.Evaluated ? e.Outcome : null,
        e.Kind == MatchEventKind.Evaluated ? m.Movable.ToArray() : null,
        e.Kind == MatchEventKind.HandedOver && m.DiceOffered);

    /// <summary>
    /// The events a fresh match says as its clients are told them (numbered from 1, log lines left out) while its
    /// decisions are made again, and after them up to its next decision; <see cref="InvalidDataException"/> where
    /// one is not offered.
    /// </summary>
    public static List<WireEvent> Replayed(Match fresh, IEnumerable<Decision> decisions)
    {
        var events = new List<WireEvent>();
        Match.Replay(fresh, decisions, e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                events.Add(Of(events.Count + 1, e, fresh));
            }
        });
        return events;
    }

    /// <summary>The same event, the movable tokens compared by their order.</summary>
    public bool Same(WireEvent other) =>
        this with { Movable = null } == other with { Movable = null } && (Movable ?? []).SequenceEqual(other.Movable ?? []);
}
