using Ludo.Rules;

namespace Ludo.Online.Tests;

/// <summary>A room's record played again on the rules alone, as the events its clients were sent.</summary>
public static class Played
{
    public static List<WireEvent> Replayed(string recordFile) => Events(MatchRecord.FromJson(File.ReadAllText(recordFile)));

    public static List<WireEvent> Events(MatchRecord record)
    {
        var events = new List<WireEvent>();
        var m = record.NewMatch();
        m.Happened += e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                events.Add(WireEvent.Of(events.Count + 1, e, m));
            }
        };
        foreach (var d in record.Decisions)
        {
            m.RunToDecision();
            Assert.True(m.Decide(d), $"{d} is not offered in the replay");
        }

        m.RunToDecision();
        Assert.True(m.Over, "the record's match does not end");
        return events;
    }

    public static string Text(WireEvent e) => $"{e.Seq} {e.Kind} {e.Turn} {e.Token} {e.By} {e.Value} {e.From} {e.To} {e.Outcome} {string.Join(",", e.Movable ?? [])} {e.Offered}";
}
