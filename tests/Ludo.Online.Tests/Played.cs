using Ludo.Rules;

namespace Ludo.Online.Tests;

/// <summary>A room's record played again on the rules alone, as the events its clients were sent.</summary>
public static class Played
{
    public static List<WireEvent> Replayed(string recordFile) => Events(MatchRecord.FromJson(File.ReadAllText(recordFile)));

    public static List<WireEvent> Events(MatchRecord record)
    {
        var m = record.NewMatch();
        var events = WireEvent.Replayed(m, record.Decisions);
        Assert.True(m.Over, "the record's match does not end");
        return events;
    }

    public static string Text(WireEvent e) => $"{e.Seq} {e.Kind} {e.Turn} {e.Token} {e.By} {e.Value} {e.From} {e.To} {e.Outcome} {string.Join(",", e.Movable ?? [])} {e.Offered}";
}
