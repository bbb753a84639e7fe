using System.Globalization;
using Xunit.Abstractions;

namespace Ludo.Tests.Reliability;

/// <summary>
/// Monkey play over many matches in both modes and every player count, seeded and reproducible. Each class
/// runs on its own, so the two halves share the wall-clock time. LUDO_MONKEY_FRAMES sets the frames of each
/// half for a longer run (the default keeps `dotnet test` quick).
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const long DefaultFrames = 60_000;

    public static long FramesPerRun =>
        long.TryParse(Environment.GetEnvironmentVariable("LUDO_MONKEY_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultFrames;

    [Theory]
    [InlineData(20251, 0)]
    [InlineData(778, 3)]
    public void Careless_play_keeps_every_promise_of_the_rules(int seed, int firstSetup)
    {
        var monkey = new Monkey(seed, firstSetup);

        monkey.Run(FramesPerRun);

        output.WriteLine($"seed {seed}: {monkey}; ended per setup {string.Join(" ", monkey.EndedBySetup)}");
        // Matches go through the six setups in turn; the two rows start three apart, so together they play all six.
        Assert.True(monkey.MatchesStarted >= 3, monkey.ToString());
        Assert.True(monkey.MatchesEnded >= 1, monkey.ToString());
        Assert.True(monkey.MatchesLeft >= 1, monkey.ToString());
    }
}
