using System.Numerics;
using Ludo.Engine;
using Ludo.Extras;
using Ludo.Menu;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Sound;

namespace Ludo.Scenes;

/// <summary>
/// Builds the scene "Main Menu" on the 800 × 500 canvas: the title above, one of three screens in the middle,
/// quit or back at the bottom left. The bottom right is kept free for the store link.
/// </summary>
public static class MenuScene
{
    public const string Name = "Main Menu";

    /// <summary>Where the bottom-left quit and back buttons sit.</summary>
    public static readonly Vector2 CornerButtonSize = new(124, 44);
    /// <summary>
    /// Positions here are centres: with a width of 124, x = 82 leaves a margin of 20 at the left
    /// edge, matching the 20 kept at the right by StoreLinkPosition.
    /// </summary>
    public static readonly Vector2 QuitPosition = new(82, 466);

    /// <summary>The free spot at the bottom right, kept for the "MORE GAMES" store link (180 × 44 fits).</summary>
    public static readonly Vector2 StoreLinkPosition = new(800 - 20 - 90, 466);

    /// <summary>The bottom row's middle: the stats, the "How to play" card and the settings, 12 apart like the rest of the row.</summary>
    public static readonly Vector2 StatsPosition = new(208, 466);
    public static readonly Vector2 StatsSize = new(104, 44);
    public static readonly Vector2 HowToPlayPosition = new(350, 466);
    public static readonly Vector2 HowToPlaySize = new(156, 44);
    public static readonly Vector2 SettingsPosition = new(514, 466);
    public static readonly Vector2 SettingsSize = new(148, 44);

    /// <summary>The mode screen's buttons, one under another.</summary>
    public static readonly Vector2 VsFriendsCentre = new(400, 232);
    /// <summary>
    /// The three mode buttons are 74 apart and 58 high, which leaves gaps of 16. Keep the step
    /// equal when moving one.
    /// </summary>
    public static readonly Vector2 VsComputerCentre = new(400, 306);
    public static readonly Vector2 PlayOnlineCentre = new(400, 380);

    private static readonly Vector2 ModeCardCentre = new(400, 292);
    private static readonly Vector2 AICardCentre = new(400, 292);

    /// <summary>Where the player-count buttons of the friends' and the computer's screens, and the difficulty buttons, sit.</summary>
    public const float FriendsCountY = 364;
    public const float ComputerCountY = 292;
    public const float LevelY = 380;

    private static readonly Vector2 CountButtonSize = new(160, 88);
    private static readonly Vector2 DifficultyButtonSize = new(128, 44);
    private static readonly Vector2 SeatButtonSize = new(128, 36);

    public static readonly SceneKind<MenuRequest> Kind = new(Name);

    /// <summary>The backdrop drawn behind the whole canvas, which a tall window's panes leave out.</summary>
    public const string BackgroundName = "Background";

    public static void Build(Scene scene, Game game, MenuRequest request)
    {
        SoundManager.AddTo(scene, game.Sounds);
        scene.Create(BackgroundName, local: new Vector2(400, 250), size: new Vector2(800, 500)).Add(new Image(MenuPictures.Backdrop));
        scene.Create("Title", local: new Vector2(400, 82), size: new Vector2(600, 120)).Add(new Image(MenuPictures.Title));

        var menu = scene.Create("MainMenu").Add(new MainMenu(game, request));
        OnlineMenu? onlineMenu = null;
        menu.ModeScreen = BuildModeScreen(scene, menu, () => onlineMenu?.Open());
        menu.FriendsScreen = BuildFriendsScreen(scene, menu);
        menu.ComputerScreen = BuildAIScreen(scene, menu);
        menu.QuitButton = AddButton(scene, null, "QuitButton", QuitPosition, CornerButtonSize, Theme.ButtonPicture("QUIT", Theme.Danger), menu.Quit);
        menu.BackButton = AddButton(scene, null, "BackButton", QuitPosition, CornerButtonSize, MenuPictures.BackButton(), menu.Back);
        MoreApps.AddButton(scene, game.Extras, StoreLinkPosition);
        onlineMenu = OnlineScreens.Build(scene, game, menu);

        // The cards come last, so they lie over every button of the menu.
        var howToPlayButton = AddButton(scene, null, "HowToPlayButton", HowToPlayPosition, HowToPlaySize, Theme.ButtonPicture("HOW TO PLAY", Theme.ButtonFaceDark, 18f), null);
        var settingsButton = AddButton(scene, null, "SettingsButton", SettingsPosition, SettingsSize, Theme.ButtonPicture("SETTINGS", Theme.ButtonFaceDark, 18f), null);
        howToPlayButton.Require<Button>().Pressed += HowToPlayPanel.Build(scene, game.Sounds, () => game.Settings.HouseRules).Open;
        var houseRules = HouseRulesPanel.Build(scene, game);
        foreach (var screen in new[] { menu.FriendsScreen, menu.ComputerScreen, onlineMenu.HostScreen })
        {
            HouseRulesPanel.AddButton(scene, screen, houseRules);
        }

        settingsButton.Require<Button>().Pressed += SettingsPanel.Build(scene, game).Open;
        StatsScene.AddMenuButton(scene, game, menu);
        MenuResume.Build(scene, menu);
        scene.Create(MenuPortrait.Name).Add(new MenuPortrait(onlineMenu.HostScreen));
    }

    private static SceneObject BuildModeScreen(Scene scene, MainMenu menu, Action online)
    {
        var screen = Card(scene, "ModeScreen", ModeCardCentre, new Vector2(440, 272));
        Heading(scene, screen, "ModeHeading", "CHOOSE A MODE", -114);
        var size = new Vector2(330, 58);
        AddButton(scene, screen, "VsFriendsButton", VsFriendsCentre - ModeCardCentre, size, MenuPictures.ModeButton("VS FRIENDS", MenuPictures.FriendsIcon), menu.ShowFriendsScreen);
        AddButton(scene, screen, "VsAIButton", VsComputerCentre - ModeCardCentre, size, MenuPictures.ModeButton("VS COMPUTER", MenuPictures.ComputerIcon), menu.ShowComputerScreen);
        AddButton(scene, screen, "PlayOnlineButton", PlayOnlineCentre - ModeCardCentre, size, MenuPictures.ModeButton("PLAY ONLINE", MenuPictures.OnlineIcon), () => online());
        return screen;
    }

    private static SceneObject BuildFriendsScreen(Scene scene, MainMenu menu)
    {
        var screen = Card(scene, "FriendsScreen", new Vector2(400, 300), new Vector2(580, 252));
        Heading(scene, screen, "FriendsHeading", "VS FRIENDS", -100);
        Caption(scene, screen, "FriendsCaption", "Take turns at this computer. Press a seat to give it to the computer.", -74);
        menu.FriendsSeatFaces = SeatRow(scene, screen, -40, false, menu);
        menu.FriendsNames = NameRow(scene, screen, -6, false);
        CountRow(scene, screen, FriendsCountY - 300, CountButtonSize, false, ["TwoPlayersButton", "ThreePlayersButton", "FourPlayersButton"], menu);
        return screen;
    }

    private static SceneObject BuildAIScreen(Scene scene, MainMenu menu)
    {
        // Short enough to end, shadow and all, above the bottom row: a tall window's panes split the canvas there.
        var screen = Card(scene, "AIScreen", AICardCentre, new Vector2(580, 284));
        Heading(scene, screen, "AIHeading", "VS COMPUTER", -124);
        menu.ComputerSeatFaces = SeatRow(scene, screen, -88, true, menu);
        menu.ComputerNames = NameRow(scene, screen, -56, true);
        CountRow(scene, screen, ComputerCountY - AICardCentre.Y, CountButtonSize with { Y = 70 }, true, ["TwoPlayersAIButton", "ThreePlayersAIButton", "FourPlayersAIButton"], menu);
        Caption(scene, screen, "DifficultyCaption", "DIFFICULTY", 46);
        var levels = Levels.All;
        menu.LevelPictures = [.. levels.Select(l => MenuPictures.DifficultyButton(l.Word(), false))];
        menu.ChosenLevelPictures = [.. levels.Select(l => MenuPictures.DifficultyButton(l.Word(), true))];

        // The scene shows easy, the default level, as chosen; the menu's first start in a run resets that face.
        menu.LevelFaces = new Image[levels.Count];
        for (var i = 0; i < levels.Count; i++)
        {
            var level = i;
            var face = i == 0 ? menu.ChosenLevelPictures[i] : menu.LevelPictures[i];
            var x = (i - ((levels.Count - 1) / 2f)) * 136;
            menu.LevelFaces[i] = AddButton(scene, screen, LevelButton(levels[i]), new Vector2(x, LevelY - AICardCentre.Y), DifficultyButtonSize, face, () => menu.SelectLevel(level)).Require<Image>();
        }

        Caption(scene, screen, "DifficultyNote", "EASY, MEDIUM move by chance; HARD, EXPERT think ahead", 128);
        return screen;
    }

    /// <summary>The seat plan: one button per colour, each stepping through a person and the computer's levels.</summary>
    private static Image[] SeatRow(Scene scene, SceneObject screen, float y, bool vsComputer, MainMenu menu)
    {
        if (menu.SeatPictures.Length == 0)
        {
            menu.SeatPictures = [.. Colours.All.Select(c => MainMenu.SeatChoices.Select(choice => MenuPictures.SeatButton(c, choice)).ToArray())];
        }

        var faces = new Image[4];
        foreach (var c in Colours.All)
        {
            var colour = c;
            var x = ((int)c - 1.5f) * 136;
            faces[(int)c] = AddButton(scene, screen, SeatButton(c, vsComputer), new Vector2(x, y), SeatButtonSize, menu.SeatPictures[(int)c][0], () => menu.StepSeat(vsComputer, colour)).Require<Image>();
        }

        return faces;
    }

    /// <summary>Under each seat, the name of the person who plays it (remembered; the rules of names hold).</summary>
    private static TextField[] NameRow(Scene scene, SceneObject screen, float y, bool vsComputer)
    {
        var fields = new TextField[4];
        foreach (var c in Colours.All)
        {
            var o = scene.Create(c.Name() + (vsComputer ? "NameAIField" : "NameField"), screen, new Vector2(((int)c - 1.5f) * 136, y), new Vector2(128, 26));
            o.Add(new Button());
            fields[(int)c] = o.Add(new TextField(PlayerNames.MaxLength, OnlineScreens.FieldLook with { TextSize = 13f }) { Hint = "NAME" });
        }

        return fields;
    }

    /// <summary>"RedSeatButton", "RedSeatAIButton": the name of a colour's seat button on either screen.</summary>
    public static string SeatButton(Colour c, bool vsComputer) => c.Name() + (vsComputer ? "SeatAIButton" : "SeatButton");

    /// <summary>"EasyButton": the name of a level's button.</summary>
    public static string LevelButton(Level level) => level.Word()[0] + level.LowerWord()[1..] + "Button";

    private static void CountRow(Scene scene, SceneObject screen, float y, Vector2 size, bool vsComputer, string[] names, MainMenu menu)
    {
        var faces = vsComputer ? menu.ComputerCountFaces : menu.FriendsCountFaces;
        for (var i = 0; i < names.Length; i++)
        {
            var players = i + 2;
            faces[i] = AddButton(scene, screen, names[i], new Vector2((i - 1) * 180, y), size, MenuPictures.PlayerCountButton(players, vsComputer), () => menu.StartMatch(players, vsComputer)).Require<Image>();
        }
    }

    /// <summary>
    /// A card has no parent, so centre is a canvas point; whatever is created under it uses offsets
    /// from that centre.
    /// </summary>
    private static SceneObject Card(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var card = scene.Create(name, local: centre, size: size);
        card.Add(new Image(Theme.CardPicture($"card {name}")));
        return card;
    }

    private static void Heading(Scene scene, SceneObject screen, string name, string text, float y) =>
        scene.Create(name, screen, new Vector2(0, y), new Vector2(screen.Size.X - 40, 30)).Add(new TextLabel(text, 26f, Theme.Ink));

    private static void Caption(Scene scene, SceneObject screen, string name, string text, float y) =>
        scene.Create(name, screen, new Vector2(0, y), new Vector2(screen.Size.X - 40, 20)).Add(new TextLabel(text, 15f, Theme.InkSoft));

    /// <summary>
    /// With a null parent, at is a canvas point, otherwise an offset from the parent. A null
    /// pressed is allowed, as adding null to an event changes nothing, and the returned object lets
    /// the caller attach a handler later.
    /// </summary>
    private static SceneObject AddButton(Scene scene, SceneObject? parent, string name, Vector2 at, Vector2 size, Picture face, Action? pressed)
    {
        var o = scene.Create(name, parent, at, size);
        o.Add(new Image(face));
        o.Add(new Button()).Pressed += pressed;
        return o;
    }
}
