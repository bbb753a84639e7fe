using System.Numerics;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Match;
using Ludo.Menu;
using Ludo.Pieces;
using Ludo.Results;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>
/// Builds the board scene "Ludo": the board and its cells, the players' panels, the tokens, the dice, the exit
/// confirmation, the finish screens and the results panel, with every reference of the match controller set
/// and every control bound.
/// </summary>
public static class BoardScene
{
    public const string Name = "Ludo";

    public const string TokenTag = "token";

    public static void Build(Scene scene)
    {
        SoundManagerScript.AddTo(scene);
        var game = scene.Create("GameScript").Add(new GameScript());

        scene.Create("Background", null, BoardGeometry.Canvas.Center, BoardGeometry.Canvas.Size).Add(new Image(BoardPictures.Background));
        var banner = scene.Create("BannerStrip", null, BoardGeometry.BannerRect.Center, BoardGeometry.BannerRect.Size);
        game.gads = banner.Add(new AdvertHelper());
        AdvertHelper.AttachBanner(banner, game.gads);

        scene.Create("BoardFrame", null, BoardGeometry.BoardRect.Center, BoardGeometry.BoardRect.Inset(-BoardPictures.BoardFrameWidth).Size)
            .Add(new Image(BoardPictures.BoardFrame));
        scene.Create("Board", null, BoardGeometry.BoardRect.Center, BoardGeometry.BoardRect.Size).Add(new Image(BoardPictures.Board));
        BuildCells(scene, game);
        foreach (var c in Colours.All)
        {
            BuildPanel(scene, game, c);
        }

        foreach (var c in Colours.All)
        {
            var screen = Create(scene, $"{c.Name()}FinishScreen", null, BoardGeometry.BaseRect(c));
            screen.Add(new FinishScreenView(game, c));
            screen.SetActive(false);
            game.finishScreens[(int)c] = screen;
        }

        BuildTokens(scene, game);
        BuildDice(scene, game);

        var exit = scene.Create("ExitButton", null, new Vector2(54, 24), new Vector2(86, 28));
        exit.Add(new Image(BoardPictures.ExitButton));
        exit.Add(new Button()).Pressed += game.ExitMethod;

        BuildConfirmScreen(scene, game);
        BuildResultsPanel(scene, game);
    }

    /// <summary>"YOU" or "COMPUTER" against the computer (Red is the person), the colour's name between friends.</summary>
    public static string SeatLabel(Colour c, bool againstComputer) =>
        againstComputer ? (c == Colour.Red ? "YOU" : "COMPUTER") : c.Name().ToUpperInvariant();

    /// <summary>A computer seat's level ("EASY", "MEDIUM", "HARD"), shown under its label; null for a person's seat.</summary>
    public static string? SeatLevel(Colour c, bool againstComputer, int aiLevel) =>
        againstComputer && c != Colour.Red ? aiLevel switch { <= 1 => "EASY", >= 10 => "HARD", _ => "MEDIUM" } : null;

    private static SceneObject Create(Scene scene, string name, SceneObject? parent, RectF rect) =>
        scene.Create(name, parent, rect.Center - (parent?.Position2 ?? Vector2.Zero), rect.Size);

    private static void BuildCells(Scene scene, GameScript game)
    {
        var root = scene.Create("Cells");
        var objects = new SceneObject[BoardGeometry.Cells.Count];
        foreach (var cell in BoardGeometry.Cells)
        {
            var o = scene.Create(cell.Name, root, cell.Centre, cell.Area);
            o.Tag = BoardGeometry.CellTag;
            o.Add(TriggerArea.Rectangle(cell.Area));
            objects[cell.Id] = o;
        }

        foreach (var c in Colours.All)
        {
            var path = game.movementBlocks[(int)c];
            path.Clear();
            foreach (var cell in BoardGeometry.Path(c))
            {
                path.Add(objects[cell.Id]);
            }
        }
    }

    private static void BuildPanel(Scene scene, GameScript game, Colour c)
    {
        var rect = BoardGeometry.PanelRect(c);
        var panel = Create(scene, $"{c.Name()}Panel", null, rect);
        panel.Add(new Image(BoardPictures.PanelBack(c)));

        var frame = Create(scene, $"{c.Name()}TurnFrame", panel, rect);
        frame.Add(new Image(BoardPictures.TurnFrame(c)));
        frame.Add(new Pulse(0.55f, 1f, 1.4f));
        frame.SetActive(c == Colour.Red);
        game.turnFrames[(int)c] = frame;

        var plate = new RectF(rect.X + 10, rect.Y + 10, rect.W - 20, 42);
        var marker = Create(scene, $"{c.Name()}DiceMarker", panel, plate);
        marker.Add(new Image(BoardPictures.DiceMarker(c)));
        var level = SeatLevel(c, MainMenuScript.isAIActive, MainMenuScript.AILevel);
        var ink = c == Colour.Yellow ? Theme.Ink : Color.White;
        var label = Create(scene, $"{c.Name()}Label", marker, new RectF(plate.X + 38, plate.Y - (level is null ? 0 : 6), plate.W - 42, plate.H));
        label.Add(new TextLabel(SeatLabel(c, MainMenuScript.isAIActive), 13, ink));
        if (level is not null)
        {
            Create(scene, $"{c.Name()}Level", marker, new RectF(plate.X + 38, plate.Y + 22, plate.W - 42, 14)).Add(new TextLabel(level, 10, ink.Fade(0.85f)));
        }
        game.diceMarkers[(int)c] = marker;

        game.diceAnchors[(int)c] = scene.Create($"{c.Name()}DiceAnchor", panel, BoardGeometry.DiceAnchor(c) - panel.Position2);
    }

    private static void BuildTokens(Scene scene, GameScript game)
    {
        var root = scene.Create("Tokens");
        var tokens = new SceneObject[Token.Count];
        var borders = new SceneObject?[Token.Count];
        foreach (var t in Token.All)
        {
            var token = scene.Create(t.FieldName, root, BoardGeometry.HomeSpot(t), new Vector2(BoardGeometry.TokenSize));
            token.Tag = TokenTag;
            token.Add(new Image(BoardPictures.Token(t)));
            token.Add(TriggerArea.Circle(BoardGeometry.TokenRadius));
            token.Add(TokenPiece.For(t));
            var button = token.Add(new Button { Interactable = false });
            button.Pressed += () => game.MoveToken(t);

            // The ring sits over its token and follows it. A press on it goes to the token's own button while
            // that one takes presses (the match's first roll), otherwise it is the pick among highlighted tokens.
            var border = scene.Create($"{t.FieldName}_Border", token, Vector2.Zero, new Vector2(BoardGeometry.TokenSize + 12));
            border.Add(new Image(BoardPictures.Border(t.Colour)));
            border.Add(new Pulse(0.5f, 1f, 0.9f));
            border.Add(new Button()).Pressed += () =>
            {
                if (button.AcceptsPress)
                {
                    button.Press();
                }
                else
                {
                    game.PickHighlighted(t);
                }
            };
            border.SetActive(false);

            game.tokenObjects[t.Index] = token;
            game.tokenButtons[t.Index] = button;
            game.borders[t.Index] = border;
            tokens[t.Index] = token;
            borders[t.Index] = border;
        }

        scene.Create("TokenFan").Add(new TokenFan(tokens, borders));
    }

    private static void BuildDice(Scene scene, GameScript game)
    {
        var dice = scene.Create("Dice", null, BoardGeometry.DiceAnchor(Colour.Red), new Vector2(92, 92));
        game.diceRoll = dice;
        game.DiceRollButton = dice.Add(new Button { Interactable = true });
        game.DiceRollButton.Pressed += game.DiceRoll;

        game.RollImageRollRef = BoardPictures.RollPrompt;
        game.AIImageRollRef = BoardPictures.ComputerPrompt;
        var prompt = scene.Create("RollPrompt", dice, Vector2.Zero, new Vector2(92, 92));
        prompt.Add(new Image(game.RollImageRollRef));
        game.RollImageObjectRef = prompt;

        game.DiceImagesList = [.. Enumerable.Range(1, 6).Select(BoardPictures.DiceFace)];
        game.diceAnimImagesRefList = [.. Enumerable.Range(0, 8).Select(BoardPictures.DiceTumble)];
        var face = scene.Create("DiceFace", dice, new Vector2(0, -4), new Vector2(66, 66));
        game.diceImageRef = face.Add(new Image(game.DiceImagesList[0]));
        face.SetActive(false);
        game.DiceImageObjRef = face;
    }

    private static SceneObject ModalLayer(Scene scene, string name)
    {
        var layer = Create(scene, name, null, BoardGeometry.Canvas);
        layer.Add(new ModalPanel());
        layer.Add(new Image(Theme.DimLayer));
        return layer;
    }

    private static void BuildConfirmScreen(Scene scene, GameScript game)
    {
        var layer = ModalLayer(scene, "ConfirmScreen");
        var card = scene.Create("ConfirmCard", layer, Vector2.Zero, new Vector2(360, 200));
        card.Add(new Image(Theme.CardPicture("confirm card")));
        scene.Create("ConfirmTitle", card, new Vector2(0, -52), new Vector2(320, 34)).Add(new TextLabel("Leave this match?", 26, Theme.Ink));
        scene.Create("ConfirmText", card, new Vector2(0, -18), new Vector2(320, 20)).Add(new TextLabel("The game in progress will be lost.", 14, Theme.InkSoft));

        var yes = scene.Create("YesButton", card, new Vector2(-78, 46), new Vector2(132, 46));
        yes.Add(new Image(Theme.ButtonPicture("YES", Theme.Danger)));
        yes.Add(new Button()).Pressed += game.yesMethod;
        var no = scene.Create("NoButton", card, new Vector2(78, 46), new Vector2(132, 46));
        no.Add(new Image(Theme.ButtonPicture("NO")));
        no.Add(new Button()).Pressed += game.noMethod;
        layer.Require<ModalPanel>().FirstFocus = layer.Require<ModalPanel>().Cancel = no.Require<Button>();

        layer.SetActive(false);
        game.confirmScreen = layer;
    }

    private static void BuildResultsPanel(Scene scene, GameScript game)
    {
        var layer = ModalLayer(scene, "GameCompletedScreen");
        var manager = layer.Add(new WinnerManager());
        var card = scene.Create("ResultsCard", layer, Vector2.Zero, new Vector2(470, 330));
        card.Add(new Image(Theme.CardPicture("results card")));
        scene.Create("ResultsTrophy", card, new Vector2(0, -118), new Vector2(60, 60))
            .Add(new Image(new DrawnPicture("trophy", (p, r) => BoardPictures.Trophy(p, r.Center, r.H))));
        var heading = scene.Create("WinnerHeading", card, new Vector2(0, -66), new Vector2(400, 40));
        manager.winnerTextRef = heading.Add(new TextLabel("WINNER", 34, Theme.Ink));

        var tiles = new SceneObject[4];
        foreach (var c in Colours.All)
        {
            var tile = scene.Create($"{c.Name()}Winner", card, new Vector2(-150 + (100 * (int)c), 12), new Vector2(86, 96));
            tile.Add(new OpacityGroup { Alpha = 0.4f });
            tile.Add(new Image(BoardPictures.ResultTile(c)));
            tiles[(int)c] = tile;
        }

        manager.redWinner = tiles[(int)Colour.Red];
        manager.blueWinner = tiles[(int)Colour.Blue];
        manager.greenWinner = tiles[(int)Colour.Green];
        manager.yellowWinner = tiles[(int)Colour.Yellow];
        manager.turnMarks = [.. game.turnFrames, game.RollImageObjectRef];

        var replay = scene.Create("ReplayButton", card, new Vector2(-92, 118), new Vector2(176, 48));
        replay.Add(new Image(Theme.ButtonPicture("PLAY AGAIN", Theme.Ok)));
        replay.Add(new Button()).Pressed += game.yesGameCompleted;
        var menu = scene.Create("MenuButton", card, new Vector2(92, 118), new Vector2(176, 48));
        menu.Add(new Image(Theme.ButtonPicture("MENU")));
        menu.Add(new Button()).Pressed += game.noGameCompleted;
        layer.Require<ModalPanel>().Cancel = menu.Require<Button>();

        layer.SetActive(false);
        game.gameCompletedScreen = layer;
    }
}
