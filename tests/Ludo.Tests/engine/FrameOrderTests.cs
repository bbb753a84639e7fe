/*
 * Pins the order of work inside one engine frame, and what a scene load does to the scene it
 * replaces. The tests build scenes through Hosts.Start, step the host by hand and compare a shared
 * log with an exact list. Probes, button and tween callbacks and routines append to that log, so
 * the order of its entries is the order of the phases. Entries from start-up are cleared before
 * the frame under test, and drawing is a separate call after it.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Tests.Engine;

/// <summary>A component that logs when it is drawn.</summary>
internal sealed class DrawProbe(string name, List<string> log) : Component
{
    public override void Draw(IPainter painter) => log.Add($"{name} draw");
}

public class FrameOrderTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts empty every time.
    /// </summary>
    private readonly List<string> log = [];

    [Fact]
    public void One_frame_runs_input_ticks_routines_tweens_completions_load_then_draw()
    {
        SceneObject? token = null;
        var host = Hosts.Start(("A", BuildA), ("B", BuildB));
        log.Clear();

        // The press starts a tween that ends within this frame, on cell c1; the routine resumes this frame too.
        host.PressAt(new Vector2(400, 400));
        host.Frame();
        // Frame has already switched scenes by now, so Draw paints B alone: "b draw" is expected
        // and "a draw" must not appear.
        host.Draw();

        Assert.Equal(
        [
            "press",
            "controller tick at 0",
            "routine at 0",
            "token passes 30",
            "completion",
            "b1 created",
            "b2 created",
            "b1 loaded",
            "b2 loaded",
            "b draw",
        ], log);

        void BuildA(Scene scene)
        {
            Hosts.CellRow(scene, 2, log);
            Hosts.Token(scene, new Vector2(0, 0), log);
            token = scene.Find("token")!;
            var controller = scene.Create("controller");
            var p = controller.Add(new Probe("controller", log) { LogTicks = false });
            // The logged position reveals the phase: 0 here and in the routine means the tween has
            // not moved the token yet, although the press has already started it.
            p.OnTick = () => log.Add($"controller tick at {token.Position.X}");
            // Started while loading, the routine runs straight to its NextFrame wait, which makes
            // it due in the very frame that handles the press.
            p.OnLoaded = () => p.StartRoutine(Routine());
            var button = scene.Create("button", local: new Vector2(400, 400), size: new Vector2(40, 40)).Add(new Button());
            button.Pressed += () =>
            {
                log.Add("press");
                // 30 units at 1800 units a second take 1/60 s, half of a 1/30 s frame, so the move
                // starts and completes within one frame.
                var tween = scene.Tweens.MoveTo(token, new Vector3(30, 0, 0), 30 * 30 * 2, () =>
                {
                    log.Add("completion");
                    p.App.LoadScene("B");
                });
                tween.Passing = at =>
                {
                    if (at.X >= 30)
                    {
                        log.Add("token passes 30");
                    }
                };
            };
            scene.Create("a visual").Add(new DrawProbe("a", log));
        }

        IEnumerator<Wait> Routine()
        {
            yield return Wait.NextFrame;
            log.Add($"routine at {token!.Position.X}");
        }

        void BuildB(Scene scene)
        {
            scene.Create("one").Add(new Probe("b1", log) { LogTicks = false });
            scene.Create("two").Add(new Probe("b2", log) { LogTicks = false });
            scene.Create("b visual").Add(new DrawProbe("b", log));
        }
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_ends_the_old_scene()
    {
        Probe? a = null;
        SceneObject? mover = null;
        var host = Hosts.Start(
            ("A", scene =>
            {
                mover = scene.Create("mover");
                a = scene.Create("a").Add(new Probe("a", log) { LogTicks = false });
            }
        ),
            ("B", scene =>
            {
                var first = scene.Create("first").Add(new Probe("first", log) { LogTicks = false });
                var second = scene.Create("second").Add(new Probe("second", log) { LogTicks = false });
                // The two flags prove that creation and loading are separate passes: the first
                // object is created before the second exists as created (False), yet by the time
                // the second loads, the first has loaded (True).
                first.OnCreated = () => log.Add($"second was created: {log.Contains("second created")}");
                second.OnLoaded = () => log.Add($"first was loaded: {log.Contains("first loaded")}");
            }
        ));
        // The one-second wait would end after 30 frames and the 1000-unit move after 100 s, so
        // both are still under way when the load cuts them off.
        var routine = a!.StartRoutine(Wait1s());
        var tween = host.Scene.Tweens.MoveTo(mover!, new Vector3(1000, 0, 0), 10);
        var sceneA = host.Scene;
        host.Frame();
        log.Clear();

        // The request comes from the middle of a tick; the frame then finishes its work and B is
        // the current scene when Frame returns.
        a.OnTick = () => a.App.LoadScene("B");
        host.Frame();
        Assert.NotSame(sceneA, host.Scene);
        Assert.Equal("B", host.Scene.Name);
        Assert.Equal(["first created", "second was created: False", "second created", "first loaded", "second loaded", "first was loaded: True"], log);

        // What the old scene had running stays where the load left it.
        Assert.False(routine.Running);
        Assert.Empty(sceneA.Tweens.Active);
        var x = mover!.Position.X;
        // 40 frames are more than the routine's remaining wait, so a survivor would have logged "a
        // resumed" and a live tween would have moved the object.
        host.Frames(40);
        Assert.Equal(x, mover.Position.X);
        Assert.DoesNotContain("a resumed", log);

        Assert.Throws<ArgumentException>(() => host.App.LoadScene("Nowhere"));

        IEnumerator<Wait> Wait1s()
        {
            yield return Wait.For(1);
            log.Add("a resumed");
        }
    }

    [Fact]
    public void A_behaviour_added_during_play_is_created_then_loaded_at_the_next_frame_then_ticks()
    {
        Probe? host1 = null;
        var host = Hosts.Start(scene => host1 = scene.Create("o").Add(new Probe("first", log) { LogTicks = false }));
        log.Clear();
        // Adding only queues the start: the log stays empty until the next frame, which then
        // creates, loads and ticks the probe in that order.
        host1!.Owner.Add(new Probe("late", log));
        Assert.Empty(log);
        host.Frame();
        Assert.Equal(["late created", "late loaded", "late tick"], log);
    }
}
