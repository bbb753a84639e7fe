namespace Ludo.Rules;

/// <summary>
/// The computer's difficulty. Its value is what settings, kept matches, the history, traces and rooms store, and
/// for EASY and MEDIUM the number the choice of token is weighted with; its name is its word. A new level is one
/// more line here.
/// </summary>
public enum Level
{
    Easy = 1,
    Medium = 5,
    Hard = 10,
    Expert = 20,
}

/// <summary>The levels in order, their words, and their stored values read back.</summary>
public static class Levels
{
    /// <summary>Every level, easiest first.</summary>
    public static IReadOnlyList<Level> All { get; } = Enum.GetValues<Level>();

    /// <summary>"EASY", "MEDIUM", "HARD": the level as the screens show it.</summary>
    public static string Word(this Level level) => Name(level).ToUpperInvariant();

    /// <summary>"easy", "medium", "hard": the level as the settings file and the command line spell it.</summary>
    public static string LowerWord(this Level level) => Name(level).ToLowerInvariant();

    /// <summary>The value a level is stored as.</summary>
    public static int Stored(this Level level) => (int)level;

    /// <summary>A stored level; a value this build does not know (a later one's level) plays as HARD.</summary>
    public static Level FromStored(int stored) => IsKnown(stored) ? (Level)stored : Level.Hard;

    public static bool IsKnown(int stored) => Enum.IsDefined((Level)stored);

    /// <summary>The level spelled <paramref name="word"/> in lower case (<see cref="LowerWord"/>); null for any other word.</summary>
    public static Level? FromLowerWord(string? word)
    {
        foreach (var level in All)
        {
            if (string.Equals(word, level.LowerWord(), StringComparison.Ordinal))
            {
                return level;
            }
        }

        return null;
    }

    private static string Name(Level level) => Enum.GetName(FromStored((int)level))!;
}
