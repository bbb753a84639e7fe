/*
 * Builds the cards of online play once, up front, and hands their changing parts to an OnlineMenu,
 * which supplies the button and field handlers. Build creates that menu first, then runs one
 * method per card; each creates its objects, stores the labels, faces and fields in the menu's
 * properties, and returns the card's root object. Control then runs the other way: a press or a
 * submitted field calls a method of OnlineMenu. No state of the session is held here, just one
 * field look and one row picture shared by the cards. The small helpers at the end give cards,
 * labels, buttons and fields their common make-up.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Menu;
using Ludo.Online;
using Ludo.Rooms;

namespace Ludo.Scenes;

/// <summary>
/// The menu's PLAY ONLINE screens, in the menu's own cards and buttons: the choice of hosting or joining, the
/// host's seats, the join form, and the waiting room. BACK sits where the menu's own back button does.
/// </summary>
public static class OnlineScreens
{
    /// <summary>
    /// One look for the text fields of all the forms, so they can't drift apart; Field passes it to
    /// each TextField it makes.
    /// </summary>
    public static readonly TextFieldLook FieldLook = new(Color.White, Theme.PanelEdge, Theme.ButtonFace, Theme.Ink, Theme.InkSoft.Fade(0.7f));

    public static OnlineMenu Build(Scene scene, Game game, MainMenu menu)
    {
        // The menu component has to exist before the cards: their builders bind its methods as
        // handlers and write straight into its properties.
        var online = scene.Create("OnlineMenu").Add(new OnlineMenu(game) { Menu = menu });
        online.ChoiceScreen = BuildChoice(scene, online);
        online.HostScreen = BuildHost(scene, online);
        online.JoinScreen = BuildJoin(scene, online);
        online.WaitingScreen = BuildWaiting(scene, online);
        online.OpenRoomsScreen = BuildOpenRooms(scene, online);
        // The button has no parent, so it belongs to none of the cards and doesn't go away when a
        // card is switched off. Its place is given in canvas coordinates, not as an offset from a
        // card.
        online.BackButton = Button(scene, null, "OnlineBackButton", MenuScene.QuitPosition, MenuScene.CornerButtonSize, MenuPictures.BackButton(), online.Back);
        return online;
    }

    private static SceneObject BuildChoice(Scene scene, OnlineMenu online)
    {
        // The offsets below count from the card's centre: with a height of 288 the card reaches
        // from -144 to 144, so the heading at -126 is near its top and the status line at 126 near
        // its bottom.
        var screen = Card(scene, "OnlineScreen", new Vector2(400, 290), new Vector2(500, 288));
        Label(scene, screen, "OnlineHeading", "PLAY ONLINE", new Vector2(0, -126), 24, Theme.Ink);
        var size = new Vector2(360, 42);
        // This button and HOST ON THIS COMPUTER both lead to OpenHost and differ in the flag
        // alone: false here, true there.
        Button(scene, screen, "HostRoomButton", new Vector2(0, -80), size, Theme.ButtonPicture("HOST A ROOM"), () => online.OpenHost(false));
        Button(scene, screen, "JoinRoomButton", new Vector2(0, -30), size, Theme.ButtonPicture("JOIN A ROOM"), online.OpenJoin);
        Button(scene, screen, "OpenRoomsButton", new Vector2(0, 20), size, Theme.ButtonPicture("OPEN ROOMS"), online.OpenList);
        Button(scene, screen, "HostHereButton", new Vector2(0, 70), size, Theme.ButtonPicture("HOST ON THIS COMPUTER", Theme.ButtonFaceDark), () => online.OpenHost(true));
        Label(scene, screen, "HostHereCaption", "Runs the room server in this game, for friends on your network", new Vector2(0, 102), 13, Theme.InkSoft);
        // Starts empty and is kept by the menu, which can then write into it without looking the
        // label up by name.
        online.ChoiceStatus = Label(scene, screen, "OnlineStatus", "", new Vector2(0, 126), 13, Theme.Danger);
        return screen;
    }

    private static SceneObject BuildHost(Scene scene, OnlineMenu online)
    {
        // One card serves both ways of hosting, which is why its heading, server field and note
        // are handed to the menu instead of being fixed here.
        var screen = Card(scene, "HostScreen", new Vector2(400, 290), new Vector2(680, 288));
        online.HostHeading = Label(scene, screen, "HostHeading", "HOST A ROOM", new Vector2(0, -110), 26, Theme.Ink);

        // Left: how many play and who takes each seat after the host's.
        const float left = -170;
        Label(scene, screen, "HostPlayersCaption", "PLAYERS", new Vector2(left, -78), 14, Theme.InkSoft);
        // Range(2, 3) means three numbers from 2 on, so the pictures are for 2, 3 and 4 players
        // and the index is the player count less 2. The chosen set below has the same order, so
        // one index fits both.
        online.CountPictures = [.. Enumerable.Range(2, 3).Select(n => MenuPictures.DifficultyButton(n.ToString(System.Globalization.CultureInfo.InvariantCulture), false))];
        online.ChosenCountPictures = [.. Enumerable.Range(2, 3).Select(n => MenuPictures.DifficultyButton(n.ToString(System.Globalization.CultureInfo.InvariantCulture), true))];
        string[] countNames = ["HostTwoButton", "HostThreeButton", "HostFourButton"];
        online.CountFaces = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy made inside the loop, because the handler runs long after it. A handler that
            // read i itself would see its final value, 3, from all three buttons.
            var players = i + 2;
            // The middle button sits on the column's centre and the others 96 to each side: x is
            // -266, -170 and -74, which leaves 16 between buttons 80 wide. The Image is kept so
            // that its picture can be swapped when the choice changes.
            online.CountFaces[i] = Button(scene, screen, countNames[i], new Vector2(left + ((i - 1) * 96), -48), new Vector2(80, 38), online.CountPictures[i], () => online.ChooseCount(players)).Require<Image>();
        }

        // The host's own row is fixed text with no button, since the host's seat isn't up for
        // choice. The three rows below are the seats that can be stepped.
        var you = scene.Create("HostSeatYou", screen, new Vector2(left, -6), new Vector2(300, 28));
        Label(scene, you, "HostSeatYouColour", "RED", new Vector2(-112, 0), 14, Theme.InkSoft);
        Label(scene, you, "HostSeatYouText", "YOU, THE HOST", new Vector2(38, 0), 15, Theme.Ink);
        var pictures = new List<Picture>();
        online.SeatRows = new (SceneObject, TextLabel, Image)[3];
        for (var i = 0; i < 3; i++)
        {
            // Copied for the handler, as with the player count. Seat 0 is the first seat after the
            // host's, not the host's own.
            var seat = i;
            var row = scene.Create($"HostSeat{i + 1}", screen, new Vector2(left, 28 + (i * 34)), new Vector2(300, 30));
            var colour = Label(scene, row, $"HostSeat{i + 1}Colour", "", new Vector2(-112, 0), 14, Theme.InkSoft);
            // Every row adds its own full run of pictures to one flat list, so choice c of row i
            // is at i * SeatChoices.Length + c. With four choices, for instance, row 2's choice 1
            // would be at 9. Choices with a level get a face tinted towards the Ok colour; those
            // without keep the plain one.
            pictures.AddRange(OnlineMenu.SeatChoices.Select(c => Theme.ButtonPicture(c.Label, c.Level is null ? Theme.ButtonFace : Theme.ButtonFace.Lerp(Theme.Ok, 0.35f), 14f)));
            // The row starts with the first picture of its own run, which is the first of
            // SeatChoices.
            var face = Button(scene, row, $"HostSeat{i + 1}Button", new Vector2(38, 0), new Vector2(210, 30), pictures[i * OnlineMenu.SeatChoices.Length], () => online.StepSeat(seat)).Require<Image>();
            // The colour label is still empty and gets its word from the menu. The row object is
            // kept as well, so a whole seat can be hidden at once.
            online.SeatRows[i] = (row, colour, face);
        }

        online.SeatPictures = [.. pictures];

        // Right: who hosts, where, and the button that opens the room.
        const float right = 170;
        Label(scene, screen, "HostNameCaption", "YOUR NAME", new Vector2(right, -78), 14, Theme.InkSoft);
        online.HostName = Field(scene, screen, "HostNameField", new Vector2(right, -48), Protocol.MaxNameLength);
        Label(scene, screen, "HostServerCaption", "SERVER", new Vector2(right, -10), 14, Theme.InkSoft);
        online.HostServer = Field(scene, screen, "HostServerField", new Vector2(right, 20), 80);
        // The note lies on the very spot of the server field, so the two must not be shown
        // together. The label's Owner is stored, not the label, because it is the object that gets
        // switched on or off.
        online.HostHereNote = Label(scene, screen, "HostHereNote", $"this computer, port {Protocol.DefaultPort}", new Vector2(right, 20), 15, Theme.Ink).Owner;
        // Submitting either field does the same as pressing CREATE ROOM.
        online.HostName.Submitted += online.CreateRoom;
        online.HostServer.Submitted += online.CreateRoom;
        // Index 0 is NO and 1 is YES; the button below starts with the NO face, so the order
        // matters.
        online.ListedPictures = [Theme.ButtonPicture("OPEN ROOM: NO", Theme.ButtonFace, 14f), Theme.ButtonPicture("OPEN ROOM: YES", Theme.ButtonFace.Lerp(Theme.Ok, 0.35f), 14f)];
        online.ListedFace = Button(scene, screen, "OpenRoomButton", new Vector2(right, 58), new Vector2(220, 28), online.ListedPictures[0], online.ToggleListed).Require<Image>();
        Button(scene, screen, "CreateRoomButton", new Vector2(right, 98), new Vector2(220, 42), Theme.ButtonPicture("CREATE ROOM", Theme.Ok), online.CreateRoom);
        online.HostStatus = Label(scene, screen, "HostStatus", "", new Vector2(0, 130), 13, Theme.Danger);
        return screen;
    }

    private static SceneObject BuildJoin(Scene scene, OnlineMenu online)
    {
        var screen = Card(scene, "JoinScreen", new Vector2(400, 296), new Vector2(540, 276));
        Label(scene, screen, "JoinHeading", "JOIN A ROOM", new Vector2(0, -110), 26, Theme.Ink);
        (string Name, string Caption, int Max)[] rows = [("JoinCodeField", "ROOM CODE", 16), ("JoinNameField", "YOUR NAME", Protocol.MaxNameLength), ("JoinServerField", "SERVER", 80)];
        // Filled in the order of the rows above: code, name, server. The assignment after the loop
        // takes them by position, so a new or moved row must be changed in both places.
        var fields = new TextField[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = -64 + (i * 46);
            // The caption's object name comes from the field's, so JoinCodeField gets
            // JoinCodeCaption beside it. Renaming a field renames its caption too.
            scene.Create(rows[i].Name.Replace("Field", "Caption", StringComparison.Ordinal), screen, new Vector2(-170, y), new Vector2(120, 20))
                .Add(new TextLabel(rows[i].Caption, 14, Theme.InkSoft));
            // Rows are 46 apart, at y -64, -18 and 28. Only row 0, the room code, turns what is
            // typed into capitals.
            fields[i] = Field(scene, screen, rows[i].Name, new Vector2(60, y), rows[i].Max, upperCase: i == 0);
        }

        (online.JoinCode, online.JoinName, online.JoinServer) = (fields[0], fields[1], fields[2]);
        online.JoinCode.Hint = "ABC2345";
        // Submitting any of the three fields joins the room; watching takes a press of WATCH.
        online.JoinCode.Submitted += online.JoinRoom;
        online.JoinName.Submitted += online.JoinRoom;
        online.JoinServer.Submitted += online.JoinRoom;
        Button(scene, screen, "JoinButton", new Vector2(-80, 78), new Vector2(150, 46), Theme.ButtonPicture("JOIN", Theme.Ok), online.JoinRoom);
        Button(scene, screen, "WatchButton", new Vector2(80, 78), new Vector2(150, 46), Theme.ButtonPicture("WATCH"), online.WatchRoom);
        online.JoinStatus = Label(scene, screen, "JoinStatus", "", new Vector2(0, 120), 13, Theme.Danger);
        return screen;
    }

    private static SceneObject BuildWaiting(Scene scene, OnlineMenu online)
    {
        var screen = Card(scene, "WaitingScreen", new Vector2(400, 292), new Vector2(580, 284));
        Label(scene, screen, "WaitingCaption", "ROOM CODE", new Vector2(0, -120), 14, Theme.InkSoft);
        online.WaitingCode = Label(scene, screen, "WaitingCode", "", new Vector2(0, -94), 34, Theme.Ink);
        online.WaitingWhere = Label(scene, screen, "WaitingWhere", "", new Vector2(0, -64), 14, Theme.InkSoft);
        online.WaitingSeats = new SeatRow[4];
        for (var i = 0; i < 4; i++)
        {
            // Rows stand at y -32, 0, 32 and 64. A SeatRow draws nothing while its Seat is null,
            // so unfilled rows stay invisible without being switched off.
            online.WaitingSeats[i] = scene.Create($"WaitingSeat{i}", screen, new Vector2(0, -32 + (i * 32)), new Vector2(520, 28)).Add(new SeatRow());
        }

        online.StartButton = Button(scene, screen, "StartButton", new Vector2(0, 98), new Vector2(180, 44), Theme.ButtonPicture("START", Theme.Ok), online.StartMatch);
        // Shares its place with START, so one of the two has to be hidden while the other shows.
        online.WaitingNote = Label(scene, screen, "WaitingNote", "Waiting for the host to start", new Vector2(0, 98), 16, Theme.Ink).Owner;
        online.WaitingStatus = Label(scene, screen, "WaitingStatus", "", new Vector2(0, 127), 13, Theme.Danger);
        return screen;
    }

    private static SceneObject BuildOpenRooms(Scene scene, OnlineMenu online)
    {
        var screen = Card(scene, "OpenRoomsScreen", new Vector2(400, 290), new Vector2(640, 288));
        Label(scene, screen, "OpenRoomsHeading", "OPEN ROOMS", new Vector2(0, -126), 24, Theme.Ink);
        // Label would make this 600 wide, the card's 640 less 40, and the two captions side by
        // side would overlap. At 280 they match their fields and leave a gap of 20 in the middle.
        Label(scene, screen, "OpenNameCaption", "YOUR NAME", new Vector2(-150, -100), 13, Theme.InkSoft).Owner.Size = new Vector2(280, 19);
        Label(scene, screen, "OpenServerCaption", "SERVER", new Vector2(150, -100), 13, Theme.InkSoft).Owner.Size = new Vector2(280, 19);
        online.OpenName = Field(scene, screen, "OpenNameField", new Vector2(-150, -76), Protocol.MaxNameLength);
        online.OpenServer = Field(scene, screen, "OpenServerField", new Vector2(150, -76), 80);
        // The same call that opened the screen from the choice card, so submitting the server asks
        // for the list again.
        online.OpenServer.Submitted += online.OpenList;
        var rows = new (SceneObject, TextLabel, SceneObject, SceneObject)[OnlineMenu.ListedRows];
        for (var i = 0; i < rows.Length; i++)
        {
            // Copied for the two handlers, which pass the row's index, not a room; the menu has to
            // know which room that row is showing.
            var n = i;
            var row = scene.Create($"OpenRoom{i}", screen, new Vector2(0, -36 + (i * 34)), new Vector2(580, 30));
            row.Add(new Image(RowPicture));
            // Made without Label, whose width of 540 would run under the buttons. This one spans x
            // -280 to 80, and JOIN begins at 118.
            var line = scene.Create($"OpenRoom{i}Line", row, new Vector2(-100, 0), new Vector2(360, 20)).Add(new TextLabel("", 14, Theme.Ink));
            var join = Button(scene, row, $"OpenRoom{i}Join", new Vector2(160, 0), new Vector2(84, 24), Theme.ButtonPicture("JOIN", Theme.Ok, 13f), () => online.JoinListed(n));
            var watch = Button(scene, row, $"OpenRoom{i}Watch", new Vector2(246, 0), new Vector2(80, 24), Theme.ButtonPicture("WATCH", Theme.ButtonFace, 13f), () => online.WatchListed(n));
            // A row stays hidden until there is a room to put in it. JOIN and WATCH are handed
            // over as separate objects, so either can be hidden on its own.
            row.SetActive(false);
            rows[i] = (row, line, join, watch);
        }

        online.OpenRows = rows;
        online.OpenStatus = Label(scene, screen, "OpenStatus", "", new Vector2(0, 134), 13, Theme.InkSoft);
        return screen;
    }

    private static readonly Picture RowPicture = new DrawnPicture("open room row", (p, r) => p.FillRoundedRect(r, 8, Theme.PanelEdge.Fade(0.35f)));

    /// <summary>
    /// Puts a Button and a TextField on one object. No handler is attached to the button here;
    /// callers use the field's Submitted.
    /// </summary>
    private static TextField Field(Scene scene, SceneObject parent, string name, Vector2 at, int max, bool upperCase = false)
    {
        var o = scene.Create(name, parent, at, new Vector2(280, 34));
        o.Add(new Button());
        return o.Add(new TextField(max, FieldLook) { UpperCase = upperCase });
    }

    /// <summary>
    /// Has no parent, so the centre is a canvas position. The card's name goes into its picture's
    /// name, which keeps the pictures of different cards apart by name.
    /// </summary>
    private static SceneObject Card(Scene scene, string name, Vector2 centre, Vector2 size)
    {
        var card = scene.Create(name, local: centre, size: size);
        card.Add(new Image(Theme.CardPicture($"card {name}")));
        return card;
    }

    /// <summary>
    /// The width follows from the parent, 20 less on each side, and the height from the text size.
    /// Callers that need a narrower label set the size on its Owner afterwards.
    /// </summary>
    private static TextLabel Label(Scene scene, SceneObject parent, string name, string text, Vector2 at, float size, Color color) =>
        scene.Create(name, parent, at, new Vector2(parent.Size.X - 40, size + 6)).Add(new TextLabel(text, size, color));

    /// <summary>
    /// Returns the object, not the Image, so it can be hidden whole; callers that swap the face
    /// fetch it with Require&lt;Image&gt;(). A null parent makes a button that stands on the canvas
    /// itself.
    /// </summary>
    private static SceneObject Button(Scene scene, SceneObject? parent, string name, Vector2 at, Vector2 size, Picture face, Action pressed)
    {
        var o = scene.Create(name, parent, at, size);
        o.Add(new Image(face));
        o.Add(new Button()).Pressed += pressed;
        return o;
    }
}
