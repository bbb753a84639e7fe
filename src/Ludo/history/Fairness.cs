using System.Globalization;

namespace Ludo.History;

/// <summary>
/// Pearson's chi-square test of the dice's faces against a fair die, with the p-value from the regularised
/// upper incomplete gamma function Q(k/2, χ²/2) for k = 5 degrees of freedom.
/// </summary>
public static class Fairness
{
    /// <summary>Below this many rolls the expected count per face is under five and the test says little.</summary>
    public const int FewestRolls = 30;

    public static double ChiSquare(ReadOnlySpan<long> counts)
    {
        var total = 0L;
        foreach (var c in counts)
        {
            total += c;
        }

        if (total == 0)
        {
            return 0;
        }

        var expected = (double)total / counts.Length;
        var sum = 0.0;
        foreach (var c in counts)
        {
            var d = c - expected;
            sum += d * d / expected;
        }

        return sum;
    }

    /// <summary>The chance that a fair die gives counts at least this far from even.</summary>
    public static double PValue(ReadOnlySpan<long> counts) => UpperGamma((counts.Length - 1) / 2.0, ChiSquare(counts) / 2);

    /// <summary>"consistent with a fair die: p = 0.43 over 1,204 rolls", or why there is no verdict yet.</summary>
    public static string Verdict(ReadOnlySpan<long> counts)
    {
        var total = 0L;
        foreach (var c in counts)
        {
            total += c;
        }

        var rolls = total.ToString("N0", CultureInfo.InvariantCulture);
        if (total < FewestRolls)
        {
            return $"Too few rolls to judge the dice yet ({rolls} so far)";
        }

        var p = PValue(counts);
        var shown = p < 0.01 ? p.ToString("0.###", CultureInfo.InvariantCulture) : p.ToString("0.00", CultureInfo.InvariantCulture);
        shown = p < 0.001 ? "< 0.001" : "= " + shown;
        return p switch
        {
            >= 0.05 => $"Consistent with a fair die: p {shown} over {rolls} rolls",
            >= 0.01 => $"A little uneven, as a fair die often is: p {shown} over {rolls} rolls",
            _ => $"More uneven than a fair die usually is: p {shown} over {rolls} rolls",
        };
    }

    /// <summary>Q(a, x) = Γ(a, x) / Γ(a): a series below a + 1, a continued fraction above (both converge fast there).</summary>
    public static double UpperGamma(double a, double x)
    {
        if (x <= 0)
        {
            return 1;
        }

        return x < a + 1 ? 1 - LowerSeries(a, x) : UpperFraction(a, x);
    }

    private static double LowerSeries(double a, double x)
    {
        var term = 1 / a;
        var sum = term;
        for (var n = 1; n < 500; n++)
        {
            term *= x / (a + n);
            sum += term;
            if (Math.Abs(term) < Math.Abs(sum) * 1e-15)
            {
                break;
            }
        }

        return sum * Math.Exp((a * Math.Log(x)) - x - LogGamma(a));
    }

    /// <summary>Lentz's method for the continued fraction of Γ(a, x).</summary>
    private static double UpperFraction(double a, double x)
    {
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var h = d;
        for (var i = 1; i < 500; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = (an * d) + b;
            d = Math.Abs(d) < tiny ? tiny : d;
            c = b + (an / c);
            c = Math.Abs(c) < tiny ? tiny : c;
            d = 1 / d;
            var step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < 1e-15)
            {
                break;
            }
        }

        return Math.Exp((a * Math.Log(x)) - x - LogGamma(a)) * h;
    }

    /// <summary>ln Γ(z) for z &gt; 0, by Lanczos' approximation (g = 7, nine terms).</summary>
    public static double LogGamma(double z)
    {
        ReadOnlySpan<double> g =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
        ];
        if (z < 0.5)
        {
            return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * z))) - LogGamma(1 - z);
        }

        z -= 1;
        var sum = g[0];
        for (var i = 1; i < g.Length; i++)
        {
            sum += g[i] / (z + i);
        }

        var t = z + 7.5;
        return (0.5 * Math.Log(2 * Math.PI)) + ((z + 0.5) * Math.Log(t)) - t + Math.Log(sum);
    }
}
