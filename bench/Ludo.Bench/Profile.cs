/*
 * Steps a steady-play board by hand, timing four parts of each frame apart, and prints their mean
 * times and the bytes allocated per frame. The scene, as those frames leave it, then has its live
 * behaviours ticked type by type while the clock stands still.
 */
using System.Diagnostics;
using Ludo.Engine;
using Ludo.Hosts.Headless;

namespace Ludo.Bench;

/// <summary>A quick split of a steady-play frame into its phases (not a benchmark: a guide for where to look).</summary>
internal static class Profile
{
    public static void Run()
    {
        var host = Boards.SteadyPlay();
        var app = host.App;
        var scene = host.Scene;
        const int n = 200_000;
        var t = new double[4];
        var sw = new Stopwatch();
        var input = new InputFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var walk = Boards.Walker!;
        for (var i = 0; i < n; i++)
        {
            // Outside the stopwatch, so rewinding the walk is charged to no phase; without it the
            // tween would run out.
            Boards.KeepWalking(walk);
            sw.Restart();
            app.Clock.Advance(HeadlessHost.Step);
            app.Input.Take(input);
            scene.TickBehaviours();
            // Includes the clock and input steps, not the behaviours alone.
            t[0] += sw.Elapsed.TotalNanoseconds;
            sw.Restart();
            scene.Routines.Step();
            t[1] += sw.Elapsed.TotalNanoseconds;
            sw.Restart();
            scene.Tweens.Advance((float)HeadlessHost.Step);
            t[2] += sw.Elapsed.TotalNanoseconds;
            sw.Restart();
            scene.Tweens.Complete();
            t[3] += sw.Elapsed.TotalNanoseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Must keep the order of the slots in t.
        string[] names = ["behaviours", "routines", "tweens", "completions"];
        for (var i = 0; i < t.Length; i++)
        {
            Console.WriteLine($"{names[i],-12} {t[i] / n,8:0} ns");
        }

        Console.WriteLine($"allocated    {(double)bytes / n,8:0.0} B/frame");
        Behaviours(scene);
    }

    // The every-frame steps by type, each ticked on its own, to find the costly ones.
    private static void Behaviours(Scene scene)
    {
        const int n = 20_000;
        var sw = new Stopwatch();
        // GroupBy reads the whole sequence before yielding a group, so liveness is judged once,
        // before the first tick.
        foreach (var kind in scene.AllComponents<Behaviour>().Where(b => b.IsLive).GroupBy(b => b.GetType().Name))
        {
            var list = kind.ToArray();
            sw.Restart();
            for (var i = 0; i < n; i++)
            {
                foreach (var b in list)
                {
                    b.Tick();
                }
            }

            // Divided by passes, not ticks: x4 means 80,000 ticks over 20,000 passes, and the time
            // is for all four together.
            Console.WriteLine($"  {kind.Key,-28} x{list.Length,-3} {sw.Elapsed.TotalNanoseconds / n,8:0} ns");
        }
    }
}
