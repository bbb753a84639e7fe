namespace Ludo.Bench;

/// <summary>"window" or "window-run" [width height], as Ludo.Bench takes them (see <see cref="BareWindow"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "window" => BareWindow.Run(args.Skip(1).ToArray(), keepRunning: false),
        "window-run" => BareWindow.Run(args.Skip(1).ToArray(), keepRunning: true),
        _ => 2,
    };
}
