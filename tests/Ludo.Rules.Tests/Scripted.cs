namespace Ludo.Rules.Tests;

/// <summary>
/// A random source that hands out the values it is given, in order, each checked against the bounds it is drawn
/// with, and keeps those bounds. Running out is the test's fault, unless the source is told to answer the
/// lowest value from then on (for draws a test does not care about).
/// </summary>
internal sealed class Scripted(bool lowestWhenOut = false) : Random
{
    private readonly Queue<int> values = new();

    /// <summary>Every draw so far, as "min–max" with max exclusive, in order.</summary>
    public List<string> Draws { get; } = [];

    public void Add(params int[] more)
    {
        foreach (var v in more)
        {
            values.Enqueue(v);
        }
    }

    public override int Next(int minValue, int maxValue)
    {
        Draws.Add($"{minValue}-{maxValue}");
        if (values.Count == 0)
        {
            return lowestWhenOut ? minValue : throw new InvalidOperationException($"no scripted value left for a draw in {minValue}-{maxValue}");
        }

        var v = values.Dequeue();
        Assert.InRange(v, minValue, maxValue - 1);
        return v;
    }

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next() => throw new NotSupportedException("the rules draw with bounds");

    protected override double Sample() => throw new NotSupportedException("the rules draw whole numbers");
}
