using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Results;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;
using Ludo.Tests.Tools;
using Ludo.Tools;

namespace Ludo.Tests.Results;

public sealed class ResultsRankTests
{
    /// <summary>Seeded four-player matches played to the end: the panel ranks every colour and nothing shows a turn any more.</summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 8)]
    public void The_results_rank_all_four_colours_in_finishing_order_and_no_turn_is_shown(bool vsComputer, int seed)
    {
        var (host, _, _) = BotMatch.Play(new BotJourney(vsComputer, 4, vsComputer ? "medium" : null), seed);
        var game = host.Scene.Find("Match")!.Require<BoardPresenter>();
        Assert.True(game.Views.ResultsPanel.ActiveSelf);

        var order = game.Match.Winners.Append(Colours.All.Except(game.Match.Winners).Single());
        var places = order.Select(c => host.Scene.Find($"{c.Name()}Winner")!.Require<PlaceBadge>().Text);
        Assert.Equal(["1st", "2nd", "3rd", "4th"], places);

        // The cards stand in that order left to right, each with its colour's rolls as the rolls panel counts them.
        var left = order.Select(c => host.Scene.Find($"{c.Name()}Winner")!.LocalPosition.X).ToList();
        Assert.Equal(left.Order(), left);
        Assert.All(order, c => Assert.Equal(game.Tally.RollsOf(c), host.Scene.Find($"{c.Name()}Facts")!.Require<ResultFacts>().Rolls));
        var yourPlace = order.ToList().IndexOf(Colour.Red);
        var heading = host.Scene.Find("WinnerHeading")!.Require<TextLabel>().Text;
        string[] placeWords = ["1ST", "2ND", "3RD", "4TH"];
        Assert.Equal(vsComputer ? (yourPlace == 0 ? "YOU WIN!" : $"YOU CAME {placeWords[yourPlace]}") : $"{order.First().Name().ToUpperInvariant()} WINS", heading);

        Assert.All(game.Views.TurnFrames, f => Assert.False(f.ActiveInHierarchy));
        Assert.False(game.Views.RollPrompt.ActiveInHierarchy);
        Assert.DoesNotContain(host.Draw().Texts, t => t.Contains("TO ROLL", StringComparison.Ordinal));
    }

    /// <summary>A match of teams played to the end: both colours of the team home first are first, the others second, and its trace checks.</summary>
    [Fact]
    public void In_teams_the_results_rank_the_teams()
    {
        var settings = new Ludo.Engine.MemorySettingsStore();
        settings.Set("HouseRules", "teams");
        var (host, _, trace) = BotMatch.Play(new BotJourney(true, 4, "medium"), 5, settings);
        var game = host.Scene.Find("Match")!.Require<BoardPresenter>();

        Assert.Equal(HouseRules.Teams, game.Setup.HouseRules);
        var winners = game.Match.Winners;
        Assert.Equal(2, winners.Count);
        Assert.Equal(winners[0], (Colour)Rulebook.Partner((int)winners[1]));
        Assert.All(Colours.All, c => Assert.Equal(winners.Contains(c) ? "1st" : "2nd", host.Scene.Find($"{c.Name()}Winner")!.Require<PlaceBadge>().Text));
        Assert.Null(CheckTraceCommand.Problem([.. trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select((l, i) => (i + 1, l))]));
    }
}

/// <summary>
/// The results panel of a match whose player count is not the menu's last choice: the menu chose four players,
/// then the board shows a two-player room or a three-player match watched again. Its places come from that match.
/// </summary>
public sealed class ResultsOfAnotherCountTests() : TempFolder("ludo-results-")
{
    [Fact]
    public void A_two_player_rooms_results_place_both_its_colours_and_no_other()
    {
        var played = Play(new MatchSetup(2, false), seed: 4);
        var (host, _) = AfterChoosingFourPlayers();
        var seats = new[] { new SeatView(Colour.Red, SeatKind.Person, "Ann", true, true), new SeatView(Colour.Green, SeatKind.Person, "Bo", true, false) };
        var session = new RoomSession(new RoomClient("http://127.0.0.1:9"), new Joined("ABCDEFG", Colour.Red, "", new RoomView("ABCDEFG", 2, true, false, seats)));
        var server = played.NewMatch();
        var seq = 0;
        Match.Replay(server, played.Decisions, e =>
        {
            if (e.Kind != MatchEventKind.Log)
            {
                session.Pending.Enqueue(new EventArrived(WireEvent.Of(++seq, e, server)));
            }
        });

        host.App.LoadScene(BoardScene.Kind, BoardRequest.Online(session));
        AssertPlaces(host, played);
    }

    [Fact]
    public void A_three_player_match_watched_again_places_its_three_colours_and_no_other()
    {
        var played = Play(new MatchSetup(3, true, Level.Hard), seed: 6);
        var file = Path.Combine(Folder, "watched.json");
        File.WriteAllText(file, played.ToJson());
        var (host, game) = AfterChoosingFourPlayers();
        Assert.True(Ludo.Replay.Watching.Begin(game, file));
        AssertPlaces(host, played);
    }

    private static MatchRecord Play(MatchSetup setup, int seed)
    {
        var m = new Match(setup, seed);
        var picks = new Random(seed);
        while (!m.Over)
        {
            m.RunToDecision();
            Assert.True(m.DiceOffered ? m.Decide(Decision.Roll) : m.PickOffered && m.Decide(Decision.PickOf(m.Movable[picks.Next(m.Movable.Length)])));
        }

        return MatchRecord.Of(m);
    }

    /// <summary>The menu, its choice of four friends, and the board that choice loads.</summary>
    private static (HeadlessHost Host, Ludo.Game Game) AfterChoosingFourPlayers()
    {
        Ludo.Game? game = null;
        var host = new HeadlessHost(app => game = GameApp.Configure(app, new GameOptions()), recordSounds: false);
        var bot = new Bot(1, new BotJourney(false, 4, null));
        host.Start(GameApp.FirstScene);
        Assert.True(host.RunUntil(() =>
        {
            if (bot.Next(host.Scene, host.Time) is { } press)
            {
                host.Give(press);
            }

            return host.Scene.Name == BoardScene.Name;
        }, 30));
        Assert.Equal(4, host.Scene.Find("Match")!.Require<BoardPresenter>().Setup.Players);
        return (host, game!);
    }

    /// <summary>Every colour in play has its place, the finishers in order and the one left last; no other colour has one.</summary>
    private static void AssertPlaces(HeadlessHost host, MatchRecord played)
    {
        host.Frame();
        var board = host.Scene.Find("Match")!.Require<BoardPresenter>();
        Assert.Equal(played.Setup.Players, board.Setup.Players);
        Assert.True(host.RunUntil(() => board.Views.ResultsPanel.ActiveSelf, 3600), "no results");

        var finished = played.Replay().Winners.ToList();
        var inPlay = played.Setup.InPlay;
        var expected = Colours.All.Select(c => finished.Contains(c) ? finished.IndexOf(c) + 1 : inPlay.Contains(c) ? finished.Count + 1 : 0);
        var shown = Colours.All.Select(c => host.Scene.Find($"{c.Name()}Winner")!.Require<PlaceBadge>().Place);
        Assert.Equal(expected, shown);
        Assert.Equal(inPlay.Count, shown.Count(p => p > 0));

        // Only the colours that played have a card, standing in the order they placed.
        var cards = Colours.All.Select(c => host.Scene.Find($"{c.Name()}Winner")!).Where(t => t.ActiveInHierarchy).OrderBy(t => t.LocalPosition.X);
        Assert.Equal(finished.Concat(inPlay.Except(finished)).Select(c => $"{c.Name()}Winner"), cards.Select(t => t.Name));
    }
}
