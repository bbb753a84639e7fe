/*
 * Covers when routines run, wait, resume and stop. A routine is an iterator of Wait values that a
 * probe starts; it runs at once up to its first wait, and the host's frames then resume it after
 * the tick. The tests record the clock's frame number or a log entry at each resume and compare it
 * with the frame worked out by hand. Most use the headless host's fixed step of 1/30 s, but one
 * passes its own frame times straight to the app.
 */
using Ludo.Engine;
using Ludo.Hosts.Headless;

namespace Ludo.Tests.Engine;

public class RoutineTests
{
    private readonly List<string> log = [];

    /// <summary>
    /// The count is the time divided by 1/30 s, rounded up, and at least one frame: 0.08 s is 2.4
    /// steps and so ends on frame 3, 0.1 s is exactly 3, and 0 s still waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 30)]
    [InlineData(0.08, 3)]
    [InlineData(0.5, 15)]
    [InlineData(1.5, 45)]
    [InlineData(0.1, 3)]
    [InlineData(0.01, 1)]
    [InlineData(0.0, 1)]
    public void A_wait_ends_on_the_first_frame_at_or_after_its_time(double seconds, int frames)
    {
        // Once from the load (clock at 0) and once from a frame deep into the run, where the clock is a long sum of steps.
        foreach (var startFrame in new[] { 0, 5000 })
        {
            // -1 stands for "not resumed yet", as frame numbers are never negative.
            long resumed = -1;
            Probe? probe = null;
            IEnumerator<Wait> Body()
            {
                yield return Wait.For(seconds);
                resumed = probe!.App.Clock.Frame;
            }

            var host = Hosts.Start(scene =>
            {
                probe = scene.Create("o").Add(new Probe("p", log) { LogTicks = false });
                probe.OnLoaded = () =>
                {
                    // At load the clock reads 0, so this start covers the first case; the tick
                    // below covers the late one, on frame 5000.
                    if (startFrame == 0)
                    {
                        probe.StartRoutine(Body());
                    }
                };
                probe.OnTick = () =>
                {
                    if (probe.App.Clock.Frame == startFrame)
                    {
                        probe.StartRoutine(Body());
                    }
                };
            });

            // Stopping one frame short and then stepping once more pins the exact frame: a wait
            // that ends early fails the first check, a late one the second.
            host.Frames(startFrame + frames - 1);
            Assert.Equal(-1, resumed);
            host.Frame();
            Assert.Equal(startFrame + frames, resumed);
        }
    }

    [Fact]
    public void Waits_in_a_row_each_start_at_the_frame_that_resumed_the_routine()
    {
        var frames = new List<long>();
        var host = Hosts.Start(scene =>
        {
            // Each 0.08 s wait takes 3 whole frames because it counts from the frame that resumed
            // the routine. Counting from the very start instead would give 3, 5, 8, 10, 12, 15.
            var p = scene.Create("dice").Add(new Probe("p", log));
            p.OnLoaded = () => p.StartRoutine(Animate(p));
        });

        host.Frames(30);
        Assert.Equal([3, 6, 9, 12, 15, 18], frames);

        IEnumerator<Wait> Animate(Probe p)
        {
            for (var i = 0; i < 6; i++)
            {
                yield return Wait.For(0.08);
                frames.Add(p.App.Clock.Frame);
            }
        }
    }

    [Fact]
    public void A_routine_started_directly_runs_at_once_up_to_its_first_wait()
    {
        Probe? p = null;
        var host = Hosts.Start(scene => p = scene.Create("o").Add(new Probe("p", log)));
        log.Clear();

        // The body runs inside this call, which is why "before wait" is logged ahead of
        // "returned".
        var handle = p!.StartRoutine(Steps());
        log.Add("returned");
        Assert.Equal(["before wait", "returned"], log);
        Assert.True(handle.Running);

        // The first frame ticks the probe and then resumes the routine to its end; the second
        // frame only ticks, as nothing is left to resume.
        host.Frames(2);
        Assert.Equal(["before wait", "returned", "p tick", "after wait", "p tick"], log);
        Assert.False(handle.Running);

        IEnumerator<Wait> Steps()
        {
            log.Add("before wait");
            yield return Wait.NextFrame;
            log.Add("after wait");
        }
    }

    [Fact]
    public void A_routine_stopped_by_its_handle_or_by_a_scene_load_never_resumes()
    {
        Probe? p = null;
        var host = Hosts.Start(("A", scene => p = scene.Create("o").Add(new Probe("p", log))), ("B", _ => { }));
        // The routines never end by themselves, so Running can turn false only through a stop: one
        // by its handle, two together by StopAllRoutines, and a later one by the scene load.
        var stopped = p!.StartRoutine(Forever("stopped"));
        var alsoRunning = p.StartRoutine(Forever("also running"));
        var byOwner = p.StartRoutine(Forever("by owner"));

        host.Frame();
        stopped.Stop();
        Assert.False(stopped.Running);
        host.Frame();
        p.StopAllRoutines();
        Assert.False(byOwner.Running);
        Assert.False(alsoRunning.Running);

        var again = p.StartRoutine(Forever("ended with scene"));
        // The load is only requested here; the old scene and its routine end during the next
        // frame.
        host.App.LoadScene("B");
        host.Frame();
        Assert.False(again.Running);
        Assert.Equal(0, host.Scene.Routines.Count);
        log.Clear();
        // Five silent frames show that no stopped routine resumes and that the old probe no longer
        // ticks either.
        host.Frames(5);
        Assert.Empty(log);

        IEnumerator<Wait> Forever(string name)
        {
            while (true)
            {
                log.Add(name);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_next_frame_wait_ends_at_the_next_frame_however_long_the_frames_are()
    {
        Probe? p = null;
        var frames = new List<long>();
        var host = Hosts.Start(scene => p = scene.Create("o").Add(new Probe("p", log) { LogTicks = false }));
        var input = new InputFrame();
        // The app is driven directly to vary the frame time. A next-frame wait must count frames
        // and not seconds, so it ends on frames 2, 3 and 4 even though the last one lasts 0 s.
        host.App.Frame(0.5, input);
        p!.StartRoutine(EveryFrame());
        host.App.Frame(0.001, input);
        host.App.Frame(0.25, input);
        host.App.Frame(0, input);

        // Started during the tick: even a wait far shorter than the slack waits for the next frame.
        p.OnTick = () => p.StartRoutine(Tiny());
        host.App.Frame(0.01, input);
        // Without this, the next tick would start another tiny routine.
        p.OnTick = null;
        Assert.Equal([2, 3, 4], frames);
        Assert.DoesNotContain("tiny resumed", log);
        host.App.Frame(0.01, input);
        Assert.Contains("tiny resumed", log);

        IEnumerator<Wait> EveryFrame()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return Wait.NextFrame;
                frames.Add(p.App.Clock.Frame);
            }
        }

        IEnumerator<Wait> Tiny()
        {
            yield return Wait.For(1e-9);
            log.Add("tiny resumed");
        }
    }

    [Fact]
    public void The_headless_host_steps_a_fixed_thirtieth_of_a_second()
    {
        var host = Hosts.Start(_ => { });
        host.RunSeconds(1);
        Assert.Equal(30, host.App.Clock.Frame);
        Assert.Equal(1.0, host.Time, 9);
        // The clock holds a float and the step has to be cast to match exactly, whereas the summed
        // time above is compared to nine decimals.
        Assert.Equal((float)HeadlessHost.Step, host.App.Clock.DeltaTime);
    }
}
