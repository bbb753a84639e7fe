/*
 * Gives each board object, counter and saved position of a match a property of its own, so that
 * what the rules reach by index can also be reached by name. Nothing is stored or checked here: a
 * write lands in the same array slot that MoveToken, LayOut and InitializeDice read, so they see
 * it at once. Per-colour members index with Colour, while per-token members use fixed numbers,
 * four to a colour: red 0–3, blue 4–7, green 8–11, yellow 12–15. Those numbers have to agree with
 * Token.Index, or a name would reach another token's state. Tokens, borders, finish screens and
 * dice markers must be assigned before Loaded runs, because it uses them straight away.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Match;

// The game's named members, each a one-line forward to the tables of GameScript.State.cs.
public sealed partial class GameScript
{
    /// <summary>
    /// MoveToken adds one when a token enters by the exact number. The count is kept apart from the
    /// step counters, so setting a token's steps to the path length does not raise it.
    /// </summary>
    public int totalRedInHouse { get => inHouse[(int)Colour.Red]; set => inHouse[(int)Colour.Red] = value; }
    public int totalBlueInHouse { get => inHouse[(int)Colour.Blue]; set => inHouse[(int)Colour.Blue] = value; }
    public int totalGreenInHouse { get => inHouse[(int)Colour.Green]; set => inHouse[(int)Colour.Green] = value; }
    public int totalYellowInHouse { get => inHouse[(int)Colour.Yellow]; set => inHouse[(int)Colour.Yellow] = value; }
    /// <summary>
    /// LayOut lights Red's frame first; after that each hand-over lights the frame of playerTurn
    /// alone. When playerTurn matches no colour in play, as with "NONE", the frames stay as they
    /// were.
    /// </summary>
    public SceneObject frameRed { get => turnFrames[(int)Colour.Red]; set => turnFrames[(int)Colour.Red] = value; }
    public SceneObject frameBlue { get => turnFrames[(int)Colour.Blue]; set => turnFrames[(int)Colour.Blue] = value; }
    public SceneObject frameGreen { get => turnFrames[(int)Colour.Green]; set => turnFrames[(int)Colour.Green] = value; }
    public SceneObject frameYellow { get => turnFrames[(int)Colour.Yellow]; set => turnFrames[(int)Colour.Yellow] = value; }
    /// <summary>
    /// Set once by LayOut from the player count and left alone by the hand-over, so unlike the
    /// frames these do not follow the turn.
    /// </summary>
    public SceneObject diceRedRef { get => diceMarkers[(int)Colour.Red]; set => diceMarkers[(int)Colour.Red] = value; }
    public SceneObject diceBlueRef { get => diceMarkers[(int)Colour.Blue]; set => diceMarkers[(int)Colour.Blue] = value; }
    public SceneObject diceGreenRef { get => diceMarkers[(int)Colour.Green]; set => diceMarkers[(int)Colour.Green] = value; }
    public SceneObject diceYellowRef { get => diceMarkers[(int)Colour.Yellow]; set => diceMarkers[(int)Colour.Yellow] = value; }
    /// <summary>
    /// Loaded hides all four whatever the player count, so each slot needs an object even for a
    /// colour that is not playing.
    /// </summary>
    public SceneObject redScreen { get => finishScreens[(int)Colour.Red]; set => finishScreens[(int)Colour.Red] = value; }
    public SceneObject blueScreen { get => finishScreens[(int)Colour.Blue]; set => finishScreens[(int)Colour.Blue] = value; }
    public SceneObject greenScreen { get => finishScreens[(int)Colour.Green]; set => finishScreens[(int)Colour.Green] = value; }
    public SceneObject yellowScreen { get => finishScreens[(int)Colour.Yellow]; set => finishScreens[(int)Colour.Yellow] = value; }
    /// <summary>
    /// Only the anchor's position is read: the hand-over moves diceRoll there when the turn becomes
    /// this colour's.
    /// </summary>
    public SceneObject redDiceRollPos { get => diceAnchors[(int)Colour.Red]; set => diceAnchors[(int)Colour.Red] = value; }
    public SceneObject blueDiceRollPos { get => diceAnchors[(int)Colour.Blue]; set => diceAnchors[(int)Colour.Blue] = value; }
    public SceneObject greenDiceRollPos { get => diceAnchors[(int)Colour.Green]; set => diceAnchors[(int)Colour.Green] = value; }
    public SceneObject yellowDiceRollPos { get => diceAnchors[(int)Colour.Yellow]; set => diceAnchors[(int)Colour.Yellow] = value; }
    /// <summary>
    /// There is no setter, so the path is built by filling this list, in walking order. Waypoints
    /// reads it by step counter: from step 4 a roll of 3 visits cells 4, 5 and 6, and the counter
    /// becomes 7, which stands for cell 6.
    /// </summary>
    public List<SceneObject> redMovementBlocks => movementBlocks[(int)Colour.Red];
    public List<SceneObject> blueMovementBlocks => movementBlocks[(int)Colour.Blue];
    public List<SceneObject> greenMovementBlocks => movementBlocks[(int)Colour.Green];
    public List<SceneObject> yellowMovementBlocks => movementBlocks[(int)Colour.Yellow];
    public SceneObject redPlayerI { get => tokenObjects[0]; set => tokenObjects[0] = value; }
    /// <summary>
    /// At 0 only a six moves the token, and it goes to 1, not 6. Writing here changes the counter
    /// alone: the token does not move on the board and the turn stays where it is.
    /// </summary>
    public int redPlayerI_Steps { get => steps[0]; set => steps[0] = value; }
    /// <summary>
    /// Loaded overwrites this with the token's position at start-up, so a value assigned earlier is
    /// lost.
    /// </summary>
    public Vector3 redPlayerI_Pos { get => homePositions[0]; set => homePositions[0] = value; }
    /// <summary>
    /// Switched off for all four tokens of the colour as soon as one of them moves, and again at
    /// the hand-over.
    /// </summary>
    public SceneObject redPlayerI_Border { get => borders[0]; set => borders[0] = value; }
    /// <summary>
    /// Two switches act on this button: Interactable goes off with every move of the colour, while
    /// Enabled goes off when this token enters the house.
    /// </summary>
    public Button RedPlayerI_Button { get => tokenButtons[0]; set => tokenButtons[0] = value; }
    public SceneObject redPlayerII { get => tokenObjects[1]; set => tokenObjects[1] = value; }
    public int redPlayerII_Steps { get => steps[1]; set => steps[1] = value; }
    public Vector3 redPlayerII_Pos { get => homePositions[1]; set => homePositions[1] = value; }
    public SceneObject redPlayerII_Border { get => borders[1]; set => borders[1] = value; }
    public Button RedPlayerII_Button { get => tokenButtons[1]; set => tokenButtons[1] = value; }
    public SceneObject redPlayerIII { get => tokenObjects[2]; set => tokenObjects[2] = value; }
    public int redPlayerIII_Steps { get => steps[2]; set => steps[2] = value; }
    public Vector3 redPlayerIII_Pos { get => homePositions[2]; set => homePositions[2] = value; }
    public SceneObject redPlayerIII_Border { get => borders[2]; set => borders[2] = value; }
    public Button RedPlayerIII_Button { get => tokenButtons[2]; set => tokenButtons[2] = value; }
    public SceneObject redPlayerIV { get => tokenObjects[3]; set => tokenObjects[3] = value; }
    public int redPlayerIV_Steps { get => steps[3]; set => steps[3] = value; }
    public Vector3 redPlayerIV_Pos { get => homePositions[3]; set => homePositions[3] = value; }
    public SceneObject redPlayerIV_Border { get => borders[3]; set => borders[3] = value; }
    public Button RedPlayerIV_Button { get => tokenButtons[3]; set => tokenButtons[3] = value; }
    /// <summary>
    /// Blue's block starts at 4. With two players the hand-over visits only Red and Green, so it
    /// leaves blue's buttons and borders untouched.
    /// </summary>
    public SceneObject bluePlayerI { get => tokenObjects[4]; set => tokenObjects[4] = value; }
    public int bluePlayerI_Steps { get => steps[4]; set => steps[4] = value; }
    public Vector3 bluePlayerI_Pos { get => homePositions[4]; set => homePositions[4] = value; }
    public SceneObject bluePlayerI_Border { get => borders[4]; set => borders[4] = value; }
    public Button BluePlayerI_Button { get => tokenButtons[4]; set => tokenButtons[4] = value; }
    public SceneObject bluePlayerII { get => tokenObjects[5]; set => tokenObjects[5] = value; }
    public int bluePlayerII_Steps { get => steps[5]; set => steps[5] = value; }
    public Vector3 bluePlayerII_Pos { get => homePositions[5]; set => homePositions[5] = value; }
    public SceneObject bluePlayerII_Border { get => borders[5]; set => borders[5] = value; }
    public Button BluePlayerII_Button { get => tokenButtons[5]; set => tokenButtons[5] = value; }
    public SceneObject bluePlayerIII { get => tokenObjects[6]; set => tokenObjects[6] = value; }
    public int bluePlayerIII_Steps { get => steps[6]; set => steps[6] = value; }
    public Vector3 bluePlayerIII_Pos { get => homePositions[6]; set => homePositions[6] = value; }
    public SceneObject bluePlayerIII_Border { get => borders[6]; set => borders[6] = value; }
    public Button BluePlayerIII_Button { get => tokenButtons[6]; set => tokenButtons[6] = value; }
    public SceneObject bluePlayerIV { get => tokenObjects[7]; set => tokenObjects[7] = value; }
    public int bluePlayerIV_Steps { get => steps[7]; set => steps[7] = value; }
    public Vector3 bluePlayerIV_Pos { get => homePositions[7]; set => homePositions[7] = value; }
    public SceneObject bluePlayerIV_Border { get => borders[7]; set => borders[7] = value; }
    public Button BluePlayerIV_Button { get => tokenButtons[7]; set => tokenButtons[7] = value; }
    /// <summary>
    /// Storage order is not turn order: green sits third here, yet BoardOrder visits it second with
    /// four players and leaves it out with three.
    /// </summary>
    public SceneObject greenPlayerI { get => tokenObjects[8]; set => tokenObjects[8] = value; }
    public int greenPlayerI_Steps { get => steps[8]; set => steps[8] = value; }
    public Vector3 greenPlayerI_Pos { get => homePositions[8]; set => homePositions[8] = value; }
    public SceneObject greenPlayerI_Border { get => borders[8]; set => borders[8] = value; }
    public Button GreenPlayerI_Button { get => tokenButtons[8]; set => tokenButtons[8] = value; }
    public SceneObject greenPlayerII { get => tokenObjects[9]; set => tokenObjects[9] = value; }
    public int greenPlayerII_Steps { get => steps[9]; set => steps[9] = value; }
    public Vector3 greenPlayerII_Pos { get => homePositions[9]; set => homePositions[9] = value; }
    public SceneObject greenPlayerII_Border { get => borders[9]; set => borders[9] = value; }
    public Button GreenPlayerII_Button { get => tokenButtons[9]; set => tokenButtons[9] = value; }
    public SceneObject greenPlayerIII { get => tokenObjects[10]; set => tokenObjects[10] = value; }
    public int greenPlayerIII_Steps { get => steps[10]; set => steps[10] = value; }
    public Vector3 greenPlayerIII_Pos { get => homePositions[10]; set => homePositions[10] = value; }
    public SceneObject greenPlayerIII_Border { get => borders[10]; set => borders[10] = value; }
    public Button GreenPlayerIII_Button { get => tokenButtons[10]; set => tokenButtons[10] = value; }
    public SceneObject greenPlayerIV { get => tokenObjects[11]; set => tokenObjects[11] = value; }
    public int greenPlayerIV_Steps { get => steps[11]; set => steps[11] = value; }
    public Vector3 greenPlayerIV_Pos { get => homePositions[11]; set => homePositions[11] = value; }
    public SceneObject greenPlayerIV_Border { get => borders[11]; set => borders[11] = value; }
    public Button GreenPlayerIV_Button { get => tokenButtons[11]; set => tokenButtons[11] = value; }
    public SceneObject yellowPlayerI { get => tokenObjects[12]; set => tokenObjects[12] = value; }
    /// <summary>
    /// When a roll is too big for the moving token, MoveToken adds up the other three counters of
    /// its colour. If slots 13 to 15 are all 0 and the roll is not a six, yellow's turn passes at
    /// once; a single counter above 0 keeps the turn.
    /// </summary>
    public int yellowPlayerI_Steps { get => steps[12]; set => steps[12] = value; }
    public Vector3 yellowPlayerI_Pos { get => homePositions[12]; set => homePositions[12] = value; }
    public SceneObject yellowPlayerI_Border { get => borders[12]; set => borders[12] = value; }
    public Button YellowPlayerI_Button { get => tokenButtons[12]; set => tokenButtons[12] = value; }
    public SceneObject yellowPlayerII { get => tokenObjects[13]; set => tokenObjects[13] = value; }
    public int yellowPlayerII_Steps { get => steps[13]; set => steps[13] = value; }
    public Vector3 yellowPlayerII_Pos { get => homePositions[13]; set => homePositions[13] = value; }
    public SceneObject yellowPlayerII_Border { get => borders[13]; set => borders[13] = value; }
    public Button YellowPlayerII_Button { get => tokenButtons[13]; set => tokenButtons[13] = value; }
    public SceneObject yellowPlayerIII { get => tokenObjects[14]; set => tokenObjects[14] = value; }
    public int yellowPlayerIII_Steps { get => steps[14]; set => steps[14] = value; }
    public Vector3 yellowPlayerIII_Pos { get => homePositions[14]; set => homePositions[14] = value; }
    public SceneObject yellowPlayerIII_Border { get => borders[14]; set => borders[14] = value; }
    public Button YellowPlayerIII_Button { get => tokenButtons[14]; set => tokenButtons[14] = value; }
    /// <summary>
    /// The last slot, 15, so Token.Count must be at least 16 for these five members to stay within
    /// their arrays.
    /// </summary>
    public SceneObject yellowPlayerIV { get => tokenObjects[15]; set => tokenObjects[15] = value; }
    public int yellowPlayerIV_Steps { get => steps[15]; set => steps[15] = value; }
    public Vector3 yellowPlayerIV_Pos { get => homePositions[15]; set => homePositions[15] = value; }
    public SceneObject yellowPlayerIV_Border { get => borders[15]; set => borders[15] = value; }
    public Button YellowPlayerIV_Button { get => tokenButtons[15]; set => tokenButtons[15] = value; }
}
