/*
 * Measures that running and drawing the game allocates no managed memory once it has warmed up.
 * The first test builds a scene with contacts, a tween, a routine, a button and drawing, and
 * measures whole frames together with presses. The second lets a bot play a real match and
 * measures the drawing alone. Both read the current thread's allocation counter before and after,
 * and both also check that the things measured were really going on, since an idle scene would
 * pass for the wrong reason.
 */
using System.Numerics;
using Ludo.Match;
using Ludo.Platform;
using Ludo.Platform.Headless;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Tests.Platform;

/// <summary>Counts contacts without allocating, unlike the logging probe.</summary>
internal sealed class ContactCounter : Behaviour
{
    public int Count { get; private set; }

    public override void ContactBegan(SceneObject other) => Count++;
}

public class AllocationTests
{
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var log = new List<string>();
        ContactCounter? token = null;
        var resumed = 0;
        var host = Hosts.Start(scene =>
        {
            var cells = Hosts.CellRow(scene, 40);
            var piece = scene.Create("token", size: new Vector2(10, 10));
            piece.Add(TriggerArea.Circle(5));
            token = piece.Add(new ContactCounter());
            var panel = scene.Create("panel", size: new Vector2(100, 40));
            panel.Add(new OpacityGroup { Alpha = 0.5f });
            // The static lambda captures nothing, so drawing through it needs no closure.
            panel.Add(new Image(new DrawnPicture("frame", static (p, r) => p.FillRect(r, Color.White))));
            scene.Create("label", panel).Add(new TextLabel("RED", 12, Color.Black));
            scene.Create("dice", panel, size: new Vector2(30, 30)).Add(new Button());
            // Tick logging is switched off because adding to the log during measured frames could
            // allocate and spoil the count.
            var controller = scene.Create("controller").Add(new Probe("controller", log) { LogTicks = false });
            controller.OnLoaded = () =>
            {
                controller.StartRoutine(Waiting());
                scene.Tweens.Path(token.Owner, [.. cells.Skip(1).Select(c => c.Position)], 3);
            };
        });
        var painter = new NullPainter();
        var pressed = 0;
        host.Scene.Find("dice")!.Require<Button>().Pressed += () => pressed++;

        // Warm up: first calls, list capacities, the first contacts.
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            host.App.Draw(painter);
        }

        var contactsBefore = token!.Count;
        // The counter belongs to this thread and only grows, so the difference is what was
        // allocated in between, whether or not it has been collected.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            if (i % 10 == 0)
            {
                // Thirty presses alternate between the dice button at the origin and a point away
                // from it, which gives the 15 presses expected below.
                host.PressAt(i % 20 == 0 ? Vector2.Zero : new Vector2(700, 400));
            }

            host.Frame();
            host.App.Draw(painter);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counted since the scene loaded, so wake-ups during the warm-up are included.
        Assert.True(resumed >= 10, "the routine kept waking");
        // The path must still be running at the end, or some measured frames had no tween to
        // advance.
        Assert.Single(host.Scene.Tweens.Active);
        Assert.Equal(15, pressed);
        Assert.True(token.Count > contactsBefore, "the token kept entering cells");
        Assert.Equal(0, allocated);

        IEnumerator<Wait> Waiting()
        {
            while (true)
            {
                yield return Wait.For(0.5);
                resumed++;
            }
        }
    }

    [Fact]
    public void Drawing_a_busy_board_allocates_nothing()
    {
        var host = new HeadlessHost(GameApp.Configure, seed: 5, recordSounds: false);
        host.Start(GameApp.FirstScene);
        var bot = new Bot(5, new BotJourney(VsComputer: true, Players: 4, Level: "hard"));
        var painter = new NullPainter();
        GameScript? game = null;

        // Does the bot's press and one frame outside the measured span, so allocations made here
        // don't count.
        void Step()
        {
            if (bot.Next(host.Scene, host.Time) is { } p)
            {
                host.PressAt(p);
            }

            host.Frame();
            // Keeps the first non-null game the bot reports; until then the field stays null and
            // the check after the warm-up would fail.
            game ??= bot.Game;
        }

        // Warm up: every colour takes a few turns, so each picture has been drawn once.
        while (host.Time < 60)
        {
            Step();
            host.App.Draw(painter);
        }

        Assert.NotNull(game);
        var turns = new HashSet<string>();
        var tumbling = 0;
        long allocated = 0;
        for (var i = 0; i < 3000 && !game.gameCompletedScreen.ActiveSelf; i++)
        {
            Step();
            turns.Add(game.PlayerTurn);
            // Turning the picture into text may allocate, so it is done before the counter is
            // read.
            if (game.diceImageRef.Picture?.ToString()?.StartsWith("dice tumble", StringComparison.Ordinal) == true)
            {
                tumbling++;
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            host.App.Draw(painter);
            // Sums the draws one by one, which leaves out everything Step and the bookkeeping
            // allocate.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(BoardScene.Name, host.Scene.Name);
        // Every colour must have had a turn while drawing was measured, not just during the
        // warm-up.
        Assert.Equal(4, turns.Count);
        Assert.True(tumbling > 0, "the dice tumbled while measured");
        Assert.Equal(0, allocated);
    }
}
