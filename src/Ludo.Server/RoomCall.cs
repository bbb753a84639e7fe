using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Server;

public enum CallKind
{
    Join,
    Rejoin,
    Start,
    Decide,
    Drop,
}

/// <summary>
/// A client's call into a room as data, so that the server the client is connected to can hand it to the server
/// that drives the room. <see cref="Text"/> is the name of a join, the seat of a rejoin or the decision;
/// <see cref="Contribution"/> the joining person's contribution to the dice.
/// </summary>
public sealed record RoomCall(CallKind Kind, string ConnectionId, string? Server, string? Text = null, string? Secret = null, string? Contribution = null)
{
    /// <summary>Runs the call in the room; the caller holds the room's gate.</summary>
    public RoomAnswer Run(Room r, double now)
    {
        switch (Kind)
        {
            case CallKind.Join:
                return r.Join(Text ?? "", ConnectionId, now, Server, Contribution) is var (seat, secret)
                    ? new RoomAnswer(new Joined(r.Code, seat.Colour.Id(), secret, r.View, [.. r.Log]))
                    : new RoomAnswer(Error: r.Match is null ? "that room is full" : "that room's match has begun");
            case CallKind.Rejoin:
                return Colours.Parse(Text) is { } colour && r.Rejoin(colour, Secret ?? "", ConnectionId, now, Server) is { } s
                    ? new RoomAnswer(new Joined(r.Code, s.Colour.Id(), "", r.View, [.. r.Log]))
                    : new RoomAnswer(Error: "that seat is not yours");
            case CallKind.Start:
                return new RoomAnswer(Refusal: r.Start(ConnectionId, now));
            case CallKind.Decide:
                return new RoomAnswer(Refusal: Decision.Parse(Text) is { } d ? r.Decide(ConnectionId, d, now) : "not a decision");
            default:
                // Only the connection on that server: the person may be back in the seat from another by now.
                if (r.SeatOf(ConnectionId)?.Server == Server)
                {
                    r.Drop(ConnectionId, now);
                }

                return new RoomAnswer();
        }
    }
}

/// <summary>
/// What a room said to a call: the seat taken, the reason a start or decision was refused, or the
/// <see cref="Error"/> a join or rejoin is refused with. <see cref="Moved"/>: the room is driven elsewhere now; ask again.
/// </summary>
public sealed record RoomAnswer(Joined? Joined = null, string? Refusal = null, string? Error = null, bool Moved = false);
