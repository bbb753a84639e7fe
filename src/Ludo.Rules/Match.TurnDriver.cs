namespace Ludo.Rules;

// The resolution that closes every move and every pass and opens the next turn.
public sealed partial class Match
{
    private void ResolveTurn()
    {
        ClearMovable();

        // Finishing comes first so that a capture overrules its choice of the next colour.
        FinishStep();
        CaptureStep();
        OfferDice();
    }
}
