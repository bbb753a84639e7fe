namespace Ludo.Rules.Tests;

/// <summary>A person who rolls whenever the dice is offered and picks uniformly among the movable tokens.</summary>
internal static class Person
{
    /// <summary>Plays up to <paramref name="decisions"/> decisions, or until the match waits for nothing, leaving it at a decision point.</summary>
    public static void Play(Match m, Random person, int decisions)
    {
        m.RunToDecision();
        for (var n = 0; n < decisions && m.AwaitsDecision; n++)
        {
            var d = m.PickOffered ? Decision.PickOf(m.Movable[person.Next(m.Movable.Length)]) : Decision.Roll;
            Assert.True(m.Decide(d), $"{d} refused");
            m.RunToDecision();
        }
    }

    public static List<int> RollsOf(List<MatchEvent> events) =>
        [.. events.Where(e => e.Kind == MatchEventKind.Rolled).Select(e => e.Value)];
}
