namespace Ludo.Rules;

// After every roll: which of the rolling colour's tokens may move, and who picks among them.
public sealed partial class Match
{
    /// <summary>Whether a token with step counter <paramref name="s"/> may move <paramref name="d"/> cells along its path.</summary>
    public static bool CanMoveOnPath(int s, int d) => s >= 1 && PathLength - s >= d && s < PathLength;

    /// <summary>Whether, under the game's own rules, a token with step counter <paramref name="s"/> may move with the roll <paramref name="d"/>: along its path, or out of home on a six (<see cref="Rulebook.CanMove"/> with house rules).</summary>
    public static bool CanMove(int s, int d) => CanMoveOnPath(s, d) || (s == 0 && d == 6);

    /// <summary>
    /// Evaluates the roll for the colour whose turn it is: a person picks, the computer (or the one movable
    /// token) moves after a wait, or, with nothing to move, the turn passes at once, a six included.
    /// </summary>
    public bool EvaluateRoll()
    {
        if (Phase != MatchPhase.Rolled)
        {
            return false;
        }

        Log("Game Start");
        movableCount = 0;
        if (Turn is not { } c)
        {
            Phase = MatchPhase.Idle;
            Emit(new MatchEvent(MatchEventKind.Evaluated, Turn, Value: Roll, Outcome: Outcome.None));
            return true;
        }

        // A third six in a row is lost: nothing is offered, and the turn passes as after any roll that moves nothing.
        if (!(rules.Has(HouseRules.ThreeSixes) && sixesInRow >= 3))
        {
            foreach (var t in Token.OfColour(MoverFor(c)))
            {
                if (rules.CanMove(steps, t.Index, Roll))
                {
                    movable[movableCount++] = t;
                }
            }
        }

        if (movableCount > 0)
        {
            HandOff(c);
            return true;
        }

        if (c.Next(Setup.Players) is { } next)
        {
            Turn = next;
            Emit(new MatchEvent(MatchEventKind.Evaluated, c, Value: Roll, Outcome: Outcome.Pass));
            ResolveTurn();
        }
        else
        {
            Phase = MatchPhase.Idle;
            Emit(new MatchEvent(MatchEventKind.Evaluated, c, Value: Roll, Outcome: Outcome.None));
        }

        return true;
    }

    private void HandOff(Colour c)
    {
        // Only the match's first roll comes before any hand-over; it always leaves the pick to the person.
        var auto = LastRolled == c && (movableCount == 1 || ComputerRolling);
        if (auto)
        {
            Movable.CopyTo(candidates);
            candidateCount = movableCount;
        }

        Phase = auto ? MatchPhase.AwaitingAutoMove : MatchPhase.AwaitingPick;
        Emit(new MatchEvent(MatchEventKind.Evaluated, c, Value: Roll, Outcome: auto ? Outcome.Auto : Outcome.Pick));
    }
}
