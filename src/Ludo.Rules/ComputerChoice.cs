namespace Ludo.Rules;

/// <summary>
/// The computer's choice of token. EASY and MEDIUM pick uniformly, except that on a six a token at home is
/// preferred with chance 1 in (11 − level). HARD weighs the moves instead (<see cref="HardComputer"/>), EXPERT
/// searches a round ahead (<see cref="ExpertComputer"/>); neither draws anything, so the other levels' draws, and
/// their seeded matches, stay as they were.
/// </summary>
public static class ComputerChoice
{
    /// <summary>Picks one of <paramref name="candidates"/> (the movable tokens of <paramref name="c"/>, I to IV), drawing from <paramref name="random"/>.</summary>
    public static Token Choose(Match match, Colour c, ReadOnlySpan<Token> candidates, Random random)
    {
        // The roller's level chooses among the tokens it moves: its own, or in teams its partner's.
        var level = match.Setup.LevelOf(c);
        c = match.MoverFor(c);
        if (level == Level.Expert)
        {
            return ExpertComputer.Choose(match, c, candidates);
        }

        if (level == Level.Hard)
        {
            return HardComputer.Choose(match, c, candidates);
        }

        if (match.Roll != 6)
        {
            return candidates[random.Next(0, candidates.Length)];
        }

        Span<Token> home = stackalloc Token[4];
        Span<Token> onPath = stackalloc Token[4];
        int homeCount = 0, pathCount = 0;
        foreach (var t in Token.OfColour(c))
        {
            // Only a token the roll lets out counts: a block on the start cell keeps them in.
            if (match.StepsOf(t) == 0 && candidates.IndexOf(t) >= 0)
            {
                home[homeCount++] = t;
            }
            else if (candidates.IndexOf(t) >= 0)
            {
                onPath[pathCount++] = t;
            }
        }

        if (homeCount > 0 && random.Next(0, Math.Max(1, 11 - level.Stored())) == 0)
        {
            return home[random.Next(0, homeCount)];
        }

        return pathCount > 0 ? onPath[random.Next(0, pathCount)] : candidates[random.Next(0, candidates.Length)];
    }
}
