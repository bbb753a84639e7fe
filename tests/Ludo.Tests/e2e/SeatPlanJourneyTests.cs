using System.Numerics;
using System.Text.Json;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.E2e;

/// <summary>A match set up from the seat plan in a real window, with the keys and the pointer, and played to its results.</summary>
[Trait("Needs", "display")]
public sealed class SeatPlanJourneyTests
{
    /// <summary>
    /// Two people and two computers between friends: Red's name typed, Green and Yellow given to the computer by the
    /// keys (the arrows to the seat, Enter steps it), then 4 PLAYERS by the keys too; the bot presses for the two people.
    /// </summary>
    [EndToEndFact]
    public void Two_people_and_two_computers_set_up_on_the_seat_plan_play_to_the_results()
    {
        using var journey = new Journey("seat-plan-two-and-two");
        var trace = Path.Combine(journey.Folder, "match.jsonl");
        using var game = LiveGame.Start(journey, "game", ["--bot", "--trace", trace, .. JourneyTests.Seeded(2)], stepsPerFrame: 32);
        game.WaitFor("menu", "the mode screen's two buttons", Screens.ModeScreen);
        game.Click(Screens.VsFriends);
        game.WaitFor("friends", "the vs-friends screen's player counts", Screens.FriendsScreen);

        // Red's name first: the click and the keys reach the game by different ways, so the keys wait until the
        // field takes them.
        game.Move(new Vector2(30, 250));
        var field = Screens.Name(Colour.Red, false);
        game.Click(field);
        game.WaitFor("field", "Red's name field taking the keys", s => s.ShareNear(Screens.Around(field - new Vector2(63, 0), 2, 14), Theme.ButtonFace) > 0.5, 5);
        game.Type("Ann");

        // Then keys alone, which come in the order sent: Up leaves the field for Red's seat, the arrows step along
        // the row, Enter steps a seat, Down from Yellow's seat reaches 4 PLAYERS.
        game.Key("Up");
        game.WaitFor("red", "the focus ring on Red's seat", s => RingAt(s, Colour.Red), 5);
        game.Key("Right");
        game.WaitFor("blue", "the focus ring on Blue's seat", s => RingAt(s, Colour.Blue), 5);
        game.Key("Right");
        game.WaitFor("green", "the focus ring on Green's seat", s => RingAt(s, Colour.Green), 5);
        game.Key("Return");
        game.Key("Right");
        game.WaitFor("yellow", "the focus ring on Yellow's seat", s => RingAt(s, Colour.Yellow), 5);
        game.Key("Return");
        game.Key("Return");
        game.Look("planned");
        game.Key("Down");
        game.Key("Return");
        game.WaitForLog("Scene loaded: Ludo");

        game.WaitFor("results", "the results panel at the end of the seat plan's match", Screens.Results, 300);
        using var header = JsonDocument.Parse(File.ReadLines(trace).First());
        var h = header.RootElement;
        journey.Check(h.GetProperty("players").GetInt32() == 4, "the match should be of 4 players");
        var seats = string.Join(',', h.GetProperty("seats").EnumerateArray().Select(s => s.GetInt32()));
        journey.Check(seats == "0,0,1,5", $"the seats should be two people, Green at EASY and Yellow at MEDIUM, not {seats}");
        var names = string.Join(',', h.GetProperty("names").EnumerateArray().Select(n => n.GetString() ?? "-"));
        journey.Check(names == "Ann,-,-,-", $"Red's name should be in the trace's header, not {names}");
        journey.Passed();
    }

    private static readonly Vector2 SeatSize = new(128, 36);

    private static bool RingAt(Shot s, Colour c) =>
        s.ShareNear(Screens.Around(Screens.Seat(c, false) + new Vector2(0, (-SeatSize.Y / 2) - 5.5f), SeatSize.X * 0.5f, 1.5f), Ludo.Engine.Button.FocusEdge, 30) > 0.5;
}
