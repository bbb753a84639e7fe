using BenchmarkDotNet.Running;

namespace Ludo.Bench;

/// <summary>
/// BenchmarkDotNet benchmarks by default; "profile" splits a steady-play frame into its phases, "scaling"
/// measures simulate across job counts, "window" is the bare Raylib-cs program that the start-up ratio is
/// measured against, and "startup" times it and the game side by side;
/// "strength" plays the levels against a random bot on the rules model.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "profile":
                Profile.Run();
                return 0;
            case "strength":
                return Strength.Run(args.Skip(1).ToArray());
            case "scaling":
                return Scaling.Run(args.Skip(1).ToArray());
            case "window":
                return BareWindow.Run(args.Skip(1).ToArray());
            case "startup":
                return Startup.Run(args.Skip(1).ToArray());
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
