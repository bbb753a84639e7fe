namespace Ludo.Rules;

// For the rules' tests only: put a token where play could have brought it, without playing there.
public sealed partial class Match
{
    /// <summary>Sets a token's step counter; its colour's house count follows.</summary>
    internal void Place(Token t, int stepsTo)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stepsTo);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stepsTo, PathLength);
        if (steps[t.Index] == PathLength)
        {
            inHouse[(int)t.Colour]--;
        }

        steps[t.Index] = stepsTo;
        if (stepsTo == PathLength)
        {
            inHouse[(int)t.Colour]++;
        }
    }
}
