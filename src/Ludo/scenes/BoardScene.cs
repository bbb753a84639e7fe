using System.Numerics;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Menu;
using Ludo.Results;
using Ludo.Rooms;
using Ludo.Rules;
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

    /// <summary>
    /// Put on each of the token objects in BuildTokens; the cells carry BoardGeometry.CellTag
    /// instead, so the two kinds can be told apart by tag.
    /// </summary>
    public const string TokenTag = "token";

    /// <summary>The board's background, drawn behind the whole canvas.</summary>
    public const string BackgroundName = "Background";

    /// <summary>The root the board's own controls added after it is built go under, so every dialog lies over them.</summary>
    public const string ControlsLayer = "BoardControls";

    public static readonly SceneKind<BoardRequest> Kind = new(Name);

    public static void Build(Scene scene, Game game, BoardRequest request)
    {
        SoundManager.AddTo(scene, game.Sounds);
        var driver = DriverFor(scene.App, game, request);
        var setup = driver.Match.Setup;
        var room = (driver as OnlineDriver)?.Room;
        var controller = scene.Create("Match");

        scene.Create(BackgroundName, null, BoardGeometry.Canvas.Center, BoardGeometry.Canvas.Size).Add(new Image(BoardPictures.Background));
        var banner = scene.Create("BannerStrip", null, BoardGeometry.BannerRect.Center, BoardGeometry.BannerRect.Size);
        var adverts = banner.Add(new AdvertHelper(game.Extras));
        AdvertHelper.AttachBanner(banner, adverts);

        // Online, the room's strip takes the banner's place, beneath the dialogs like the rest of the board.
        var roomStrip = room is null ? null : RoomStatus.BuildStrip(scene, banner);

        scene.Create("Board", null, BoardGeometry.BoardRect.Center, BoardGeometry.BoardRect.Inset(-BoardPictures.BoardFrameWidth).Size)
            .Add(new Image(BoardPictures.FramedBoard));
        AddHouseRulesLine(scene, setup.HouseRules);
        var cells = BuildCells(scene);
        var panels = Colours.All.Select(c => BuildPanel(scene, c, driver.SeatLabel(c), driver.SeatLine(c))).ToArray();

        BoardPresenter? presenter = null;
        var finishScreens = new SceneObject[4];
        foreach (var c in Colours.All)
        {
            var screen = Create(scene, $"{c.Name()}FinishScreen", null, BoardGeometry.BaseRect(c));
            screen.Add(new FinishScreenView(() => presenter?.Winners ?? [], c, (setup.HouseRules & HouseRules.Teams) != 0));
            screen.SetActive(false);
            finishScreens[(int)c] = screen;
        }

        var tokens = BuildTokens(scene, t => presenter!.OnTokenPressed(t));
        var dice = BuildDice(scene);

        var exit = scene.Create("ExitButton", null, new Vector2(54, 24), new Vector2(86, 28));
        exit.Add(new Image(BoardPictures.ExitButton));
        exit.Add(new Button { Focusable = false }).Pressed += () => presenter!.OpenExitDialog();

        // Where the settings gear is put once the board is built: beneath the dialogs, like EXIT.
        scene.Create(ControlsLayer);

        var rolls = BuildRollsPanel(scene, setup, () => presenter?.Tally, () => presenter!.ToggleRolls());
        var confirm = BuildConfirmScreen(scene, room is null ? "You can resume it from the menu." : "The computer will play your seat.", () => presenter!.OnLeaveConfirmed(), () => presenter!.OnLeaveCancelled());
        var (results, manager) = BuildResultsPanel(scene, () => presenter!.OnPlayAgain(), () => presenter!.OnWatchAgain(), () => presenter!.OnBackToMenu());

        // A room's results lead to another match in it, or the menu.
        if (room is not null)
        {
            RoomControls.Build(scene, room, scene.Find("ResultsCard")!);
        }
        dice.Button.Pressed += () => presenter!.OnDicePressed();

        var views = new BoardViews
        {
            Tokens = tokens.Objects,
            Borders = tokens.Borders,
            TokenButtons = tokens.Buttons,
            TurnFrames = [.. panels.Select(p => p.Frame)],
            DiceMarkers = [.. panels.Select(p => p.Marker)],
            DiceAnchors = [.. panels.Select(p => p.Anchor)],
            FinishScreens = finishScreens,
            Cells = cells,
            Dice = dice.Object,
            DiceButton = dice.Button,
            RollPrompt = dice.Prompt,
            SeatPrompts = [.. Colours.All.Select(driver.Prompt)],
            DiceFace = dice.Face,
            Faces = [.. Enumerable.Range(1, 6).Select(BoardPictures.DiceFace)],
            TumbleFrames = [.. Enumerable.Range(0, 8).Select(BoardPictures.DiceTumble)],
            ExitDialog = confirm,
            ResultsPanel = results,
            Results = manager,
            Adverts = adverts,
            RollsPanel = rolls,
            Sounds = game.Sounds,
        };
        manager.TurnMarks = [.. views.TurnFrames, views.RollPrompt];
        manager.Trace = game.Trace;
        presenter = new BoardPresenter(views, driver, game);
        if (driver is Replay.ReplayDriver replay)
        {
            BuildReplayControls(scene, replay);
        }

        controller.Add(presenter);
        controller.Add(driver);
        BoardAids.Attach(scene, presenter);
        if (room is not null)
        {
            // After the presenter and its driver, so it tells what the board took from the room this very frame.
            RoomStatus.Add(scene, roomStrip!, presenter, room);
        }
    }

    /// <summary>
    /// What the board is to show, and where its decisions come from: the room the waiting room handed over, a
    /// match asked to be watched again or resumed, or else a new match of the menu's choices.
    /// </summary>
    private static BoardDriver DriverFor(AppRun app, Game game, BoardRequest request)
    {
        if (request.Room is { } session)
        {
            // With a room's session the board follows that room's match.
            return new OnlineDriver(new RoomFollower(session, app.Log));
        }

        var waits = request.Waits;
        if (request.Resumed is { Watch: { } watch } watched)
        {
            return new Replay.ReplayDriver(watch, watched.Match, watched.Tally, waits);
        }

        if (request.Resumed is { } resumed)
        {
            return new LocalDriver(resumed, waits);
        }

        return new LocalDriver(game.Matches.Create(request.Setup, app.Random.NextMatchSeed(Environment.TickCount)), waits);
    }

    /// <summary>"YOU" or "COMPUTER" against the computer (Red is the person), the colour's name between friends.</summary>
    public static string SeatLabel(Colour c, bool againstComputer) =>
        againstComputer ? (c == Colour.Red ? "YOU" : "COMPUTER") : c.Name().ToUpperInvariant();

    /// <summary>A computer seat's level ("EASY", "MEDIUM", "HARD"), shown under its label; null for a person's seat.</summary>
    public static string? SeatLevel(Colour c, bool againstComputer, Level level) =>
        againstComputer && c != Colour.Red ? level.Word() : null;

    /// <summary>
    /// Takes a rectangle in canvas coordinates and turns it into the offset from the parent that
    /// scene.Create expects. With a parent centred at (100, 100), a rectangle centred at (110, 90)
    /// is placed at (10, -10); without a parent the centre is used as it is.
    /// </summary>
    private static SceneObject Create(Scene scene, string name, SceneObject? parent, RectF rect) =>
        scene.Create(name, parent, rect.Center - (parent?.Position2 ?? Vector2.Zero), rect.Size);

    private static SceneObject[] BuildCells(Scene scene)
    {
        var root = scene.Create("Cells");
        var objects = new SceneObject[BoardGeometry.Cells.Count];
        foreach (var cell in BoardGeometry.Cells)
        {
            var o = scene.Create(cell.Name, root, cell.Centre, cell.Area);
            o.Tag = BoardGeometry.CellTag;
            // Stored by cell id rather than by loop order, so a cell's object can be fetched by
            // its id. This relies on ids being distinct and running from 0 to Cells.Count - 1.
            objects[cell.Cell.Id] = o;
        }

        return objects;
    }

    /// <param name="level">The line under the label (a computer's level, or online a seat's state); null for none.</param>
    private static (SceneObject Frame, SceneObject Marker, SceneObject Anchor) BuildPanel(Scene scene, Colour c, string seatLabel, string? level)
    {
        // Panel, frame, plate and labels are all laid out in canvas coordinates; Create converts
        // each to its parent's space.
        var rect = BoardGeometry.PanelRect(c);
        var panel = Create(scene, $"{c.Name()}Panel", null, rect);
        panel.Add(new Image(BoardPictures.PanelBack(c)));

        var frame = Create(scene, $"{c.Name()}TurnFrame", panel, rect);
        frame.Add(new Image(BoardPictures.TurnFrame(c)));
        frame.Add(new Pulse(0.55f, 1f, 1.4f));
        // Red's frame alone starts lit, matching the dice, which BuildDice stands at Red's anchor.
        frame.SetActive(c == Colour.Red);

        var plate = new RectF(rect.X + 10, rect.Y + 10, rect.W - 20, 42);
        var marker = Create(scene, $"{c.Name()}DiceMarker", panel, plate);
        marker.Add(new Image(BoardPictures.DiceMarker(c)));
        // Yellow's plate takes dark text, the other three white.
        var ink = c == Colour.Yellow ? Theme.Ink : Color.White;
        // Starts 38 units in to clear the white badge that DiceMarker draws, which ends at 22 + 13
        // = 35. With a second line the label rises by 6, so its centre goes from 21 to 15 below
        // the plate's top and leaves room for the line centred at 29.
        var label = Create(scene, $"{c.Name()}Label", marker, new RectF(plate.X + 38, plate.Y - (level is null ? 0 : 6), plate.W - 42, plate.H));
        label.Add(new TextLabel(seatLabel, 13, ink));
        if (level is not null)
        {
            Create(scene, $"{c.Name()}Level", marker, new RectF(plate.X + 38, plate.Y + 22, plate.W - 42, 14)).Add(new TextLabel(level, 10, ink.Fade(0.85f)));
        }

        // An empty object that only marks where the dice stands. The subtraction is needed because
        // scene.Create takes a position relative to the panel, while DiceAnchor gives one on the
        // canvas.
        var anchor = scene.Create($"{c.Name()}DiceAnchor", panel, BoardGeometry.DiceAnchor(c) - panel.Position2);
        return (frame, marker, anchor);
    }

    /// <summary>
    /// Three parallel arrays indexed by Token.Index, so one index yields a token's object, its ring
    /// and its button.
    /// </summary>
    private sealed record TokenViews(SceneObject[] Objects, SceneObject[] Borders, Button[] Buttons);

    private static TokenViews BuildTokens(Scene scene, Action<Token> pressed)
    {
        var root = scene.Create("Tokens");
        var views = new TokenViews(new SceneObject[Token.Count], new SceneObject[Token.Count], new Button[Token.Count]);
        foreach (var t in Token.All)
        {
            var token = scene.Create(t.FieldName, root, BoardGeometry.HomeSpot(t), new Vector2(BoardGeometry.TokenSize));
            token.Tag = TokenTag;
            token.Add(new Image(BoardPictures.Token(t)));
            var button = token.Add(new Button { Interactable = false, Round = true, Focusable = false });
            button.Pressed += () => pressed(t);

            // The ring sits over its token and follows it; a press on it is the pick of that token.
            var border = scene.Create($"{t.FieldName}_Border", token, Vector2.Zero, new Vector2(BoardGeometry.TokenSize + 14));
            border.Add(new Image(BoardPictures.Border(t.Colour)));
            border.Add(new Pulse(0.7f, 1f, 0.9f));
            border.Add(new Button { Round = true }).Pressed += () => pressed(t);
            border.SetActive(false);

            views.Objects[t.Index] = token;
            views.Buttons[t.Index] = button;
            views.Borders[t.Index] = border;
        }

        scene.Create("TokenFan").Add(new TokenFan(views.Objects, views.Borders));
        return views;
    }

    private sealed record DiceViews(SceneObject Object, Button Button, SceneObject Prompt, SceneObject Face);

    /// <summary>
    /// The prompt and the face are both children of the dice object, so moving the dice moves them
    /// together. At the start the prompt shows and the face is hidden.
    /// </summary>
    private static DiceViews BuildDice(Scene scene)
    {
        var dice = scene.Create("Dice", null, BoardGeometry.DiceAnchor(Colour.Red), new Vector2(92, 92));
        var button = dice.Add(new Button { Interactable = true, Focusable = false });
        var prompt = scene.Create("RollPrompt", dice, Vector2.Zero, new Vector2(92, 92));
        prompt.Add(new Image(BoardPictures.RollPrompt));
        var face = scene.Create("DiceFace", dice, new Vector2(0, -4), new Vector2(66, 66));
        face.Add(new Image(BoardPictures.DiceFace(1)));
        face.SetActive(false);
        return new DiceViews(dice, button, prompt, face);
    }

    /// <summary>
    /// The house rules the match plays, in one small line under the top bar, on a strip over the board's top edge
    /// (the bar leaves no gap) and beneath the tokens; nothing for none.
    /// </summary>
    private static void AddHouseRulesLine(Scene scene, HouseRules rules)
    {
        if (rules == HouseRules.None)
        {
            return;
        }

        var text = "HOUSE RULES: " + rules.Titles();
        var bar = BoardGeometry.BannerRect;
        var size = new Vector2(Math.Min(bar.W, 24 + (text.Length * 5.4f)), 10);

        // Just below the bar's foot, so a window taller than wide shows it whole with the board, not cut at the banner.
        var line = scene.Create("HouseRulesLine", null, new Vector2(bar.Center.X, bar.Bottom + 4.5f + (size.Y / 2)), size);
        line.Add(new Image(new DrawnPicture($"house rules strip {size.X:0}", (p, r) => p.FillRoundedRect(r, r.H / 2, Theme.Ink.Fade(0.85f)))));
        line.Add(new TextLabel(text, 8.5f, Theme.Panel));
    }

    /// <summary>Over the banner, for a match being watched: the previous turn, play or pause, the pace, the next turn.</summary>
    private static void BuildReplayControls(Scene scene, Replay.ReplayDriver driver)
    {
        var strip = scene.Create("ReplayControls", null, BoardGeometry.BannerRect.Center, BoardGeometry.BannerRect.Size);
        strip.Add(new Image(Theme.CardPicture("replay strip")));
        driver.PauseFaces = [Theme.ButtonPicture("PAUSE", textSize: 13f), Theme.ButtonPicture("PLAY", Theme.Ok, 13f)];
        driver.SpeedFaces = [Theme.ButtonPicture("×1", textSize: 13f), Theme.ButtonPicture("×4", Theme.Accent, 13f)];
        var size = new Vector2(62, 28);
        Control(scene, strip, "PreviousTurnButton", -188, Theme.ButtonPicture("< TURN", textSize: 13f), driver.PreviousTurn);
        driver.PauseFace = Control(scene, strip, "PauseButton", -120, driver.PauseFaces[0], driver.TogglePause);
        driver.SpeedFace = Control(scene, strip, "SpeedButton", -52, driver.SpeedFaces[0], driver.ToggleSpeed);
        Control(scene, strip, "NextTurnButton", 16, Theme.ButtonPicture("TURN >", textSize: 13f), driver.NextTurn);
        driver.Progress = scene.Create("ReplayProgress", strip, new Vector2(135, 0), new Vector2(170, 20)).Add(new TextLabel("WATCHING", 12, Theme.Ink));

        Image Control(Scene scene, SceneObject parent, string name, float x, Picture face, Action pressed)
        {
            var o = scene.Create(name, parent, new Vector2(x, 0), size);
            var image = o.Add(new Image(face));
            o.Add(new Button()).Pressed += pressed;
            return image;
        }
    }

    /// <summary>The ROLLS button beside the settings gear at the top right, and the panel it shows over the right of the board.</summary>
    private static SceneObject BuildRollsPanel(Scene scene, MatchSetup setup, Func<MatchTally?> tally, Action toggle)
    {
        var button = scene.Create("RollsButton", null, new Vector2(661, 24), new Vector2(62, 28));
        button.Add(new Image(Theme.ButtonPicture("ROLLS", textSize: 13f)));

        // Like EXIT, left out of the focus ring that walks the highlighted tokens; D is its key.
        button.Add(new Button { Focusable = false }).Pressed += toggle;

        var height = 60 + (22 * setup.Players);
        // Over the board's right half: inside the board's own pane when the board is shown in panes.
        var panel = scene.Create("RollsPanel", null, new Vector2(BoardGeometry.BoardRect.Right - 160, 56 + (height / 2f)), new Vector2(300, height));
        panel.Add(new Image(Theme.CardPicture($"rolls card {setup.Players}")));
        scene.Create("RollsTable", panel, Vector2.Zero, panel.Size).Add(new RollsPanelView(tally, setup.InPlay));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Covers the whole canvas with a modal, dimming layer and returns it still active; each caller
    /// fills it and then hides it.
    /// </summary>
    private static SceneObject ModalLayer(Scene scene, string name)
    {
        var layer = Create(scene, name, null, BoardGeometry.Canvas);
        layer.Add(new ModalPanel());
        layer.Add(new Image(Theme.DimLayer));
        return layer;
    }

    /// <summary>
    /// Only builds the dialog: the two actions are the caller's, and so is the line of text, which
    /// differs between a room and a local match.
    /// </summary>
    private static SceneObject BuildConfirmScreen(Scene scene, string line, Action leave, Action stay)
    {
        var layer = ModalLayer(scene, "ConfirmScreen");
        var card = scene.Create("ConfirmCard", layer, Vector2.Zero, new Vector2(360, 200));
        card.Add(new Image(Theme.CardPicture("confirm card")));
        scene.Create("ConfirmTitle", card, new Vector2(0, -52), new Vector2(320, 34)).Add(new TextLabel("Leave this match?", 26, Theme.Ink));
        scene.Create("ConfirmText", card, new Vector2(0, -18), new Vector2(320, 20)).Add(new TextLabel(line, 14, Theme.InkSoft));

        var yes = scene.Create("YesButton", card, new Vector2(-78, 46), new Vector2(132, 46));
        yes.Add(new Image(Theme.ButtonPicture("YES", Theme.Danger)));
        yes.Add(new Button()).Pressed += leave;
        var no = scene.Create("NoButton", card, new Vector2(78, 46), new Vector2(132, 46));
        no.Add(new Image(Theme.ButtonPicture("NO")));
        no.Add(new Button()).Pressed += stay;
        // NO takes both the first focus and the cancel role, so confirming at once or backing out
        // keeps the player in the match; leaving needs a deliberate move to YES.
        layer.Require<ModalPanel>().FirstFocus = layer.Require<ModalPanel>().Cancel = no.Require<Button>();

        layer.SetActive(false);
        return layer;
    }

    private static (SceneObject Panel, WinnerManager Manager) BuildResultsPanel(Scene scene, Action playAgain, Action watchAgain, Action menu)
    {
        var layer = ModalLayer(scene, "GameCompletedScreen");
        var manager = layer.Add(new WinnerManager());
        var card = scene.Create("ResultsCard", layer, Vector2.Zero, new Vector2(560, 420));
        card.Add(new Image(Theme.CardPicture("results card")));
        scene.Create("ResultsTrophy", card, new Vector2(0, -172), new Vector2(48, 48))
            .Add(new Image(new DrawnPicture("trophy", (p, r) => BoardPictures.Trophy(p, r.Center, r.H))));
        var heading = scene.Create("WinnerHeading", card, new Vector2(0, -128), new Vector2(520, 38));
        manager.Heading = heading.Add(new TextLabel("WINNER", 30, Theme.Ink));
        manager.Summary = scene.Create("ResultsSummary", card, new Vector2(0, -100), new Vector2(520, 18)).Add(new TextLabel("", 13, Theme.InkSoft));

        var tiles = new SceneObject[4];
        var facts = new SceneObject[4];
        foreach (var c in Colours.All)
        {
            var tile = scene.Create($"{c.Name()}Winner", card, new Vector2(-177 + (118 * (int)c), -28), new Vector2(86, 96));
            tile.Add(new OpacityGroup { Alpha = 0.4f });
            tile.Add(new Image(BoardPictures.ResultTile(c)));
            tiles[(int)c] = tile;

            // Beside the tile, not in it, so a colour left last is dimmed but its counts stay readable.
            var about = scene.Create($"{c.Name()}Facts", card, new Vector2(tile.LocalPosition.X, 68), new Vector2(106, 74));
            about.Add(new ResultFacts());
            about.SetActive(false);
            facts[(int)c] = about;
        }

        manager.Tiles = tiles;
        manager.Facts = facts;
        manager.DiceLine = scene.Create("DiceVerdict", card, new Vector2(0, 122), new Vector2(400, 20)).Add(new TextLabel("", 15, Theme.Ok));

        var replay = scene.Create("ReplayButton", card, new Vector2(-176, 168), new Vector2(164, 46));
        replay.Add(new Image(Theme.ButtonPicture("PLAY AGAIN", Theme.Ok)));
        replay.Add(new Button()).Pressed += playAgain;
        var watch = scene.Create("WatchAgainButton", card, new Vector2(0, 168), new Vector2(164, 46));
        watch.Add(new Image(Theme.ButtonPicture("WATCH AGAIN")));
        watch.Add(new Button()).Pressed += watchAgain;
        var toMenu = scene.Create("MenuButton", card, new Vector2(176, 168), new Vector2(164, 46));
        toMenu.Add(new Image(Theme.ButtonPicture("MENU")));
        toMenu.Add(new Button()).Pressed += menu;
        layer.Require<ModalPanel>().Cancel = toMenu.Require<Button>();

        layer.SetActive(false);
        return (layer, manager);
    }
}
