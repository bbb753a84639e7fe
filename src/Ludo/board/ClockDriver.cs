using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Board;

/// <summary>
/// A match played on this board's own clock: after every step it takes the next one that needs no person once
/// its wait is over (the computer's roll, the evaluation, the computer's or the one movable token's move, the
/// end of a move once the walk is over). The local and the replay drivers differ only in where the people's
/// decisions come from.
/// </summary>
public abstract class ClockDriver(Match match, ComputerWaits waits, MatchTally? tally) : BoardDriver(match, tally)
{
    private const double EvaluationWait = 1.0;

    public override void Loaded()
    {
        // A match shown already over has nothing more to do here.
        ended = Match.Over;
        TakeNext();
    }

    public override void Arrived()
    {
        Match.CompleteMove();
        TakeNext();
    }

    /// <summary>A person's decision, as the match offers it; then whatever follows it by itself.</summary>
    protected bool Decide(Decision d)
    {
        if (!Match.Decide(d))
        {
            return false;
        }

        TakeNext();
        return true;
    }

    /// <summary>The match is over; called once.</summary>
    protected virtual void Ended()
    {
    }

    private bool ended;

    /// <summary>Starts the wait for the step the match takes next by itself, if any; a walk ends by <see cref="Arrived"/>.</summary>
    private void TakeNext()
    {
        var m = Match;
        if (m.Over && !ended)
        {
            ended = true;
            Ended();
        }

        switch (m.Phase)
        {
            case MatchPhase.AwaitingRoll when m.ComputerRolling:
                StartRoutine(After(waits.Roll, m.RollDice));
                break;
            case MatchPhase.Rolled:
                StartRoutine(Evaluate());
                break;
            case MatchPhase.AwaitingAutoMove:
                StartRoutine(After(waits.Move, m.MoveAutomatically));
                break;
        }
    }

    private IEnumerator<Wait> After(double seconds, Func<bool> step)
    {
        yield return Wait.For(seconds);
        if (step())
        {
            TakeNext();
        }
    }

    private IEnumerator<Wait> Evaluate()
    {
        // The exit dialog holds the match here, one second at a time.
        bool wasOpen;
        do
        {
            wasOpen = View.ExitOpen;
            yield return Wait.For(EvaluationWait);
        }
        while (wasOpen);

        if (Match.EvaluateRoll())
        {
            TakeNext();
        }
    }
}
