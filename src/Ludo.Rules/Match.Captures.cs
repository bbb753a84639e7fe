namespace Ludo.Rules;

// Captures: every opponent token on the last mover's cell goes home, unless the cell is a star, and the
// mover's colour plays next. Only tokens on the track take part, the mover included: the step runs again for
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
        if (cell.IsStar)
        {
            return;
        }

        foreach (var c in CaptureOrder[players - 2])
        {
            if (c == mover.Colour)
            {
                continue;
            }

            foreach (var t in Token.OfColour(c))
            {
                if (OnTrack(t) && CellOf(t)!.Name == cell.Name)
                {
                    steps[t.Index] = 0;
                    Turn = mover.Colour;
                    Emit(new MatchEvent(MatchEventKind.Captured, Turn, t, mover, Cell: cell.Name));
                }
            }
        }
    }
}
