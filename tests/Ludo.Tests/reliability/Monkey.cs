using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Menu;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Reliability;

/// <summary>
/// Plays the real game headless like a careless player: presses anywhere on the canvas, now and then presses
/// the dice or a highlighted token (so that matches do end), holds the back key at random moments and answers
/// the confirmation at random. YES leaves the match and the next one starts from the menu with the next mode
/// and player count; the results panel's two buttons are pressed at random too. After every frame it checks
/// what the rules promise and throws with the seed, frame and reason at the first breach.
/// </summary>
internal sealed class Monkey
{
    /// <summary>Longest gap between rolls, in game time, unless the confirmation is open.</summary>
    private const double StallSeconds = 120;

    /// <summary>The results panel follows the end of a match after 1.5 s; a little slack for frame rounding.</summary>
    private const double ResultsWithin = 1.6;

    private static readonly (bool Ai, int Players)[] Setups = [(false, 2), (false, 3), (false, 4), (true, 2), (true, 3), (true, 4)];

    private readonly int seed;
    private readonly Random random;
    private readonly HeadlessHost host;
    private int setup;
    private double lastRoll;
    private double? endedAt;
    private bool endCounted;
    private long loads;
    private bool wasBoard;

    // One match in four is one the monkey will leave through YES; in the others it always answers NO.
    private bool leaving;
    private BoardPresenter? game;

    public Monkey(int seed, int firstSetup)
    {
        this.seed = seed;
        random = new Random(seed);
        setup = firstSetup;
        host = new HeadlessHost(GameApp.Configure, seed, recordSounds: false);
        host.Audio.OnPlay += c =>
        {
            if (c.Clip?.Name == "dice")
            {
                Rolls++;
                lastRoll = host.Time;
            }
        };
    }

    public long Frames { get; private set; }

    public int Rolls { get; private set; }

    public int MatchesStarted { get; private set; }

    public int MatchesEnded { get; private set; }

    public int MatchesLeft { get; private set; }

    public int EscapesHeld { get; private set; }

    public int[] EndedBySetup { get; } = new int[Setups.Length];

    public override string ToString() =>
        $"{Frames} frames, {MatchesStarted} matches started, {MatchesEnded} reached the results panel, {MatchesLeft} left through YES, {Rolls} rolls, {EscapesHeld} back-key holds";

    public void Run(long frames)
    {
        host.Start(GameApp.FirstScene);
        StartNextMatch();
        while (Frames < frames)
        {
            if (host.Scene.Name == MenuScene.Name)
            {
                StartNextMatch();
            }

            Act();
            host.Frame();
            Frames++;
            Check();
        }
    }

    private void StartNextMatch()
    {
        var (ai, players) = Setups[setup];
        setup = (setup + 1) % Setups.Length;
        Require(host.Scene.Name == MenuScene.Name, "not on the menu");

        // A back key still held from the board would take the menu back a screen: let it go first.
        for (var i = 0; i < 21; i++)
        {
            host.Frame();
            Frames++;
        }

        Require(host.Tap(ai ? "VsAIButton" : "VsFriendsButton"), "the mode button is not shown");
        if (ai)
        {
            Require(host.Tap(new[] { "EasyButton", "MediumButton", "HardButton" }[random.Next(3)]), "no difficulty button");
        }

        var count = new[] { "Two", "Three", "Four" }[players - 2];
        Require(host.Tap($"{count}Players{(ai ? "AI" : "")}Button"), "the player-count button is not shown");
        Require(host.Scene.Name == BoardScene.Name, "the board did not load");
        Began();
    }

    private void Began()
    {
        game = host.Scene.AllComponents<BoardPresenter>().Single();
        loads = host.App.SceneLoads;
        leaving = random.Next(4) == 0;
        MatchesStarted++;
        lastRoll = host.Time;
        endedAt = null;
        endCounted = false;
    }

    private void Act()
    {
        var g = game!;
        if (g.Views.ResultsPanel.ActiveSelf)
        {
            if (random.Next(20) == 0)
            {
                host.Press(random.Next(4) == 0 ? "ReplayButton" : "MenuButton");
            }

            return;
        }

        if (SettingsOpen)
        {
            // A press on the gear opened the settings card: a few careless presses on it, then DONE.
            if (random.Next(6) == 0)
            {
                host.Press("SettingsDoneButton");
            }
            else if (random.Next(4) == 0)
            {
                host.PressAt(RandomPoint());
            }

            return;
        }

        if (g.Views.ExitDialog.ActiveSelf)
        {
            // A careless press may land on YES too, so a match the monkey means to keep is answered quickly.
            if (random.Next(leaving ? 15 : 3) == 0)
            {
                host.Press(leaving && random.Next(3) == 0 ? "YesButton" : "NoButton");
            }
            else if (random.Next(10) == 0)
            {
                host.PressAt(RandomPoint());
            }

            return;
        }

        if (random.Next(1500) == 0)
        {
            host.HoldKey(Key.Escape, 1 + random.Next(20));
            EscapesHeld++;
        }

        var roll = random.Next(100);
        if (roll < 10)
        {
            host.PressAt(RandomPoint());
        }
        else if (roll < 70)
        {
            // Aimed presses, a little off centre, as a person's finger would land.
            var jitter = new Vector2(random.Next(-20, 21), random.Next(-20, 21));
            var shown = Token.All.Where(t => g.Views.Borders[t.Index].ActiveInHierarchy).ToList();
            if (shown.Count > 0 && random.Next(2) == 0)
            {
                host.PressAt(g.Views.Borders[shown[random.Next(shown.Count)].Index].DrawRect.Center + (jitter / 4));
            }
            else
            {
                host.PressAt(g.Views.DiceButton.Owner.DrawRect.Center + jitter);
            }
        }
    }

    private bool SettingsOpen => host.Scene.Find(SettingsPanel.LayerName) is { ActiveSelf: true };

    private Vector2 RandomPoint() => new(random.NextSingle() * 800, random.NextSingle() * 500);

    private void Check()
    {
        if (host.Scene.Name != BoardScene.Name)
        {
            if (game is not null && wasBoard && game.Views.ExitDialog.ActiveSelf)
            {
                MatchesLeft++;
            }

            wasBoard = false;
            return;
        }

        wasBoard = true;

        if (host.App.SceneLoads != loads)
        {
            // The results panel's replay or a new match from the menu within the frame.
            Began();
        }

        var g = game!;
        var players = g.Setup.Players;
        foreach (var c in Colours.All)
        {
            var length = Match.PathLength;
            var finished = 0;
            foreach (var t in Token.OfColour(c))
            {
                var steps = g.Match.StepsOf(t);
                Require(steps >= 0 && steps <= length, $"{t} has step counter {steps}, outside 0 to {length}");
                Require(c.IsInPlay(players) || steps == 0, $"{t} moved but {c} is not in play");
                finished += steps == length ? 1 : 0;
            }

            var house = g.Match.InHouse(c);
            Require(house is >= 0 and <= 4, $"{c} house counter {house}");
            Require(house == finished, $"{c} house counter {house} but {finished} tokens at {length}");
        }

        Require(g.Views.TurnFrames.Count(f => f.ActiveSelf) <= 1, "more than one turn frame shown");
        var winners = g.Match.Winners;
        Require(winners.Distinct().Count() == winners.Count, $"the finishing order repeats: {string.Join(",", winners)}");

        if (g.Views.DiceButton.Interactable && g.Match.Turn is not null)
        {
            var turn = g.Match.Turn;
            Require(turn is { } c && c.IsInPlay(players), $"the dice takes presses on {turn}'s turn, not in play");
            Require(!g.Setup.VsComputer || turn == Colour.Red, $"the dice takes presses on the computer's turn ({turn})");
            Require(g.Match.Roll == 0 && !g.TokenMoving && !g.Match.PickOffered, "the dice takes presses before the roll was played out");
        }

        if (g.Match.Over)
        {
            endedAt ??= host.Time;
            if (g.Views.ResultsPanel.ActiveSelf && !endCounted)
            {
                endCounted = true;
                MatchesEnded++;
                EndedBySetup[Array.IndexOf(Setups, (g.Setup.VsComputer, players))]++;
                Require(winners.Count == players - 1, $"{winners.Count} winners of {players}");
            }

            Require(g.Views.ResultsPanel.ActiveSelf || host.Time - endedAt <= ResultsWithin, "the match ended but no results panel");
        }
        else if (g.Views.ExitDialog.ActiveSelf || g.ExitOpen || SettingsOpen)
        {
            lastRoll = Math.Max(lastRoll, host.Time);
        }
        else
        {
            Require(host.Time - lastRoll <= StallSeconds, $"no roll for {host.Time - lastRoll:0} s");
        }
    }

    private void Require(bool ok, string why)
    {
        if (!ok)
        {
            var state = game is { } g ? $" (turn {MatchEvents.TurnId(g.Match.Turn)}, last rolled {MatchEvents.TurnId(g.Match.LastRolled)}, dice {g.Match.Roll}, players {g.Setup.Players}, ai {g.Setup.VsComputer})" : "";
            throw new Xunit.Sdk.XunitException($"monkey seed {seed}, frame {Frames}, {host.Time:0.00} s: {why}{state}");
        }
    }
}
