using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Ludo.Bench;

/// <summary>
/// BenchmarkDotNet benchmarks by default; "profile" splits a steady-play frame into its phases, "scaling"
/// measures simulate across job counts, "strength" plays the levels against a random bot on the rules model,
/// "window" and "window-run" are the bare Raylib-cs program the game is measured against, and "table"
/// measures the game against it row by row.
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
            case "strength" when args.ElementAtOrDefault(1) == "expert":
                return Strength.RunExpert(args.Skip(2).ToArray());
            case "strength":
                return Strength.Run(args.Skip(1).ToArray());
            case "scaling":
                return Scaling.Run(args.Skip(1).ToArray());
            case "window":
                return BareWindow.Run(args.Skip(1).ToArray(), keepRunning: false);
            case "window-run":
                return BareWindow.Run(args.Skip(1).ToArray(), keepRunning: true);
            case "hub-script":
                return HubLoad.Script(args.Skip(1).ToArray());
            case "hub-load":
                return HubLoad.Load(args.Skip(1).ToArray());
            case "table":
                return Table.Run(args.Skip(1).ToArray());
            default:
                return Benchmarks(args);
        }
    }

    // Apart from Main, so that the bare window's start-up does not load BenchmarkDotNet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Benchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
