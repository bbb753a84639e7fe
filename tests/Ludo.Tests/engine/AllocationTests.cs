using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tools;

namespace Ludo.Tests.Engine;

/// <summary>Counts the positions a tween passes without allocating.</summary>
internal sealed class PassCounter
{
    public int Count { get; private set; }

    public void Passed(Vector3 at) => Count++;
}

public class AllocationTests
{
    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var log = new List<string>();
        var token = new PassCounter();
        var resumed = 0;
        var host = Hosts.Start(scene =>
        {
            var cells = Hosts.CellRow(scene, 40);
            var piece = scene.Create("token", size: new Vector2(10, 10));
            var panel = scene.Create("panel", size: new Vector2(100, 40));
            panel.Add(new OpacityGroup { Alpha = 0.5f });
            panel.Add(new Image(new DrawnPicture("frame", static (p, r) => p.FillRect(r, Color.White))));
            scene.Create("label", panel).Add(new TextLabel("RED", 12, Color.Black));
            scene.Create("dice", panel, size: new Vector2(30, 30)).Add(new Button());
            var controller = scene.Create("controller").Add(new Probe("controller", log) { LogTicks = false });
            controller.OnLoaded = () =>
            {
                controller.StartRoutine(Waiting());
                scene.Tweens.Path(piece, [.. cells.Skip(1).Select(c => c.Position)], 3).Passing = token.Passed;
            };
        });
        var painter = new NullPainter();
        var pressed = 0;
        host.Scene.Find("dice")!.Require<Button>().Pressed += () => pressed++;

        // Warm up: first calls, list capacities.
        for (var w = 0; w < 60; w++)
        {
            host.Frame();
            host.App.Draw(painter);
        }

        var passedBefore = token.Count;
        var allocating = new List<long>();
        var measured = 0;
        var i = 0;
        Action frame = () =>
        {
            if (i % 10 == 0)
            {
                host.PressAt(i % 20 == 0 ? Vector2.Zero : new Vector2(700, 400));
            }

            host.Frame();
            host.App.Draw(painter);
        };
        for (; i < 300; i++)
        {
            if (AllocatedBy(frame) is { } bytes)
            {
                measured++;
                if (bytes > 0)
                {
                    allocating.Add(bytes);
                }
            }
        }

        Assert.True(measured > 250, $"only {measured} frames were measured without a collection");
        Assert.True(resumed >= 10, "the routine kept waking");
        Assert.Single(host.Scene.Tweens.Active);
        Assert.Equal(15, pressed);
        Assert.True(token.Count > passedBefore, "the token kept moving");
        AssertNothingAllocated(allocating);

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
        BoardPresenter? game = null;

        void Step()
        {
            if (bot.Next(host.Scene, host.Time) is { } p)
            {
                host.Give(p);
            }

            host.Frame();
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
        var allocating = new List<long>();
        var measured = 0;
        var frames = 0;
        Action draw = () => host.App.Draw(painter);
        for (var i = 0; i < 3000 && !game.Views.ResultsPanel.ActiveSelf; i++)
        {
            Step();
            turns.Add(MatchEvents.TurnId(game.Match.Turn));
            if (game.Views.DiceFace.Require<Image>().Picture?.ToString()?.StartsWith("dice tumble", StringComparison.Ordinal) == true)
            {
                tumbling++;
            }

            frames++;
            if (AllocatedBy(draw) is { } bytes)
            {
                measured++;
                if (bytes > 0)
                {
                    allocating.Add(bytes);
                }
            }
        }

        Assert.True(measured > frames * 0.8, $"only {measured} of {frames} drawings were measured without a collection");

        Assert.Equal(BoardScene.Name, host.Scene.Name);
        Assert.Equal(4, turns.Count);
        Assert.True(tumbling > 0, "the dice tumbled while measured");
        AssertNothingAllocated(allocating);
    }

    /// <summary>
    /// What is measured allocates nothing. Something built per frame shows in frame after frame; the thread's
    /// count itself has been seen to jump in one or two frames of thousands, by less than its allocation quantum,
    /// while the rest of the suite ran in parallel (and never when this class ran alone), so a few such readings
    /// are let pass.
    /// </summary>
    private static void AssertNothingAllocated(List<long> allocating) =>
        Assert.True(
            allocating.Count <= 3 && allocating.All(b => b <= 8192),
            $"{allocating.Count} measured frames allocated: {string.Join(", ", allocating.Take(10))} bytes");

    /// <summary>
    /// The bytes this thread allocated in <paramref name="body"/>, or null when a collection ran meanwhile: the
    /// thread's count is not exact across one (it can take in the unused rest of its allocation context, up to
    /// a few kilobytes), and with the whole suite running in parallel collections do happen.
    /// </summary>
    private static long? AllocatedBy(Action body)
    {
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        body();
        var after = GC.GetAllocatedBytesForCurrentThread();
        return GC.CollectionCount(0) == collections ? after - before : null;
    }
}
