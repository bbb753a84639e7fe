namespace Ludo.Rules.Tests;

/// <summary>
/// A match with scripted dice and choices, played in steps as the board would play it ("roll 3", "pick
/// RED PLAYER II", "the move arrives"), with every event it raises kept.
/// </summary>
internal sealed class Game
{
    public const int L = BoardMap.PathLength;

    public Game(int players, bool vsComputer = false, Level level = Level.Medium, HouseRules house = HouseRules.None)
    {
        Match = new Match(new MatchSetup(players, vsComputer, level) { HouseRules = house }, Dice, Choice);
        Match.Happened += Events.Add;
    }

    public Match Match { get; }

    public Scripted Dice { get; } = new();

    public Scripted Choice { get; } = new(lowestWhenOut: true);

    public List<MatchEvent> Events { get; } = [];

    /// <summary>The game's own log lines since the last <see cref="Forget"/>, the evaluations' "Game Start" left out.</summary>
    public List<string> Said => [.. Events.Where(e => e.Kind == MatchEventKind.Log && e.Text != "Game Start").Select(e => e.Text!)];

    public string[] MovableIds => [.. Match.Movable.ToArray().Select(t => t.Id)];

    public string TurnId => MatchEvents.TurnId(Match.Turn);

    public static Token T(string id) => Token.Parse(id) ?? throw new ArgumentException($"not a token: {id}");

    /// <summary>"12", "L" (in the house) or "L-3" (three before it).</summary>
    public static int StepsOf(string at) => at switch
    {
        "L" => L,
        ['L', '-', .. var k] => L - int.Parse(k, System.Globalization.CultureInfo.InvariantCulture),
        _ => int.Parse(at, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The step counter that puts a token of <paramref name="c"/> on track cell <paramref name="trackIndex"/>.</summary>
    public static int StepsOn(Colour c, int trackIndex)
    {
        var s = ((trackIndex - BoardMap.StartIndex(c) + BoardMap.TrackLength) % BoardMap.TrackLength) + 1;
        Assert.True(s < BoardMap.TrackLength, $"track cell {trackIndex} is not on {c}'s path");
        return s;
    }

    public int Steps(string id) => Match.StepsOf(T(id));

    public Game Put(Token t, int steps)
    {
        Match.Place(t, steps);
        return this;
    }

    /// <summary>Placements as "RED PLAYER I@L-3" (a step counter) or "RED PLAYER I on 20" (a track cell).</summary>
    public Game Put(params string[] placements)
    {
        foreach (var p in placements)
        {
            if (p.Split(" on ") is [var onId, var cell])
            {
                var t = T(onId);
                Put(t, StepsOn(t.Colour, int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                var at = p.Split('@');
                Put(T(at[0]), StepsOf(at[1]));
            }
        }

        return this;
    }

    /// <summary>Every token of the colours in the house.</summary>
    public Game Finished(params Colour[] colours)
    {
        foreach (var c in colours)
        {
            foreach (var t in Token.OfColour(c))
            {
                Put(t, L);
            }
        }

        return this;
    }

    /// <summary>Goes round with rolls of <paramref name="by"/> that move nothing until the dice is handed to <paramref name="c"/>.</summary>
    public Game DiceTo(Colour c, int by = 1)
    {
        while (Match.LastRolled != c)
        {
            Roll(by);
            Assert.Equal(MatchPhase.AwaitingRoll, Match.Phase);
        }

        return this;
    }

    /// <summary>The roll, by the person or the computer as the hand-over decided, and its evaluation.</summary>
    public Game Roll(int value)
    {
        Dice.Add(value);
        Assert.True(Match.ComputerRollDue ? Match.RollDice() : Match.Decide(Decision.Roll), "no roll offered");
        Assert.Equal(value, Match.Roll);
        Assert.True(Match.EvaluateRoll());
        return this;
    }

    public Game Pick(string id)
    {
        Assert.True(Match.Pick(T(id)), $"{id} not offered");
        return this;
    }

    public Game MoveOn()
    {
        Assert.True(Match.MoveAutomatically());
        return this;
    }

    public Game Arrive()
    {
        Assert.True(Match.CompleteMove());
        return this;
    }

    /// <summary>Takes <paramref name="id"/> up: the person's pick when it is offered, else the move that comes by itself (which must be that token's).</summary>
    public Game Take(string id)
    {
        if (Match.PickOffered)
        {
            return Pick(id);
        }

        MoveOn();
        Assert.Equal(id, Events.Last(e => e.Kind == MatchEventKind.TokenTaken).Token.Id);
        return this;
    }

    /// <summary>Rolls, takes <paramref name="id"/> up and lets it arrive.</summary>
    public Game Play(int roll, string id) => Roll(roll).Take(id).Arrive();

    /// <summary>Drops the events so far, so a test sees only what follows.</summary>
    public Game Forget()
    {
        Events.Clear();
        return this;
    }

    public IEnumerable<MatchEvent> Of(MatchEventKind kind) => Events.Where(e => e.Kind == kind);
}
