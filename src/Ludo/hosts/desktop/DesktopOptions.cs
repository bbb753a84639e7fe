using Ludo.Engine;
namespace Ludo.Hosts.Desktop;

/// <summary>What the command line asks of a window run.</summary>
/// <param name="Frames">Quit after this many frames (tests, screenshots).</param>
/// <param name="Screenshot">Save the last frame to this file before quitting.</param>
/// <param name="Seed">Seed for reproducible dice and computer choices.</param>
/// <param name="Verbose">Echo the debug log on standard error.</param>
/// <param name="Bot">A bot presses for every human seat.</param>
/// <param name="FrameStats">Print frame-time percentiles and allocations at exit.</param>
/// <param name="Trace">Write the match as JSON lines to this file.</param>
public sealed record DesktopOptions(
    int? Frames = null,
    string? Screenshot = null,
    int? Seed = null,
    bool Verbose = false,
    bool Bot = false,
    bool FrameStats = false,
    string? Trace = null)
{
    /// <summary>Run once the first frame is on screen: work that may wait until the player sees the menu.</summary>
    public Action? AfterFirstFrame { get; init; }
}
