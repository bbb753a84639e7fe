using Ludo.Rules;

namespace Ludo.Online;

/// <summary>The room server's address, its hub's methods and the limits both ends hold to.</summary>
public static class Protocol
{
    /// <summary>The port a server listens on when it is not told another.</summary>
    public const int DefaultPort = 7719;

    public const string HubPath = "/room";

    /// <summary>No message from a client may be larger: every real one is far smaller.</summary>
    public const int MaxMessageBytes = 4096;

    public const int MaxNameLength = 20;

    /// <summary>Seven symbols of a 32-symbol alphabet: 35 bits. No 0/O or 1/I, so a code read aloud survives.</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";

    public const int CodeLength = 7;

    public const string Person = "person";
    public const string Computer = "computer";

    // Hub methods the client calls.
    public const string Host = nameof(Host);
    public const string Join = nameof(Join);
    public const string Rejoin = nameof(Rejoin);
    public const string Start = nameof(Start);
    public const string Decide = nameof(Decide);

    // Messages the server sends.
    public const string RoomChanged = "Room";
    public const string EventsHappened = "Events";
    public const string CountdownStarted = "Countdown";

    /// <summary>A person's contribution to the room's dice: exactly 16 bytes as 32 lower-case hex digits.</summary>
    public static bool IsContribution(string? text) => RoomDice.IsHex(text, RoomDice.ContributionBytes);

    /// <summary>The address of the hub on a server given as "http://host:port".</summary>
    public static Uri HubOf(string server) => new(server.TrimEnd('/') + HubPath);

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

/// <summary>A new room: the host's name, the player count, and for each colour in play, in turn order, "person" or "computer".</summary>
/// <param name="Level">The computer's level on every computer seat, unless <paramref name="SeatLevels"/> gives each its own.</param>
/// <param name="SeatLevels">Per seat in turn order, the computer's level on a computer seat (anything on a person's).</param>
/// <param name="Contribution">The host's contribution to the dice (<see cref="Protocol.IsContribution"/>); the client fills it in.</param>
public sealed record HostRequest(string Name, int Players, string[] Seats, int Level = (int)Ludo.Rules.Level.Medium, int[]? SeatLevels = null, string? Contribution = null);

/// <summary>The answer to a host, join or rejoin: the room, the caller's seat, and everything that happened so far.</summary>
/// <param name="Secret">The seat's secret for a rejoin; issued once, at the first join, and empty after a rejoin.</param>
public sealed record Joined(string Code, string Seat, string Secret, RoomView Room, WireEvent[] Events);

/// <summary>
/// Who sits where in a room, and where its match stands: with the commitment to the dice's secret from the start,
/// and the secret itself once the match is over (<see cref="RoomDice"/>).
/// </summary>
public sealed record RoomView(string Code, int Players, bool Started, bool Over, SeatView[] Seats, string? DiceCommitment = null, string? DiceSecret = null);

/// <summary>
/// One seat: its colour id, "person" or "computer", the person's name, whether they are connected, whether they
/// host, the computer's level on a computer seat, the person's contribution to the dice once seated, and whether
/// the computer plays a person's seat for them.
/// </summary>
public sealed record SeatView(string Colour, string Kind, string? Name, bool Connected, bool Host, int Level = 0, string? Contribution = null, bool StandIn = false);

/// <summary>
/// A person's turn waits: <paramref name="Seconds"/> left before the computer plays it, for a connected person
/// their turn's limit, for a dropped one the wait for them to come back (0: the computer plays the seat from now).
/// </summary>
public sealed record Countdown(string Seat, int Seconds);

/// <summary>
/// One of the match's events as the server sends it, numbered from 1 in the room. The fields are the rules'
/// (<see cref="MatchEvent"/>), with what a client cannot work out for itself: the movable tokens of an evaluation,
/// and whether a hand-over offers the dice to a person.
/// </summary>
public sealed record WireEvent(
    int Seq,
    string Kind,
    string Turn,
    string? Token = null,
    string? By = null,
    int Value = 0,
    int From = 0,
    int To = 0,
    string? Cell = null,
    string? Outcome = null,
    string[]? Movable = null,
    bool Offered = false)
{
    public static WireEvent Of(int seq, in MatchEvent e, Match m) => new(
        seq,
        e.Kind.ToString(),
        MatchEvents.TurnId(e.Turn),
        e.Kind is MatchEventKind.TokenTaken or MatchEventKind.Moved or MatchEventKind.NoMove or MatchEventKind.Housed or MatchEventKind.Captured ? e.Token.Id : null,
        e.Kind == MatchEventKind.Captured ? e.By.Id : null,
        e.Value,
        e.From,
        e.To,
        e.Cell,
        e.Kind == MatchEventKind.Evaluated ? e.Outcome.Word() : null,
        e.Kind == MatchEventKind.Evaluated ? [.. m.Movable.ToArray().Select(t => t.Id)] : null,
        e.Kind == MatchEventKind.HandedOver && m.DiceOffered);
}
