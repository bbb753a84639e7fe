using BenchmarkDotNet.Attributes;
using Ludo.Engine;
using Ludo.Hosts.Headless;

namespace Ludo.Bench;

/// <summary>One headless frame of a busy four-player board in steady play: a token moving, routines waiting.</summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private Tween walk = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = Boards.SteadyPlay();
        walk = Boards.Walker!;
    }

    [Benchmark]
    public void SteadyPlayFrame()
    {
        Boards.KeepWalking(walk);
        host.Frame();
    }
}
