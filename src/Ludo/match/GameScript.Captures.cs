using Ludo.Pieces;
using Ludo.Rules;
using Ludo.Sound;
using Ludo.Tools;

namespace Ludo.Match;

// The capture step: every opponent token on the last mover's cell goes home, unless the cell is a "Star", and
// the mover's colour plays next. Cells are told apart by the names the tokens recorded, never by positions.
public sealed partial class GameScript
{
    private const string SafeCell = "Star";

    private void CaptureStep(int players)
    {
        if (Token.Parse(currentPlayerName) is not { } mover)
        {
            return;
        }

        currentPlayer = CellRecordOf(mover);

        // Only tokens on the track take part: a record left over at home or in the house names no place any more,
        // and the step re-runs for the same mover after every pass and every move into the house.
        if (!OnTrack(mover) || !mover.Colour.IsInPlay(players) || currentPlayer == SafeCell)
        {
            return;
        }

        foreach (var c in BoardOrderOf(players))
        {
            if (c == mover.Colour)
            {
                continue;
            }

            foreach (var t in Token.OfColour(c))
            {
                if (OnTrack(t) && CellRecordOf(t) == currentPlayer)
                {
                    SoundManagerScript.dismissalAudioSource?.Play();
                    tokenObjects[t.Index].Position = homePositions[t.Index];
                    steps[t.Index] = 0;
                    playerTurn = mover.Colour.Id();
                    MatchTrace.Of(App)?.Capture(t, mover, currentPlayer);
                }
            }
        }
    }

    /// <summary>The name of the last board cell the token entered, as its piece recorded it.</summary>
    private static string CellRecordOf(Token t) => TokenPiece.RecordOf(t);

    private bool OnTrack(Token t) => steps[t.Index] >= 1 && steps[t.Index] < PathLength(t.Colour);
}
