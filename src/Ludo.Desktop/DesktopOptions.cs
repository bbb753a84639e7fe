using Ludo.Engine;

namespace Ludo.Hosts.Desktop;

/// <summary>What the command line asks of a window run.</summary>
/// <param name="Frames">Quit after this many frames (tests, screenshots).</param>
/// <param name="Screenshot">Save the last frame to this file before quitting.</param>
/// <param name="Seed">Seed for reproducible dice and computer choices.</param>
/// <param name="Verbose">Echo the debug log on standard error.</param>
/// <param name="Hooks">Tools that take part in every frame (the bot, frame stats, the trace), called in this order.</param>
public sealed record DesktopOptions(
    int? Frames = null,
    string? Screenshot = null,
    int? Seed = null,
    bool Verbose = false,
    IReadOnlyList<IFrameHook>? Hooks = null)
{
    public IReadOnlyList<IFrameHook> Hooks { get; init; } = Hooks ?? [];
}
