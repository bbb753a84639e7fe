using BenchmarkDotNet.Attributes;
using Ludo.Board;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Rooms;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// An online board in the headless host, seated at Red of a four-player room against the server's computer (hard),
/// its events those of the same match played here as the server plays it and handed over as the waiting room
/// hands them: one frame while the board waits for the room (nothing in the inbox), and a whole room's match
/// followed from its events to the results panel.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class RoomBenchmarks
{
    private WireEvent[] events = [];
    private HeadlessHost waiting = null!;

    [GlobalSetup]
    public void Setup()
    {
        events = Played(seed: 9);

        // Up to the middle of the match's hand-overs to Red: the board then waits for a press that never comes.
        var handOvers = events.Where(e => e.Kind == MatchEventKind.HandedOver && e.Turn == Colour.Red).ToArray();
        var upTo = handOvers[handOvers.Length / 2].Seq;
        (waiting, var board) = Board(events.Take(upTo));
        if (!waiting.RunUntil(() => ((OnlineDriver)board.Driver).Room.Followed.Count == upTo && !board.Animating, 4000))
        {
            throw new InvalidOperationException("the board never caught up with the room");
        }

        waiting.Frames(60);
        for (var i = 0; i < 3; i++)
        {
            _ = FollowWholeMatch();
        }
    }

    [Benchmark]
    public void WaitingFrame() => waiting.Frame();

    [Benchmark]
    public int FollowWholeMatch()
    {
        var (host, board) = Board(events);
        return host.RunUntil(() => board.Views.ResultsPanel.ActiveSelf, 4000) ? ((OnlineDriver)board.Driver).Room.Followed.Count : throw new InvalidOperationException("no results");
    }

    private static WireEvent[] Played(int seed)
    {
        var m = new Match(new MatchSetup(4, true, Level.Hard), seed);
        var played = new List<WireEvent>();
        m.Happened += e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                played.Add(WireEvent.Of(played.Count + 1, e, m));
            }
        };
        var random = new Random(seed);
        while (!m.Over)
        {
            m.RunToDecision();
            if (!(m.DiceOffered ? m.Decide(Decision.Roll) : m.PickOffered && m.Decide(Decision.PickOf(m.Movable[random.Next(m.Movable.Length)]))))
            {
                break;
            }
        }

        m.RunToDecision();
        return [.. played];
    }

    private static (HeadlessHost Host, BoardPresenter Board) Board(IEnumerable<WireEvent> sent)
    {
        SeatView[] seats = [new(Colour.Red, SeatKind.Person, "Ann", true, true), .. new[] { Colour.Blue, Colour.Green, Colour.Yellow }.Select(c => new SeatView(c, SeatKind.Computer, null, false, false))];
        var room = new RoomView("BENCHMK", 4, true, false, seats);
        var session = new RoomSession(new RoomClient("http://127.0.0.1:9"), new Joined("BENCHMK", Colour.Red, "", room));
        foreach (var e in sent)
        {
            session.Pending.Enqueue(new EventArrived(e));
        }

        var host = new HeadlessHost(GameApp.Configure, recordSounds: false);
        host.Start(Scenes.BoardScene.Kind, Scenes.BoardRequest.Online(session));
        return (host, host.Scene.Find("Match")!.Require<BoardPresenter>());
    }
}
