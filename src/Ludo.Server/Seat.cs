using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Server;

/// <summary>One colour's place at a room's table: a person bound to a secret, or the computer.</summary>
public sealed class Seat(Colour colour, SeatKind kind)
{
    public Colour Colour => colour;

    public SeatKind Kind => kind;

    public string? Name { get; set; }

    /// <summary>The hash of the secret issued at the seat's first join; null while nobody has taken it.</summary>
    public byte[]? SecretHash { get; set; }

    /// <summary>The connection playing the seat now; null while its person is away.</summary>
    public string? ConnectionId { get; set; }

    /// <summary>The server the connection is on, when rooms are shared between servers; null on a server alone.</summary>
    public string? Server { get; set; }

    public bool Host { get; set; }

    /// <summary>The person's contribution to the room's dice, given when they took the seat; a rejoin keeps it.</summary>
    public string? Contribution { get; set; }

    /// <summary>The computer plays this person's turns until they are back.</summary>
    public bool StandIn { get; set; }

    /// <summary>The person's turns in a row whose limit passed without a decision.</summary>
    public int TimedOut { get; set; }

    /// <summary>The turn (the room's count of hand-overs) whose limit passed last.</summary>
    public int TimedOutAt { get; set; } = -1;

    /// <summary>Room time at which the person's connection went.</summary>
    public double DroppedAt { get; set; }

    /// <summary>The same as UTC, for the store: a server taking the room up goes on with the wait, not a new one.</summary>
    public DateTime? DroppedUtc { get; set; }

    /// <summary>Room time from which a dropped person's turn waits for them, and the same as UTC for the store: a room taken up elsewhere waits on, not again.</summary>
    public double? WaitFrom { get; set; }

    public DateTime? WaitUtc { get; set; }

    /// <summary>Once the match is over: the person's contribution to the next one's dice, when they said yes to it.</summary>
    public string? Rematch { get; set; }

    /// <summary>Room time from which the seat's reactions are counted (<see cref="Room.React"/>).</summary>
    public double ReactionsFrom { get; set; } = double.MinValue;

    public bool Taken => SecretHash is not null;

    public bool Connected => ConnectionId is not null;

    public SeatView View => new(colour, kind, Name, Connected, Host, Contribution: Contribution, StandIn: StandIn);
}
