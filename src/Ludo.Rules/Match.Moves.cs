namespace Ludo.Rules;

// The move of one token by the current roll: out of home on a six, along the path, or into the house by the exact number.
public sealed partial class Match
{
    private Walk walk;

    // The colour whose roll moved the last mover: the one a capture gives the next roll to.
    private Colour lastMoverRoller;

    /// <summary>The walk under way while a token moves; null otherwise.</summary>
    public Walk? Walking => Phase == MatchPhase.Moving ? walk : null;

    /// <summary>A person's pick of one of the offered tokens. Returns false, changing nothing, for any other token or moment.</summary>
    public bool Pick(Token token)
    {
        if (Phase != MatchPhase.AwaitingPick || Turn is not { } roller || MoverFor(roller) != token.Colour || !IsMovable(token))
        {
            return false;
        }

        Record(Decision.PickOf(token));
        MoveToken(token);
        return true;
    }

    /// <summary>The automatic move after its wait: the computer's choice, or the one token that can move.</summary>
    public bool MoveAutomatically()
    {
        if (Phase != MatchPhase.AwaitingAutoMove)
        {
            return false;
        }

        if (LastRolled is not { } c || candidateCount == 0)
        {
            Phase = MatchPhase.Idle;
            return true;
        }

        MoveToken(ComputerChoice.Choose(this, c, candidates.AsSpan(0, candidateCount), choice));
        return true;
    }

    /// <summary>
    /// The automatic move's token worked out on another thread, from a copy of the position, while the board
    /// waits before the move; null when there is nothing to work out ahead. Only EXPERT's choice takes long
    /// enough to be worth it; the other levels choose when the move is due, their draws in the order they were.
    /// Pass the result to <see cref="MoveAutomatically(Token)"/>.
    /// </summary>
    public Task<Token>? ChooseAhead()
    {
        if (Phase != MatchPhase.AwaitingAutoMove || LastRolled is not { } c || candidateCount < 2
            || !Setup.IsComputer(c) || Setup.LevelOf(c) != Level.Expert)
        {
            return null;
        }

        var position = (int[])steps.Clone();
        var offered = candidates.AsSpan(0, candidateCount).ToArray();
        var (players, mover, roll, byChance, house) = (Setup.Players, MoverFor(c), Roll, ExpertComputer.ByChance(Setup), Setup.HouseRules);
        return Task.Run(() => ExpertComputer.Choose(position, players, mover, roll, offered, byChance, house));
    }

    /// <summary>
    /// The automatic move with its token chosen elsewhere: a room's server chose it, and a board that follows the
    /// room moves the same. Returns false, changing nothing, for a token that is not one of the candidates.
    /// </summary>
    public bool MoveAutomatically(Token chosen)
    {
        if (Phase != MatchPhase.AwaitingAutoMove || candidates.AsSpan(0, candidateCount).IndexOf(chosen) < 0)
        {
            return false;
        }

        MoveToken(chosen);
        return true;
    }

    /// <summary>The cell the current roll would take <paramref name="token"/> to, or null when it cannot move by it.</summary>
    public Cell? DestinationOf(Token token)
    {
        var s = steps[token.Index];
        return rules.CanMove(steps, token.Index, Roll) ? BoardMap.CellAt(token.Colour, s == 0 ? 1 : s + Roll) : null;
    }

    /// <summary>Ends the move under way: finishing, captures and the hand-over of the dice. Returns false when no token is moving.</summary>
    public bool CompleteMove()
    {
        if (Phase != MatchPhase.Moving)
        {
            return false;
        }

        ResolveTurn();
        return true;
    }

    private void MoveToken(Token token)
    {
        var c = token.Colour;
        var s = steps[token.Index];
        var d = Roll;

        // The roller moves its own tokens, or in teams a finished colour its partner's; the turn stays the roller's.
        var roller = Turn ?? c;
        var ownTurn = Turn is { } r && MoverFor(r) == c;

        ClearMovable();
        Phase = MatchPhase.Idle;
        Emit(new MatchEvent(MatchEventKind.TokenTaken, Turn, token));

        if (ownTurn && d < PathLength - s)
        {
            if (s < 1)
            {
                if (s != 0 || !rules.Enters(d))
                {
                    Emit(new MatchEvent(MatchEventKind.NoMove, Turn, token, From: s));
                    return;
                }

                // Out of home onto the first cell; a six keeps the turn.
                Advance(token, s, 1, d == 6 ? roller : NextTurn(roller));
                return;
            }

            Advance(token, s, s + d, d == 6 ? roller : NextTurn(roller));
        }
        else if (ownTurn && PathLength - s == d)
        {
            // Entering the house keeps the turn whatever the roll; the last mover on the path stays the one captures look at.
            steps[token.Index] = PathLength;
            Turn = roller;
            walk = new Walk(token, s, PathLength);
            Phase = MatchPhase.Moving;
            Emit(new MatchEvent(MatchEventKind.Moved, Turn, token, From: s, To: PathLength));
            inHouse[(int)c]++;
            Log("Cool !!");
            Emit(new MatchEvent(MatchEventKind.Housed, Turn, token));
        }
        else
        {
            Emit(new MatchEvent(MatchEventKind.NoMove, Turn, token, From: s));
            Log("You need " + (PathLength - s) + " to enter into the house.");
            var others = 0;
            foreach (var t in Token.OfColour(c))
            {
                others += t == token ? 0 : steps[t.Index];
            }

            if (others == 0 && d != 6)
            {
                Turn = NextTurn(roller);
                ResolveTurn();
            }
        }
    }

    private void Advance(Token token, int from, int to, Colour? next)
    {
        lastMoverRoller = Turn ?? token.Colour;
        steps[token.Index] = to;
        Turn = next;
        LastMover = token;
        walk = new Walk(token, from, to);
        Phase = MatchPhase.Moving;
        Emit(new MatchEvent(MatchEventKind.Moved, Turn, token, From: from, To: to));
    }
}
