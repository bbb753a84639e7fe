namespace Ludo.Tools;

/// <summary>A share measured over a number of matches, with its 95 % interval.</summary>
public readonly record struct Share(int Count, int Of)
{
    private const double Z = 1.959964;

    public double Value => Of == 0 ? 0 : (double)Count / Of;

    /// <summary>
    /// The Wilson score interval: unlike the normal approximation it stays inside 0 … 1 and holds up for shares
    /// near either end, which is where a strong or a weak seat's share lies.
    /// </summary>
    public (double Low, double High) Interval
    {
        get
        {
            if (Of == 0)
            {
                return (0, 1);
            }

            var n = (double)Of;
            var p = Value;
            var denominator = 1 + (Z * Z / n);
            var centre = (p + (Z * Z / (2 * n))) / denominator;
            var half = Z * Math.Sqrt((p * (1 - p) / n) + (Z * Z / (4 * n * n))) / denominator;
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    /// <summary>"12.3 % (10.9–13.8 %)".</summary>
    public override string ToString()
    {
        var (low, high) = Interval;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{100 * Value:0.0} % ({100 * low:0.0}–{100 * high:0.0} %)");
    }
}
