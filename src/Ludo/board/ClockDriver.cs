using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Board;

/// <summary>
/// A match played on this board's own clock by the turn's schedule: after every step it waits what the schedule
/// says and takes the next step that needs no person (the computer's roll, the evaluation, the automatic move,
/// the results). A walk's end is the view's: its tween lasts the schedule's walk time, and its arrival completes
/// the move. The local and the replay drivers differ only in where the people's decisions come from.
/// </summary>
public abstract class ClockDriver(Match match, TurnWaits waits, MatchTally? tally) : BoardDriver(match, tally)
{
    private readonly TurnSchedule schedule = new(match, waits);
    private bool ended;

    public override TurnWaits Waits => waits;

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

    /// <summary>Starts the wait for the step the schedule names next, if the game takes it by itself.</summary>
    private void TakeNext()
    {
        if (Match.Over && !ended)
        {
            ended = true;
            Ended();
        }

        var next = schedule.Next();
        if (next.Timed && next.Kind != TurnStepKind.CompleteWalk)
        {
            schedule.WaitBegins();
            StartRoutine(After(next));
        }
    }

    private IEnumerator<Wait> After(TurnStep step)
    {
        // A held wait (the evaluation's) starts again while the exit dialog was open as it began.
        bool held;
        do
        {
            held = step.Held && View.ExitOpen;
            yield return Wait.For(step.Wait);
        }
        while (held);

        if (!schedule.Take())
        {
            yield break;
        }

        if (step.Kind == TurnStepKind.ShowResults)
        {
            View.ShowResults();
        }
        else
        {
            TakeNext();
        }
    }
}
