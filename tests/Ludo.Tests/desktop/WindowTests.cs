/*
 * Runs the game as a separate process and judges it from outside, by exit code, standard error,
 * screenshot and log. One class lets it draw a fixed number of frames with a display; the other
 * has it stop at startup, for want of a display or because of its arguments. Both go through
 * GameProcess.Run, and each test disposes its own GameProcess.
 */
using Ludo.Hosts.Desktop;

namespace Ludo.Tests.Desktop;

/// <summary>The real game in a real window, run as its own process.</summary>
[Trait("Needs", "display")]
public sealed class WindowTests
{
    [WindowFact]
    public void Menu_opens_draws_and_quits_cleanly_after_the_frame_limit()
    {
        Assert.True(GameProcess.HasDisplay, "CI=true but there is no display: the window tests must run under xvfb-run");
        using var game = new GameProcess();
        var shot = Path.Combine(Directory.CreateDirectory(Path.Combine(game.Folder, "shots")).FullName, "menu.png");

        var (exit, _, stderr) = game.Run(["--frames", "45", "--screenshot", shot, "--seed", "7"]);

        Assert.True(exit == 0, $"exit code {exit}; stderr: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot at the path given");
        var (width, height, pixels) = Png.Read(shot);
        Assert.InRange(width, (int)DesktopWindow.MinimumSize.X, 4096);
        Assert.InRange(height, (int)DesktopWindow.MinimumSize.Y, 4096);
        // The cast keeps the fraction, which integer division would drop: 1280 × 800 gives 1.6 and
        // passes, 1280 × 720 gives about 1.78 and fails.
        Assert.InRange(width / (double)height, 1.55, 1.65);

        // A drawn menu has shapes, text and smooth edges: many colours, none of them almost everywhere.
        var counts = pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToArray();
        Assert.True(counts.Length >= 32, $"only {counts.Length} distinct colours: the frame looks blank");
        // The descending sort puts the commonest colour first, and the check above ensures there
        // is one.
        Assert.True(counts[0] < pixels.Length * 0.95, "one colour covers nearly the whole frame");
        Assert.True(pixels.Count(p => p == 0) < pixels.Length / 2, "the frame is mostly black");

        var log = File.ReadAllText(Path.Combine(game.StateFolder, "Ludo", "ludo.log"));
        Assert.Contains("Scene loaded: Main Menu", log);
    }
}

/// <summary>How the game starts when it cannot, or is told nonsense: a plain line, a telling exit code.</summary>
[Trait("Needs", "display")]
public sealed class StartupTests
{
    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_with_1()
    {
        using var game = new GameProcess();

        var (exit, _, stderr) = game.Run(["--frames", "5"], withDisplay: false);

        Assert.Equal(1, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("no display", line);
        // Looks at the raw text because the split above trims the leading spaces by which a .NET
        // stack frame is recognised.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot")]
    [InlineData("--no-such-option")]
    public void Bad_arguments_get_one_line_and_exit_code_2(params string[] args)
    {
        using var game = new GameProcess();

        // With no display either, code 2 instead of 1 shows that the arguments are judged before a
        // display is needed.
        var (exit, _, stderr) = game.Run(args, withDisplay: false);

        Assert.Equal(2, exit);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
