using BenchmarkDotNet.Attributes;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Resume;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// A saved match of 600 decisions (four friends): what the frame pays to save after a decision (the record
/// handed to the writer), and what RESUME costs up to the board's first frame: the file read and played again,
/// the board built around it and its first frame played and drawn.
/// </summary>
[MemoryDiagnoser]
public class ResumeBenchmarks
{
    private const int Decisions = 600;
    private readonly string folder = Directory.CreateTempSubdirectory("ludo-bench-resume-").FullName;
    private Match match = null!;
    private SaveFile file = null!;

    [GlobalSetup]
    public void Setup()
    {
        match = LongMatch();
        file = new SaveFile(folder, new DebugLog());
        file.Save(MatchRecord.Of(match));
        file.Flush(TimeSpan.FromSeconds(10));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Flush(TimeSpan.FromSeconds(10));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The frame's share of a save: the record copied and handed over (the writer does the rest on its own thread).</summary>
    [Benchmark]
    public void SaveAfterDecision() => file.Save(MatchRecord.Of(match));

    [Benchmark]
    public int ResumeToFirstFrame()
    {
        var host = new HeadlessHost(app => GameApp.Configure(app, new GameOptions { Resume = true }), recordSounds: false, stateFolder: folder);
        host.Start(GameApp.FirstScene);
        host.Frame();
        host.Draw();
        return host.Scene.Name == "Ludo" ? 0 : throw new InvalidOperationException("the board did not come back");
    }

    /// <summary>The first seed whose four-friends match takes 600 decisions before its end, cut there.</summary>
    private static Match LongMatch()
    {
        var setup = new MatchSetup(4, VsComputer: false);
        for (var seed = 1; ; seed++)
        {
            var m = PlayedMatches.Play(setup, seed, Decisions);
            if (!m.Over && m.Decisions.Count == Decisions)
            {
                return m;
            }
        }
    }
}

/// <summary>Matches played by a person who picks at random with a generator of their own.</summary>
internal static class PlayedMatches
{
    /// <summary>Plays to the end, or until <paramref name="decisions"/> decisions are made.</summary>
    public static Match Play(MatchSetup setup, int seed, int decisions = int.MaxValue)
    {
        var m = new Match(setup, seed);
        var person = new Random(seed);
        while (!m.Over && m.Decisions.Count < decisions)
        {
            m.RunToDecision();
            if (m.DiceOffered)
            {
                m.Decide(Decision.Roll);
            }
            else if (m.PickOffered)
            {
                m.Decide(Decision.PickOf(m.Movable[person.Next(m.Movable.Length)]));
            }
            else
            {
                break;
            }
        }

        m.RunToDecision();
        return m;
    }
}
