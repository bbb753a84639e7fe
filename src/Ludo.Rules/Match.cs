namespace Ludo.Rules;

/// <summary>Where a match stands between two operations: what it waits for next.</summary>
public enum MatchPhase
{
    /// <summary>The dice is handed over: a person presses it, or the computer rolls after its wait.</summary>
    AwaitingRoll,

    /// <summary>Rolled; the evaluation follows after its wait.</summary>
    Rolled,

    /// <summary>A person picks one of the movable tokens.</summary>
    AwaitingPick,

    /// <summary>The computer's choice, or the one movable token, moves after its wait.</summary>
    AwaitingAutoMove,

    /// <summary>A token is on its way; the turn is resolved when it arrives.</summary>
    Moving,

    /// <summary>Nothing is pending: no rule will act again without a roll the dice does not offer.</summary>
    Idle,
}

/// <summary>
/// One match as a state machine: its setup, its state, and the rules as operations on it. Each operation says
/// what happened through <see cref="Happened"/>, in order; the board animates those events and the trace records
/// them. A match is reproducible from its setup, its seed and the decisions of its people (<see cref="MatchRecord"/>).
/// </summary>
public sealed partial class Match
{
    private readonly int[] steps = new int[Token.Count];
    private readonly int[] inHouse = new int[4];
    private readonly bool[] announced = new bool[4];
    private readonly List<Colour> winners = new(4);
    private readonly Token[] movable = new Token[4];
    private int movableCount;
    private readonly Token[] candidates = new Token[4];
    private int candidateCount;
    private readonly Random dice;
    private readonly Random choice;
    private readonly Rulebook rules;

    /// <summary>A match whose dice and computer choices both follow from <paramref name="seed"/>.</summary>
    public Match(MatchSetup setup, int seed)
        : this(setup, new Random(DiceSeedOf(seed)), new Random(seed)) => Seed = seed;

    /// <summary>An online room's match: its dice and the computer's chance choices are drawn from the room's <paramref name="dice"/>.</summary>
    public Match(MatchSetup setup, RoomDice dice)
        : this(setup, dice.Rolls(), dice.ComputerChoices()) => Dice = dice;

    /// <summary>A match with its own sources for the dice and for the computer's choices (tests script them).</summary>
    public Match(MatchSetup setup, Random dice, Random choice)
    {
        Setup = setup;
        this.dice = dice;
        this.choice = choice;
        rules = Rulebook.Of(setup);
        Turn = Colour.Red;
        if (rules.Has(HouseRules.QuickStart))
        {
            foreach (var c in setup.InPlay)
            {
                steps[Token.Of(c, 0).Index] = 1;
            }
        }

        // Red is a person in every common setup; a computer seated at Red rolls its first roll itself.
        if (setup.IsComputer(Colour.Red))
        {
            LastRolled = Colour.Red;
            ComputerRolling = true;
        }
    }

    /// <summary>Everything that happens, as it happens.</summary>
    public event Action<MatchEvent>? Happened;

    public MatchSetup Setup { get; }

    /// <summary>What may move and who is captured, the setup's house rules included.</summary>
    public Rulebook Rules => rules;

    /// <summary>The seed the match was created with, when it was (0 for scripted sources).</summary>
    public int Seed { get; }

    /// <summary>An online room's dice, when the match was created from them.</summary>
    public RoomDice? Dice { get; }

    public MatchPhase Phase { get; private set; } = MatchPhase.AwaitingRoll;

    /// <summary>The colour whose turn it is; null once the match is over.</summary>
    public Colour? Turn { get; private set; }

    /// <summary>The colour the dice was last handed to (null before the first hand-over, and after the last).</summary>
    public Colour? LastRolled { get; private set; }

    /// <summary>True from the moment the computer's roll is due until the next hand-over.</summary>
    public bool ComputerRolling { get; private set; }

    /// <summary>The value of the current roll; 0 between turns.</summary>
    public int Roll { get; private set; }

    /// <summary>The token that last moved out of home or along the path (a move into the house leaves it).</summary>
    public Token? LastMover { get; private set; }

    /// <summary>The finishing order, first finisher first, without repeats.</summary>
    public IReadOnlyList<Colour> Winners => winners;

    /// <summary>The tokens the current roll lets move, I to IV, while they are offered.</summary>
    public ReadOnlySpan<Token> Movable => movable.AsSpan(0, movableCount);

    /// <summary>True once the match is over.</summary>
    public bool Over => Turn is null;

    /// <summary>Whether a person's press on the dice rolls it now.</summary>
    public bool DiceOffered => Phase == MatchPhase.AwaitingRoll && !ComputerRolling;

    /// <summary>Whether the computer's roll is due now.</summary>
    public bool ComputerRollDue => Phase == MatchPhase.AwaitingRoll && ComputerRolling;

    /// <summary>True while a person's pick among <see cref="Movable"/> moves a token.</summary>
    public bool PickOffered => Phase == MatchPhase.AwaitingPick;

    public int StepsOf(Token t) => steps[t.Index];

    public int InHouse(Colour c) => inHouse[(int)c];

    public bool HasFinished(Colour c) => inHouse[(int)c] >= TokensPerColour;

    /// <summary>Whether the colour's finish has been announced (its screen shown).</summary>
    public bool IsAnnounced(Colour c) => announced[(int)c];

    /// <summary>The length L of every movement path.</summary>
    public static int PathLength => BoardMap.PathLength;

    /// <summary>The cell a token stands on, or null at home.</summary>
    public Cell? CellOf(Token t) => BoardMap.CellAt(t.Colour, steps[t.Index]);

    /// <summary>On the board between its first cell and its house: the only tokens that capture or are captured.</summary>
    public bool OnTrack(Token t) => steps[t.Index] >= 1 && steps[t.Index] < PathLength;

    public bool IsMovable(Token t) => Movable.IndexOf(t) >= 0;

    /// <summary>The colour whose tokens <paramref name="c"/>'s rolls move: its own, or in teams a finished colour's partner's.</summary>
    public Colour MoverFor(Colour c) => (Colour)rules.MoverFor(steps, (int)c);

    /// <summary>The seed of a match's dice, mixed from the match's seed so the two sources never run alike.</summary>
    public static int DiceSeedOf(int seed)
    {
        var z = ((ulong)(uint)seed << 32) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    private const int TokensPerColour = 4;

    private void Emit(in MatchEvent e) => Happened?.Invoke(e);

    private void Log(string text) => Emit(new MatchEvent(MatchEventKind.Log, Text: text));

    private void ClearMovable() => movableCount = 0;

    /// <summary>The colour after <paramref name="c"/> in the turn cycle, or the turn unchanged when <paramref name="c"/> is not in play.</summary>
    private Colour? NextTurn(Colour c) => c.Next(Setup.Players) ?? Turn;
}
