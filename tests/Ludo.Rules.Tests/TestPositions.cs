namespace Ludo.Rules.Tests;

/// <summary>Positions for the computer's tests, written as "token=steps" pairs.</summary>
internal static class TestPositions
{
    /// <summary>Where a token of <paramref name="c"/> stands to be on track cell <paramref name="track"/>: its step counter.</summary>
    public static int StepOn(Colour c, int track) => ((track - BoardMap.StartIndex(c) + BoardMap.TrackLength) % BoardMap.TrackLength) + 1;

    /// <summary>"R1=18 G1=t15": Red I at step 18, Green I on track cell 15; the rest at home.</summary>
    public static int[] Parse(string position)
    {
        var steps = new int[Token.Count];
        foreach (var entry in position.Split(' '))
        {
            var (token, place) = (entry[..2], entry[3..]);
            var colour = "RBGY".IndexOf(token[0], StringComparison.Ordinal);
            var t = (colour * 4) + token[1] - '1';
            steps[t] = place[0] == 't' ? StepOn((Colour)colour, int.Parse(place[1..], System.Globalization.CultureInfo.InvariantCulture)) : int.Parse(place, System.Globalization.CultureInfo.InvariantCulture);
        }

        return steps;
    }
}
