using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Online.Tests;
using Ludo.Scenes;

namespace Ludo.Tests.E2e;

/// <summary>Two games in their own windows, side by side, playing one room of a real room server, driven only from outside.</summary>
[Trait("Needs", "display")]
public sealed partial class OnlineJourneyTests
{
    private static readonly Vector2 HostRoom = new(400, 210);
    private static readonly Vector2 JoinRoom = new(400, 260);
    private static readonly Vector2 OpenRooms = new(400, 310);
    private static readonly Vector2 HostName = new(570, 242);
    private static readonly Vector2 HostServer = new(570, 310);
    private static readonly Vector2 OpenRoom = new(570, 348);
    private static readonly Vector2 CreateRoom = new(570, 388);
    private static readonly Vector2 ListServer = new(550, 214);
    private static readonly Vector2 FirstListedWatch = new(646, 254);
    private static readonly Vector2 JoinCode = new(460, 236);
    private static readonly Vector2 JoinName = new(460, 282);
    private static readonly Vector2 JoinServer = new(460, 328);
    private static readonly Vector2 Start = new(400, 396);
    private static readonly Vector2 HouseRules = MenuScene.StatsPosition;
    private static readonly Vector2 ThreeSixes = new(180, 122);
    private static readonly Vector2 QuickStart = new(180, 260);
    private static readonly Vector2 HouseRulesDone = new(400, 436);

    [EndToEndFact]
    public void A_host_and_a_friend_play_a_two_player_room_with_two_house_rules_to_the_results()
    {
        var (server, url) = Proc.Server("--pace", "0.1");
        using var _ = server;
        var address = url.Replace("http://", "", StringComparison.Ordinal);
        using var annJourney = new Journey("online-host");
        using var bobJourney = new Journey("online-join");
        // Each window on its journey's own screen, as on two computers: no window lies over the other.
        using var ann = LiveGame.Start(annJourney, "ann", [], stepsPerFrame: 16);
        using var bob = LiveGame.Start(bobJourney, "bob", [], stepsPerFrame: 16);

        // A click before the menu is shown would be lost, and the next ones land on the mode screen's buttons.
        ann.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        ann.Click(MenuScene.PlayOnlineCentre);
        ann.Click(HostRoom);
        TypeInto(ann, HostName, "Ann");
        TypeInto(ann, HostServer, address);

        // Two house rules from the host's form: both games' rooms say them, and the match plays them.
        ann.Click(HouseRules);
        ann.WaitFor("house-rules", "the HOUSE RULES card", CardShown);
        ann.Click(ThreeSixes);
        ann.WaitFor("three-sixes", "THREE SIXES on", s => Chosen(s, ThreeSixes));
        ann.Click(QuickStart);
        ann.WaitFor("quick-start", "QUICK START on", s => Chosen(s, QuickStart) && Chosen(s, ThreeSixes));
        ann.Click(HouseRulesDone);
        ann.WaitFor("host-form", "the host's form again", s => !CardShown(s));
        ann.Click(CreateRoom);
        ann.WaitForLog("Online: in room ", seconds: 30);
        ann.WaitForLog(", house rules quickStart, threeSixes");
        var code = RoomCode().Match(ann.Log).Groups[1].Value;
        ann.Look("waiting-room");

        bob.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        bob.Click(MenuScene.PlayOnlineCentre);
        bob.Click(JoinRoom);
        TypeInto(bob, JoinCode, code.ToLowerInvariant());
        TypeInto(bob, JoinName, "Bob");
        TypeInto(bob, JoinServer, address);
        bob.Look("join-form");
        bob.Key("Return");
        bob.WaitForLog("Online: in room ", seconds: 30);
        bob.WaitForLog(", house rules quickStart, threeSixes");
        bob.Look("waiting-room");
        ann.Look("waiting-room-both");

        ann.Click(Start);
        ann.WaitForLog("Online: room " + code + " begins");
        bob.WaitForLog("Online: room " + code + " begins");
        ann.WaitForLog("Scene loaded: Ludo");
        bob.WaitForLog("Scene loaded: Ludo");
        ann.Look("board");
        bob.Look("board");

        // Each person rolls with Space and picks with 1–4; a key aimed at a token that is not offered does nothing.
        PlayToResults(annJourney, ann, bob);

        ann.WaitFor("results", "the results panel in the host's window", Results);
        bob.WaitFor("results", "the results panel in the friend's window", Results);
        annJourney.Passed();
        bobJourney.Passed();
    }

    private static bool CardShown(Shot s) => s.ShareNear(Screens.Around(HouseRulesDone + new Vector2(-60, 8), 12, 8), Theme.Ok) > 0.6;

    // A chosen variant's face is the accent's, a little right of its tick.
    private static bool Chosen(Shot s, Vector2 button) => s.ShareNear(Screens.Around(button + new Vector2(70, 10), 10, 6), Theme.Accent) > 0.6;

    [EndToEndFact]
    public void A_room_plays_a_match_a_rematch_and_a_second_match_while_a_third_window_watches_both()
    {
        var (server, url) = Proc.Server("--pace", "0.1");
        using var _ = server;
        var address = url.Replace("http://", "", StringComparison.Ordinal);
        using var annJourney = new Journey("online-rematch-host");
        using var bobJourney = new Journey("online-rematch-join");
        using var cyJourney = new Journey("online-rematch-watch");
        using var ann = LiveGame.Start(annJourney, "ann", [], stepsPerFrame: 16);
        using var bob = LiveGame.Start(bobJourney, "bob", [], stepsPerFrame: 16);
        using var cy = LiveGame.Start(cyJourney, "cy", [], stepsPerFrame: 16);

        // Ann hosts an open room: listed for anyone on the server.
        ann.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        ann.Click(MenuScene.PlayOnlineCentre);
        ann.Click(HostRoom);
        TypeInto(ann, HostName, "Ann");
        TypeInto(ann, HostServer, address);
        ann.Click(OpenRoom);
        ann.Look("host-form-open");
        ann.Click(CreateRoom);
        ann.WaitForLog("Online: in room ", seconds: 30);
        var code = RoomCode().Match(ann.Log).Groups[1].Value;

        // Cy finds it among the server's open rooms and watches it.
        cy.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        cy.Click(MenuScene.PlayOnlineCentre);
        cy.Click(OpenRooms);
        TypeInto(cy, ListServer, address);
        cy.Key("Return");
        cy.WaitFor("open-rooms", "the open room listed", s => s.ShareNear(Screens.Around(FirstListedWatch + new Vector2(-32, 5), 6, 4), Theme.ButtonFace) > 0.6, seconds: 30);
        cy.Click(FirstListedWatch);
        cy.WaitForLog("Online: watching room " + code, seconds: 30);
        cy.Look("watching-waiting");

        bob.WaitFor("menu", "the mode screen", Screens.ModeScreen);
        bob.Click(MenuScene.PlayOnlineCentre);
        bob.Click(JoinRoom);
        TypeInto(bob, JoinCode, code);
        TypeInto(bob, JoinName, "Bob");
        TypeInto(bob, JoinServer, address);
        bob.Key("Return");
        bob.WaitForLog("Online: in room ", seconds: 30);
        ann.Click(Start);
        foreach (var g in new[] { ann, bob, cy })
        {
            g.WaitForLog("Online: room " + code + " begins", seconds: 30);
            g.WaitForLog("Scene loaded: Ludo", seconds: 30);
        }

        // A reaction from Ann shows beside her panel on the others' boards.
        ann.Click(RoomControls.ReactCentre);
        ann.Click(RoomControls.ReactionCentre((int)Online.Reaction.NiceMove));
        bob.WaitFor("reaction", "Ann's reaction beside her panel", s => s.ShareNear(Screens.Around(Bubble(Rules.Colour.Red) - new Vector2(0, 10), 100, 3), Ludo.Engine.Color.White) > 0.6);
        cy.Look("watching-board");

        PlayToResults(annJourney, ann, bob, cy);
        ann.Look("results-rematch");
        cy.Look("watching-results");

        // REMATCH in both players' windows: a second match in the same room, on every board, the watcher's too.
        var rematch = new Vector2(Screens.Replay.X, ButtonsY);
        ann.Click(rematch);
        ann.Look("rematch-said");
        bob.Click(rematch);
        foreach (var g in new[] { ann, bob, cy })
        {
            g.WaitForLog($"Online: room {code} begins match 2", seconds: 30);
        }

        PlayToResults(annJourney, ann, bob, cy);
        foreach (var (g, j) in new[] { (ann, annJourney), (bob, bobJourney) })
        {
            g.WaitForLog($"Online: room {code} match 1 kept in the history", seconds: 30);
            g.WaitForLog($"Online: room {code} match 2 kept in the history", seconds: 30);
            j.Check(!g.Log.Contains("cannot follow the room", StringComparison.Ordinal), "a board lost the room's thread");
        }

        cyJourney.Check(!cy.Log.Contains("cannot follow the room", StringComparison.Ordinal) && !cy.Log.Contains("kept in the history", StringComparison.Ordinal), "the watcher lost the room or kept what it watched");
        annJourney.Passed();
        bobJourney.Passed();
        cyJourney.Passed();
    }

    /// <summary>Both players press Space and 1–4 until both show the results, and the watcher, if any, shows them too.</summary>
    private static void PlayToResults(Journey journey, LiveGame ann, LiveGame bob, LiveGame? watcher = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var done = new HashSet<LiveGame>();
        while (done.Count < 2)
        {
            journey.Check(clock.Elapsed < TimeSpan.FromMinutes(8), "the room's match did not reach the results in 8 minutes");
            foreach (var game in new[] { ann, bob }.Where(g => !done.Contains(g)))
            {
                // Looked at before the keys: Space on the results would press REMATCH, which has the focus.
                if (Results(game.Peek()))
                {
                    done.Add(game);
                    continue;
                }

                foreach (var key in new[] { "space", "1", "2", "3", "4" })
                {
                    game.Key(key);
                }
            }
        }

        watcher?.WaitFor("results", "the results panel in the watcher's window", WatcherResults, seconds: 60);
    }

    private static Vector2 Bubble(Rules.Colour c) => new(BoardGeometry.PanelRect(c).Center.X, BoardGeometry.PanelRect(c).Y + 76);

    // A room's results keep their buttons a little lower, under the line of who said yes to another match.
    private static readonly float ButtonsY = 250 + RoomControls.ButtonsY;

    /// <summary>The results panel of a room's match: MENU at the right, beside REMATCH (which has the focus, so is not looked at).</summary>
    private static bool Results(Shot s) =>
        s.ShareNear(Screens.Around(new Vector2(170, 70), 60, 12), Theme.Panel, 20) > 0.6 &&
        s.ShareNear(Screens.Around(new Vector2(Screens.ToMenu.X - 60, ButtonsY + 8), 12, 12), Theme.ButtonFace) > 0.6;

    /// <summary>A watcher's results panel: MENU alone, in the middle.</summary>
    private static bool WatcherResults(Shot s) =>
        s.ShareNear(Screens.Around(new Vector2(170, 70), 60, 12), Theme.Panel, 20) > 0.6 &&
        s.ShareNear(Screens.Around(new Vector2(400 - 70, ButtonsY + 8), 12, 12), Theme.ButtonFace) > 0.6;

    /// <summary>
    /// Group 1 is the code alone: "Online: in room AB12CD3 at" gives "AB12CD3".
    /// </summary>
    [GeneratedRegex(@"Online: in room ([A-Z0-9]{7}) at")]
    private static partial Regex RoomCode();

    /// <summary>
    /// Clicks a text field and types once it takes the keys: the click and the keys reach the game by different
    /// ways, so on a busy machine keys sent straight after the click could land in the field that had them before.
    /// </summary>
    private static void TypeInto(LiveGame game, Vector2 field, string text)
    {
        game.Click(field);
        game.WaitFor("field", "the field taking the keys", s => s.ShareNear(Screens.Around(field - new Vector2(139, 0), 2, 14), Theme.ButtonFace) > 0.5);
        game.Type(text);
    }
}
