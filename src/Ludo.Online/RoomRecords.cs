using Ludo.Rules;

namespace Ludo.Online;

/// <summary>A room's record as a client takes it for its history: from the server, so read as any file is, bounded and checked whole.</summary>
public static class RoomRecords
{
    /// <summary>Far above a long match's record (a four-player match's is some 10 KB).</summary>
    public const int MaxChars = 256 * 1024;

    /// <summary>
    /// The record, once it reads as a whole record of this version, plays to its end on its own dice, and its events
    /// are the very ones this client followed; throws <see cref="InvalidDataException"/> with the reason otherwise.
    /// </summary>
    public static MatchRecord Read(RoomRecord sent, IReadOnlyList<WireEvent> followed)
    {
        if (sent.Record is not { Length: > 0 and <= MaxChars } json)
        {
            throw new InvalidDataException($"a room's record is 1 to {MaxChars} characters");
        }

        var record = MatchRecord.FromJson(json);
        if (record.Dice is not { Secret: not null } || record.Decisions.Count > 10_000)
        {
            throw new InvalidDataException("a room's record without its revealed dice, or with more decisions than a match has");
        }

        var m = record.NewMatch();
        List<WireEvent> events;
        try
        {
            events = WireEvent.Replayed(m, record.Decisions);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"a room's record whose {e.Message}", e);
        }

        if (!m.Over || events.Count != followed.Count || events.Where((e, i) => !e.Same(followed[i])).Any())
        {
            throw new InvalidDataException("a room's record that is not the match this board followed");
        }

        return record;
    }
}
