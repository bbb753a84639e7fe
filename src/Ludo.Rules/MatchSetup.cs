namespace Ludo.Rules;

/// <summary>The computer's difficulty: the number the choice of token is weighted with.</summary>
public static class Levels
{
    public const int Easy = 1;
    public const int Medium = 5;
    public const int Hard = 10;
}

/// <summary>
/// What a match is played as: how many players, whether Red plays the computer, and the computer's level
/// (<see cref="Levels"/>). Against the computer Red is the person and every other colour in play the computer.
/// </summary>
public sealed record MatchSetup(int Players, bool VsComputer, int Level = Levels.Medium)
{
    /// <summary>The colours in play, in turn order; empty for a count outside 2 to 4.</summary>
    public IReadOnlyList<Colour> InPlay => Colours.InPlay(Players);

    /// <summary>Whether the computer rolls and chooses for this colour.</summary>
    public bool IsComputer(Colour c) => VsComputer && c != Colour.Red;
}
