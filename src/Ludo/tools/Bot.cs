using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Rules;

namespace Ludo.Tools;

/// <summary>How the bot goes through the menu, if at all, before it plays.</summary>
public sealed record BotJourney(bool VsComputer, int Players, string? Level)
{
    /// <summary>The menu button of the difficulty word: "easy" → "EasyButton".</summary>
    public string? LevelButton => Levels.FromLowerWord(Level) is { } level ? Scenes.MenuScene.LevelButton(level) : null;

    public string ModeButton => VsComputer ? "VsAIButton" : "VsFriendsButton";

    public string CountButton => (Players, VsComputer) switch
    {
        (2, false) => "TwoPlayersButton",
        (3, false) => "ThreePlayersButton",
        (4, false) => "FourPlayersButton",
        (2, true) => "TwoPlayersAIButton",
        (3, true) => "ThreePlayersAIButton",
        _ => "FourPlayersAIButton",
    };
}

/// <summary>One press of the bot's: a point on the canvas, or a key (with the point of what it means, for the record).</summary>
public readonly record struct BotPress(Vector2 Point, Key? Key);

/// <summary>What the bot does once the results panel is shown.</summary>
public enum BotAfterMatch
{
    Stop,
    Replay,
    Menu,
}

/// <summary>
/// A player that acts as a person would, through the controls only: it looks at what the scene shows and
/// answers with at most one press per frame at a control's on-screen centre. It presses the dice button when
/// that is shown and interactable on a person's turn, and one of the shown highlight borders when the pick is
/// left to the person, chosen with its own generator. It plays every person's seat: all colours against
/// friends, Red against the computer. It never calls a rule or writes match state.
/// </summary>
public sealed class Bot
{
    private readonly IRandom random;
    private readonly BotJourney? journey;
    private readonly BotAfterMatch afterMatch;
    private readonly double reaction;
    private readonly Token[] candidates = new Token[4];

    private Scene? scene;
    private BoardPresenter? game;

    // The difficulty button stays on screen after its press, so the bot remembers having pressed it.
    private SceneObject? levelButton;
    private bool levelPressed;

    // The control the bot means to press next and since when it has been available; a person reacts after a
    // moment, and keeps to the token they chose.
    private SceneObject? target;
    private double availableSince;

    /// <param name="seed">Seeds the bot's own generator for its picks.</param>
    /// <param name="journey">The menu choices to make; null leaves the menu to the person.</param>
    /// <param name="reactionSeconds">The delay between a control becoming available and the press; 0 in simulation.</param>
    public Bot(int seed, BotJourney? journey = null, BotAfterMatch afterMatch = BotAfterMatch.Stop, double reactionSeconds = 0)
    {
        random = new SystemRandom(seed);
        this.journey = journey;
        this.afterMatch = afterMatch;
        reaction = reactionSeconds;
    }

    /// <summary>A pace that looks like a person at the table: a little under half a second per press.</summary>
    public const double HumanReaction = 0.45;

    /// <summary>True once the results panel is shown and the bot has nothing more to do (after-match Stop).</summary>
    public bool Finished { get; private set; }

    /// <summary>The match controller of the board scene being played, if one is loaded.</summary>
    public BoardPresenter? Game => game;

    /// <summary>Adds this frame's press, if any, to a host's input frame (the desktop host calls this before each frame).</summary>
    public void Feed(AppRun app, InputFrame input)
    {
        if (app.Scene is { } s && Next(s, app.Clock.Time) is { } press)
        {
            if (press.Key is { } key)
            {
                input.Pressed.Add(key);
                input.Held.Add(key);
            }
            else
            {
                input.Presses.Add(press.Point);
            }
        }
    }

    /// <summary>What to press in the coming frame, or null. Call once per frame, between frames.</summary>
    public BotPress? Next(Scene current, double now)
    {
        if (!ReferenceEquals(current, scene))
        {
            scene = current;
            game = current.Find("Match")?.Get<BoardPresenter>();
            target = null;
            Finished = false;
        }

        var wanted = game is null ? MenuTarget(current) : BoardTarget(game);
        if (wanted is null)
        {
            target = null;
            return null;
        }

        if (!ReferenceEquals(wanted, target))
        {
            target = wanted;
            availableSince = now;
        }

        if (now - availableSince + 1e-9 < reaction)
        {
            return null;
        }

        levelPressed |= ReferenceEquals(wanted, levelButton);

        // A token is picked by its number key: tokens of one colour on one cell are drawn as one, so a click
        // could only ever reach the top one.
        return game is not null && PickKey(game, wanted) is { } key ? new BotPress(wanted.DrawRect.Center, key) : new BotPress(wanted.DrawRect.Center, null);
    }

    private static readonly Key[] Digits = [Key.One, Key.Two, Key.Three, Key.Four];

    private static Key? PickKey(BoardPresenter g, SceneObject wanted)
    {
        foreach (var t in Token.All)
        {
            if (ReferenceEquals(g.Views.Borders[t.Index], wanted))
            {
                return Digits[t.Number];
            }
        }

        return null;
    }

    private SceneObject? MenuTarget(Scene menu)
    {
        if (journey is null)
        {
            return null;
        }

        // Mode, then the difficulty against the computer, then the player count, which loads the board.
        if (Pressable(menu, journey.ModeButton) is { } mode)
        {
            levelPressed = false;
            return mode;
        }

        if (journey.VsComputer && !levelPressed && journey.LevelButton is { } levelName && Pressable(menu, levelName) is { } level)
        {
            levelButton = level;
            return level;
        }

        return Pressable(menu, journey.CountButton);
    }

    private SceneObject? BoardTarget(BoardPresenter g)
    {
        if (g.Views.ResultsPanel.ActiveInHierarchy)
        {
            switch (afterMatch)
            {
                case BotAfterMatch.Replay:
                    return Pressable(g.Owner.Scene, "ReplayButton");
                case BotAfterMatch.Menu:
                    return Pressable(g.Owner.Scene, "MenuButton");
                default:
                    Finished = true;
                    return null;
            }
        }

        // A person at the exit confirmation decides for themselves; the bot waits.
        if (g.Views.ExitDialog.ActiveInHierarchy || g.Match.Turn is not { } turn || !g.Plays(turn))
        {
            return null;
        }

        var dice = g.Views.DiceButton;
        if (dice.AcceptsPress && dice.Owner.ActiveInHierarchy)
        {
            return dice.Owner;
        }

        if (!g.Match.PickOffered)
        {
            return null;
        }

        // Keep to the token chosen for this pick while waiting to react.
        if (target is { } chosen && IsShownBorderOf(g, chosen, g.Match.MoverFor(turn)))
        {
            return chosen;
        }

        // In teams a finished colour's pick is among its partner's tokens.
        var n = 0;
        foreach (var t in Token.OfColour(g.Match.MoverFor(turn)))
        {
            if (g.Views.Borders[t.Index].ActiveInHierarchy)
            {
                candidates[n++] = t;
            }
        }

        return n == 0 ? null : g.Views.Borders[candidates[random.Next(0, n)].Index];
    }

    private static bool IsShownBorderOf(BoardPresenter g, SceneObject o, Colour c)
    {
        foreach (var t in Token.OfColour(c))
        {
            if (ReferenceEquals(g.Views.Borders[t.Index], o))
            {
                return o.ActiveInHierarchy;
            }
        }

        return false;
    }

    private static SceneObject? Pressable(Scene s, string name) =>
        s.Find(name) is { ActiveInHierarchy: true } o && o.Get<Button>() is { AcceptsPress: true } ? o : null;
}

/// <summary>Hands a bot's press to the headless host.</summary>
public static class BotPresses
{
    public static void Give(this HeadlessHost host, BotPress press)
    {
        if (press.Key is { } key)
        {
            host.PressKey(key);
        }
        else
        {
            host.PressAt(press.Point);
        }
    }
}
