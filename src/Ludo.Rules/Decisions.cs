namespace Ludo.Rules;

/// <summary>What a person decided: to roll the dice, or to pick a token.</summary>
public readonly record struct Decision(bool IsPick, Token Token = default)
{
    public static Decision Roll => new(false);

    public static Decision PickOf(Token t) => new(true, t);

    /// <summary>"roll" or "pick RED PLAYER II".</summary>
    public override string ToString() => IsPick ? "pick " + Token.Id : "roll";

    public static Decision? Parse(string? text) => text switch
    {
        "roll" => Roll,
        ['p', 'i', 'c', 'k', ' ', .. var id] when Token.Parse(id) is { } t => PickOf(t),
        _ => null,
    };
}

// Decisions, the automatic steps between them, and replay.
public sealed partial class Match
{
    private readonly List<Decision> decisions = [];

    /// <summary>Every person's decision so far, in order: with the setup and the seed, all it takes to play the match again.</summary>
    public IReadOnlyList<Decision> Decisions => decisions;

    /// <summary>Whether the match waits for a person: the dice offered, or a pick.</summary>
    public bool AwaitsDecision => DiceOffered || PickOffered;

    /// <summary>Applies a person's decision; false when it is not one the match offers now.</summary>
    public bool Decide(Decision d) => d.IsPick ? Pick(d.Token) : DiceOffered && RollDice();

    /// <summary>
    /// Takes the next step of the turn's schedule that needs no person (the computer's roll, an evaluation, an
    /// automatic move, the end of a walk) without its wait. False when the match waits for a person or for nothing.
    /// </summary>
    public bool StepAutomatically() => TurnSchedule.TakeRuleStep(this);

    /// <summary>Takes automatic steps until the match waits for a person or for nothing.</summary>
    public void RunToDecision()
    {
        while (StepAutomatically())
        {
        }
    }

    /// <summary>
    /// Plays a match again from its setup, seed and decisions, up to the moment it waits for the next decision.
    /// Throws <see cref="InvalidDataException"/> when a decision is not one the match offers at its turn.
    /// </summary>
    public static Match Replay(MatchSetup setup, int seed, IEnumerable<Decision> decisions, Action<MatchEvent>? observer = null) =>
        Replay(new Match(setup, seed), decisions, observer);

    /// <summary>The same from a fresh match of any dice, an online room's among them.</summary>
    public static Match Replay(Match match, IEnumerable<Decision> decisions, Action<MatchEvent>? observer = null)
    {
        match.Happened += observer;
        var n = 0;
        foreach (var d in decisions)
        {
            match.RunToDecision();
            if (!match.Decide(d))
            {
                throw new InvalidDataException($"decision {n + 1} ({d}) is not offered then ({match.Phase}, turn {MatchEvents.TurnId(match.Turn)})");
            }

            n++;
        }

        match.RunToDecision();
        return match;
    }

    private void Record(Decision d) => decisions.Add(d);
}
