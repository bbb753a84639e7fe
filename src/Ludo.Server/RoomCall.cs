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
    Watch,
    Rematch,
    React,
}

/// <summary>
/// A client's call into a room as data, so that the server the client is connected to can hand it to the server
/// that drives the room. <see cref="Text"/> is the name of a join; <see cref="Seat"/>, <see cref="Secret"/> and
/// <see cref="Since"/> a rejoin's; <see cref="Contribution"/> the joining person's contribution to the dice.
/// </summary>
public sealed record RoomCall(CallKind Kind, string ConnectionId, string? Server, string? Text = null, string? Secret = null, string? Contribution = null)
{
    public Colour? Seat { get; init; }

    /// <summary>The last event number a rejoining client holds: it is sent every event after it.</summary>
    public int Since { get; init; }

    public Decision? Decision { get; init; }

    /// <summary>The match <see cref="Since"/> counts in: a rejoin from another match is sent all of this one's events.</summary>
    public int Match { get; init; }

    public Reaction? Reaction { get; init; }

    /// <summary>Runs the call in the room; the caller holds the room's gate.</summary>
    public RoomAnswer Run(Room r, double now)
    {
        switch (Kind)
        {
            case CallKind.Join:
                if (r.Join(Text ?? "", ConnectionId, now, Server, Contribution) is not var (seat, secret))
                {
                    return new RoomAnswer(r.Match is null ? Reply.No(RefusalCode.RoomFull, "that room is full") : Reply.No(RefusalCode.NotNow, "that room's match has begun"));
                }

                r.News.CatchUps[ConnectionId] = 0;
                return new RoomAnswer(Reply.Of(new Joined(r.Code, seat.Colour, secret, r.View)));
            case CallKind.Rejoin:
                if (Seat is not { } colour || r.Rejoin(colour, Secret ?? "", ConnectionId, now, Server) is not { } s)
                {
                    return new RoomAnswer(Reply.No(RefusalCode.NotYourSeat, "that seat is not yours"));
                }

                r.News.CatchUps[ConnectionId] = Match == 0 || Match == r.Number ? Math.Max(0, Since) : 0;
                return new RoomAnswer(Reply.Of(new Joined(r.Code, s.Colour, "", r.View)));
            case CallKind.Start:
                return new RoomAnswer(Reply.Of(r.Start(ConnectionId, now)));
            case CallKind.Watch:
                if (r.Watch(ConnectionId, now) is { } full)
                {
                    return new RoomAnswer(Reply.Of(full));
                }

                r.News.CatchUps[ConnectionId] = 0;
                return new RoomAnswer(Reply.Of(new Joined(r.Code, Colour.Red, "", r.View, Watching: true)));
            case CallKind.Rematch:
                return new RoomAnswer(Reply.Of(r.Rematch(ConnectionId, Contribution ?? "", now)));
            case CallKind.React:
                return new RoomAnswer(Reaction is { } said ? Reply.Of(r.React(ConnectionId, said, now)) : Reply.No(RefusalCode.BadRequest, "not a reaction"));
            case CallKind.Decide:
                return new RoomAnswer(Decision is { } d ? Reply.Of(r.Decide(ConnectionId, d, now)) : Reply.No(RefusalCode.BadRequest, "not a decision"));
            default:
                // Only the connection on that server: the person may be back in the seat from another by now.
                if (r.SeatOf(ConnectionId)?.Server == Server || r.IsWatching(ConnectionId))
                {
                    r.Drop(ConnectionId, now);
                }

                return new RoomAnswer(Reply.Done);
        }
    }
}

/// <summary>What a room said to a call. <see cref="Moved"/>: the room is driven elsewhere now; ask again.</summary>
public sealed record RoomAnswer(Reply Reply, bool Moved = false);
