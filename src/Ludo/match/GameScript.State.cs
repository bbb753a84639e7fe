using System.Numerics;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Rules;

namespace Ludo.Match;

/// <summary>
/// The match controller of the board scene: every piece of a match's state, and every rule (one partial file
/// per concern). Per-token and per-colour state lives in arrays indexed by <see cref="Token.Index"/> and
/// <see cref="Colour"/>; the game's named members (redPlayerI_Steps, frameRed …) forward to them.
/// </summary>
public sealed partial class GameScript : Behaviour
{
    // References assigned by the board scene.
    public AdvertHelper? gads;
    public readonly SceneObject[] tokenObjects = new SceneObject[Token.Count];
    public readonly SceneObject[] borders = new SceneObject[Token.Count];
    public readonly Button[] tokenButtons = new Button[Token.Count];
    public readonly SceneObject[] turnFrames = new SceneObject[4];
    public readonly SceneObject[] diceMarkers = new SceneObject[4];
    public readonly SceneObject[] finishScreens = new SceneObject[4];
    public readonly SceneObject[] diceAnchors = new SceneObject[4];
    public readonly List<SceneObject>[] movementBlocks = [[], [], [], []];
    public SceneObject diceRoll = null!;
    public Button DiceRollButton = null!;
    public SceneObject confirmScreen = null!;
    public SceneObject gameCompletedScreen = null!;
    public Picture AIImageRollRef = null!;
    public Picture RollImageRollRef = null!;
    public SceneObject RollImageObjectRef = null!;
    public SceneObject DiceImageObjRef = null!;
    public Image diceImageRef = null!;
    public Picture[] DiceImagesList = [];
    public Picture[] diceAnimImagesRefList = [];

    // Saved at start-up.
    public readonly Vector3[] homePositions = new Vector3[Token.Count];

    // Match state.
    private readonly int[] steps = new int[Token.Count];
    private readonly int[] inHouse = new int[4];
    private string playerTurn = "RED";
    private string lastRolledPlayer = "none";
    private bool aiRolling;
    private string currentPlayer = "none";
    private string currentPlayerName = "none";
    private int selectDiceNumAnimation;
    private IRandom? randomNo;
    private bool exitOpen;
    private List<string>? winnersList;

    // True while the evaluation has left the pick among highlighted tokens to the person; cleared by the first
    // move of any token and by every hand-over, so one pick moves one token.
    private bool pickOpen;

    // The tween of the last move; a border press is refused while it runs.
    private Tween? moveTween;

    /// <summary>The colour whose turn it is, or "NONE" once the match is over.</summary>
    public string PlayerTurn { get => playerTurn; internal set => playerTurn = value; }

    public string LastRolledPlayer => lastRolledPlayer;

    public bool AiRolling => aiRolling;

    public string CurrentPlayer => currentPlayer;

    public string CurrentPlayerName { get => currentPlayerName; internal set => currentPlayerName = value; }

    public int SelectDiceNumAnimation { get => selectDiceNumAnimation; internal set => selectDiceNumAnimation = value; }

    public bool ExitOpen => exitOpen;

    /// <summary>True while a press on a shown highlight border (or, on the first roll, a token button) picks the token to move.</summary>
    public bool PickLeftToPerson => pickOpen;

    /// <summary>True while a move's tween runs, before its completion hands the dice over.</summary>
    public bool TokenMoving => moveTween is { Finished: false, Killed: false };

    public IReadOnlyList<string> WinnersList => winnersList ?? (IReadOnlyList<string>)[];

    public IRandom? RandomNo => randomNo;

    /// <summary>A token's step counter: 0 at home, k on path cell k − 1, the path length in the house.</summary>
    public int StepsOf(Token t) => steps[t.Index];

    internal void SetSteps(Token t, int value) => steps[t.Index] = value;

    public int InHouse(Colour c) => inHouse[(int)c];

    internal void SetInHouse(Colour c, int value) => inHouse[(int)c] = value;

    /// <summary>The length L of a colour's movement path.</summary>
    public int PathLength(Colour c) => movementBlocks[(int)c].Count;
}
