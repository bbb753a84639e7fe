namespace Ludo.Rules;

// The dice: a roll, and who may roll after a hand-over.
public sealed partial class Match
{
    private int sixesInRow;

    /// <summary>
    /// Rolls the dice: a person's press while <see cref="DiceOffered"/>, or the computer's roll when
    /// <see cref="ComputerRollDue"/>. One hand-over allows one roll. Returns false when no roll is offered.
    /// </summary>
    public bool RollDice()
    {
        if (Phase != MatchPhase.AwaitingRoll)
        {
            return false;
        }

        if (!ComputerRolling)
        {
            Record(Decision.Roll);
        }

        Phase = MatchPhase.Rolled;
        Roll = dice.Next(1, 7);
        sixesInRow = Roll == 6 ? sixesInRow + 1 : 0;
        Emit(new MatchEvent(MatchEventKind.Rolled, Turn, Value: Roll));
        return true;
    }

    /// <summary>The last step of every turn: the dice goes to the colour in <see cref="Turn"/>, for a person or the computer.</summary>
    private void OfferDice()
    {
        // The sixes in a row are counted within one colour's turn.
        if (Turn != LastRolled)
        {
            sixesInRow = 0;
        }

        Roll = 0;
        ComputerRolling = false;
        LastRolled = Turn;
        Phase = MatchPhase.AwaitingRoll;

        // With no colour to play (the match over) the dice stays offered, as the hand-over left it.
        if (Turn is { } c && c.IsInPlay(Setup.Players) && Setup.IsComputer(c))
        {
            ComputerRolling = true;
        }

        Emit(new MatchEvent(MatchEventKind.HandedOver, Turn));
    }
}
