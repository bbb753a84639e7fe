using Ludo.Engine;
using Ludo.Match;
using Ludo.Rules;
using static Ludo.Tests.Match.MatchFixture;

namespace Ludo.Tests.Match;

/// <summary>The computer's pick against its table of chances, over many seeded draws.</summary>
public sealed class ComputerChoiceTests
{
    private const int Draws = 20000;

    // Five standard deviations of a proportion near one half over 20000 draws: a sound margin, and the
    // draws are seeded, so the test cannot flicker.
    private const double Tolerance = 0.018;

    public static TheoryData<int, int, int[], int[], double[]> Cases => new()
    {
        // level, roll, step counters I–IV, candidates (numerals 0–3), expected chance of each token I–IV
        { 1, 3, [5, 9, 12, 0], [0, 1, 2], [1 / 3.0, 1 / 3.0, 1 / 3.0, 0] },
        { 10, 3, [5, 9, 12, 0], [0, 1, 2], [1 / 3.0, 1 / 3.0, 1 / 3.0, 0] },
        { 10, 6, [0, 0, 7, 56], [0, 1, 2], [0.5, 0.5, 0, 0] },
        { 1, 6, [0, 4, 9, 56], [0, 1, 2], [0.1, 0.45, 0.45, 0] },
        { 5, 6, [0, 20, 56, 56], [0, 1], [1 / 6.0, 5 / 6.0, 0, 0] },
        { 1, 6, [0, 0, 0, 0], [0, 1, 2, 3], [0.25, 0.25, 0.25, 0.25] },
        { 5, 6, [3, 8, 30, 50], [0, 1, 2], [1 / 3.0, 1 / 3.0, 1 / 3.0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chances_follow_the_level_on_a_six_and_are_uniform_otherwise(int level, int roll, int[] counters, int[] candidates, double[] expected)
    {
        var m = new MatchFixture(4, ai: true, aiLevel: level);
        for (var i = 0; i < 4; i++)
        {
            m.Game.SetSteps(T(Colour.Blue, i), counters[i]);
        }

        m.Game.SelectDiceNumAnimation = roll;
        var list = candidates.Select(i => m.Game.tokenObjects[T(Colour.Blue, i).Index]).ToList();
        var random = new SystemRandom(level * 100 + roll);
        var counts = new int[4];
        for (var n = 0; n < Draws; n++)
        {
            var chosen = m.Game.Choose(Colour.Blue, list, random);
            counts[Array.FindIndex([.. Token.OfColour(Colour.Blue)], t => m.Game.tokenObjects[t.Index] == chosen)]++;
        }

        for (var i = 0; i < 4; i++)
        {
            Assert.InRange(counts[i] / (double)Draws, expected[i] - Tolerance, expected[i] + Tolerance);
        }
    }
}
