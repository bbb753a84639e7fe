/*
 * Checks the dice fairness figures against known values: the upper gamma function against
 * chi-square critical values, then the statistic and its wording for whole sets of counts.
 */
using Ludo.History;

namespace Ludo.Tests.History;

public class FairnessTests
{
    /// <summary>Chi-square critical values for five degrees of freedom, as printed in the usual tables.</summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.6103, 0.90)]
    [InlineData(4.3515, 0.50)]
    [InlineData(9.2364, 0.10)]
    [InlineData(11.0705, 0.05)]
    [InlineData(15.0863, 0.01)]
    [InlineData(20.5150, 0.001)]
    public void The_p_value_matches_the_chi_square_table(double chiSquare, double p) =>
        Assert.Equal(p, Fairness.UpperGamma(2.5, chiSquare / 2), 4);

    /// <summary>
    /// The statistic is the sum of (count − expected)² / expected. For 20, 15, 25, 18, 12, 30 each
    /// face expects 20, giving (0 + 25 + 25 + 4 + 64 + 100) / 20 = 10.9, just under the 5% value of
    /// 11.0705, while 12.5 lies above it and changes the wording.
    /// </summary>
    [Theory]
    [InlineData(new[] { 200, 200, 200, 200, 200, 200 }, 0.0, "Consistent with a fair die: p = 1.00 over 1,200 rolls")]
    [InlineData(new[] { 20, 15, 25, 18, 12, 30 }, 10.9, "Consistent with a fair die: p = 0.05 over 120 rolls")]
    [InlineData(new[] { 30, 10, 20, 20, 15, 25 }, 12.5, "A little uneven, as a fair die often is: p = 0.03 over 120 rolls")]
    [InlineData(new[] { 400, 100, 100, 100, 100, 400 }, 600.0, "More uneven than a fair die usually is: p < 0.001 over 1,200 rolls")]
    [InlineData(new[] { 5, 1, 2, 3, 4, 5 }, 4.0, "Too few rolls to judge the dice yet (20 so far)")]
    public void Known_counts_get_their_statistic_and_a_verdict_in_words(int[] counts, double chiSquare, string verdict)
    {
        var wide = Array.ConvertAll(counts, c => (long)c);
        Assert.Equal(chiSquare, Fairness.ChiSquare(wide), 6);
        Assert.Equal(verdict, Fairness.Verdict(wide));
    }
}
