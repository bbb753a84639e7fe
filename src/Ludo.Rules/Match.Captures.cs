namespace Ludo.Rules;

// Captures: every opposing token on the last mover's cell goes home, unless the cell shelters it (a star, as the
// house rules have it), and the colour whose roll moved it plays next. Only tokens on the track take part, the mover included: the step runs again for
// the same mover after every pass and every move into the house, when it may stand nowhere any more.
public sealed partial class Match
{
    // The order in which the colours' tokens are tested, by player count; the mover's own are skipped.
    private static readonly Colour[][] CaptureOrder =
    [
        [Colour.Red, Colour.Green],
        [Colour.Red, Colour.Yellow, Colour.Blue],
        [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow],
    ];

    private void CaptureStep()
    {
        var players = Setup.Players;
        if (LastMover is not { } mover || !OnTrack(mover) || !mover.Colour.IsInPlay(players) || players is < 2 or > 4)
        {
            return;
        }

        var cell = CellOf(mover)!;
        if (rules.Shelters(cell))
        {
            return;
        }

        foreach (var c in CaptureOrder[players - 2])
        {
            if (!rules.Opposes((int)mover.Colour, (int)c))
            {
                continue;
            }

            foreach (var t in Token.OfColour(c))
            {
                if (StandsOn(t, cell))
                {
                    steps[t.Index] = 0;
                    Turn = lastMoverRoller;
                    Emit(new MatchEvent(MatchEventKind.Captured, Turn, t, mover, Cell: cell.Name));
                }
            }
        }
    }

    /// <summary>Whether a move of <paramref name="mover"/>'s that ends on <paramref name="cell"/> sends a token home.</summary>
    public bool CapturesOn(Colour mover, Cell cell)
    {
        if (rules.Shelters(cell) || Setup.Players is < 2 or > 4)
        {
            return false;
        }

        foreach (var c in CaptureOrder[Setup.Players - 2])
        {
            foreach (var t in Token.OfColour(c))
            {
                if (rules.Opposes((int)mover, (int)c) && StandsOn(t, cell))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool StandsOn(Token t, Cell cell) => OnTrack(t) && CellOf(t)!.Is(cell);
}
