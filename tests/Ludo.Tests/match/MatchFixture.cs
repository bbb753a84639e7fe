using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Match;
using Ludo.Menu;
using Ludo.Pieces;
using Ludo.Rules;

namespace Ludo.Tests.Match;

/// <summary>Dice values handed out in order; running out is a fault of the test.</summary>
internal sealed class ScriptedRandom(params int[] values) : IRandom
{
    private readonly Queue<int> values = new(values);

    public void Add(params int[] more)
    {
        foreach (var v in more)
        {
            values.Enqueue(v);
        }
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        var v = values.Count > 0 ? values.Dequeue() : throw new InvalidOperationException("no scripted value left");
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }
}

/// <summary>A board scene in the headless host with scripted dice, and the steps the tests read as.</summary>
internal sealed class MatchFixture
{
    public MatchFixture(int players, bool ai = false, int aiLevel = 5, int seed = 1, bool scriptedDice = true)
    {
        Host = new HeadlessHost(GameApp.Configure, seed);
        MainMenuScript.howManyPlayers = players;
        MainMenuScript.isAIActive = ai;
        MainMenuScript.AILevel = aiLevel;
        Dice = new ScriptedRandom();
        if (scriptedDice)
        {
            Host.App.Random.MatchFactory = _ => Dice;
        }

        Host.Start("Ludo");
        Game = Host.Scene.AllComponents<GameScript>().Single();
    }

    public HeadlessHost Host { get; }

    public GameScript Game { get; }

    public ScriptedRandom Dice { get; }

    public List<string> Sounds => Host.Audio.Played;

    public IEnumerable<string> Log => Host.App.Log.Lines;

    public static Token T(Colour c, int number) => Token.Of(c, number);

    public int L(Colour c) => Game.PathLength(c);

    /// <summary>Presses the dice button where it is drawn; the roll is the next scripted value.</summary>
    public void PressDice(int value)
    {
        Dice.Add(value);
        Host.PressAt(Game.DiceRollButton.Owner.DrawRect.Center);
        Host.Frame();
    }

    /// <summary>Presses a token's highlight border where it is drawn.</summary>
    public void PressBorder(Token t)
    {
        Host.PressAt(Game.borders[t.Index].DrawRect.Center);
        Host.Frame();
    }

    public bool Highlighted(Token t) => Game.borders[t.Index].ActiveInHierarchy;

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs until the dice is back with a person or the computer, ready for the next roll.</summary>
    public void UntilHandedOver(double maxSeconds = 10) =>
        Assert.True(Host.RunUntil(() => Game.SelectDiceNumAnimation == 0 && !Game.TokenMoving, maxSeconds));

    /// <summary>Puts a token on its path at step counter <paramref name="s"/>, standing on its cell, with its cell record set.</summary>
    public void Place(Token t, int s)
    {
        Game.SetSteps(t, s);
        var obj = Game.tokenObjects[t.Index];
        obj.Position = s == 0 ? Game.homePositions[t.Index] : Game.movementBlocks[(int)t.Colour][s - 1].Position;
        Host.Frame();
    }

    public string CellRecord(Token t) => TokenPiece.RecordOf(t);

    public void SetCellRecord(Token t, string name) => Host.App.State<CellRecords>().Names[t.Index] = name;

    /// <summary>Presses NO on the exit confirmation.</summary>
    public void PressNo() => Assert.True(Host.Tap("NoButton"));

    public int Sound(string clip) => Sounds.Count(s => s == clip);

    /// <summary>Every colour in play rolls a 1 with all tokens at home, so the dice comes back to Red after a hand-over.</summary>
    public void BackToRed()
    {
        var cycle = Colours.InPlay(MainMenuScript.howManyPlayers);
        for (var i = 0; i < cycle.Count; i++)
        {
            var next = cycle[(i + 1) % cycle.Count].Id();
            if (MainMenuScript.isAIActive && i > 0)
            {
                Dice.Add(1);
            }
            else
            {
                PressDice(1);
            }

            Assert.True(Host.RunUntil(() => Game.LastRolledPlayer == next, 3));
        }
    }
}
