using Ludo.Engine;
using Ludo.Menu;
using Ludo.Online;
using Ludo.Rules;
using Ludo.Sound;

namespace Ludo.Rooms;

/// <summary>
/// PLAY ONLINE: hosting a room (on a server, or on this computer), joining one by its code, and the waiting room
/// until the match starts. Every network call runs off the frame's thread; the frame only looks whether it is done,
/// and reads what the server sent with <c>TryRead</c>.
/// </summary>
public sealed partial class OnlineMenu(Game game) : Behaviour
{
    public const string NameKey = "OnlineName";
    public const string ServerKey = "OnlineServer";

    /// <summary>What a seat the host offers can be, in the order a press on it steps through.</summary>
    public static readonly (string Label, Level? Level)[] SeatChoices =
        [("A FRIEND", null), .. Levels.All.Select(l => ($"COMPUTER · {l.Word()}", (Level?)l))];

    private Task<Entered>? entering;
    private bool hostingHere;

    public MainMenu Menu { get; set; } = null!;

    public SceneObject ChoiceScreen { get; set; } = null!;

    public SceneObject HostScreen { get; set; } = null!;

    public SceneObject JoinScreen { get; set; } = null!;

    public SceneObject WaitingScreen { get; set; } = null!;

    public SceneObject BackButton { get; set; } = null!;

    /// <summary>The first online screen's line: why the last room ended, when it did.</summary>
    public TextLabel ChoiceStatus { get; set; } = null!;

    public TextLabel HostHeading { get; set; } = null!;

    public TextField HostName { get; set; } = null!;

    public TextField HostServer { get; set; } = null!;

    public SceneObject HostHereNote { get; set; } = null!;

    public TextLabel HostStatus { get; set; } = null!;

    /// <summary>The 2, 3 and 4 buttons' faces and their plain and chosen pictures.</summary>
    public Image[] CountFaces { get; set; } = [];

    public Picture[] CountPictures { get; set; } = [];

    public Picture[] ChosenCountPictures { get; set; } = [];

    /// <summary>The rows of the seats after the host's: each one's object, colour label and button face.</summary>
    public (SceneObject Row, TextLabel Colour, Image Face)[] SeatRows { get; set; } = [];

    /// <summary>Each row's pictures for <see cref="SeatChoices"/>.</summary>
    public Picture[] SeatPictures { get; set; } = [];

    public TextField JoinCode { get; set; } = null!;

    public TextField JoinName { get; set; } = null!;

    public TextField JoinServer { get; set; } = null!;

    public TextLabel JoinStatus { get; set; } = null!;

    /// <summary>The player count the host has chosen.</summary>
    public int Players { get; private set; } = 2;

    /// <summary>Per seat after the host's, an index into <see cref="SeatChoices"/>.</summary>
    public int[] Seats { get; } = new int[3];

    /// <summary>A host or join under way: the frame waits for it without blocking.</summary>
    public bool Busy => entering is not null;

    public override void Loaded()
    {
        HideAll();
        BackButton.SetActive(false);
        ChooseCount(2, sound: false);
        var settings = App.Settings;
        var name = settings.TryGet(NameKey, out var n) ? n : "";
        var server = settings.TryGet(ServerKey, out var s) ? s : "";
        foreach (var f in new[] { HostName, JoinName, OpenName })
        {
            f.Text = name;
        }

        foreach (var f in new[] { HostServer, JoinServer, OpenServer })
        {
            f.Text = server;
            f.Hint = ServerAddress.Default;
        }
    }

    public override void Tick()
    {
        if (entering is { IsCompleted: true } done)
        {
            entering = null;
            Entered(done);
        }

        TickWaiting();
        TickList();
        if (App.Input.WasPressed(Key.Escape) && BackButton.ActiveSelf)
        {
            App.Input.Consume(Key.Escape);
            Back();
        }
    }

    /// <summary>PLAY ONLINE on the mode screen.</summary>
    public void Open()
    {
        PlayButtonSound();
        Menu.ModeScreen.SetActive(false);
        Menu.QuitButton.SetActive(false);
        ChoiceStatus.Text = "";
        Show(ChoiceScreen);
        BackButton.SetActive(true);
    }

    public void OpenHost(bool here)
    {
        PlayButtonSound();
        hostingHere = here;
        HostHeading.Text = here ? "HOST ON THIS COMPUTER" : "HOST A ROOM";
        HostServer.Owner.SetActive(!here);
        HostHereNote.SetActive(here);
        HostHereNote.Require<TextLabel>().Text = $"this computer, port {game.Online.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        HostStatus.Text = "";
        Show(HostScreen);
        // With the name remembered, the form is ready as it opens: Enter in the field typed into creates the room.
        (HostName.Text.Length == 0 || here ? HostName : HostServer).StartTyping();
    }

    public void OpenJoin()
    {
        PlayButtonSound();
        JoinStatus.Text = "";
        Show(JoinScreen);
        JoinCode.StartTyping();
    }

    /// <summary>BACK: one screen back; from the waiting room it leaves the room.</summary>
    public void Back()
    {
        PlayButtonSound();
        if (WaitingScreen.ActiveSelf)
        {
            LeaveRoom();
            Show(ChoiceScreen);
        }
        else if (ChoiceScreen.ActiveSelf)
        {
            HideAll();
            BackButton.SetActive(false);
            Menu.ModeScreen.SetActive(true);
            Menu.QuitButton.SetActive(true);
        }
        else
        {
            Show(ChoiceScreen);
        }
    }

    public void ChooseCount(int players, bool sound = true)
    {
        if (sound)
        {
            PlayButtonSound();
        }

        Players = players;
        for (var i = 0; i < CountFaces.Length; i++)
        {
            CountFaces[i].Picture = i + 2 == players ? ChosenCountPictures[i] : CountPictures[i];
        }

        var colours = Colours.InPlay(players);
        for (var i = 0; i < SeatRows.Length; i++)
        {
            var shown = i + 1 < colours.Count;
            SeatRows[i].Row.SetActive(shown);
            if (shown)
            {
                SeatRows[i].Colour.Text = colours[i + 1].Id();
            }
        }
    }

    /// <summary>A press on a seat's button: a friend, then the computer at each level, then a friend again.</summary>
    public void StepSeat(int seat)
    {
        PlayButtonSound();
        Seats[seat] = (Seats[seat] + 1) % SeatChoices.Length;
        SeatRows[seat].Face.Picture = SeatPictures[(seat * SeatChoices.Length) + Seats[seat]];
    }

    /// <summary>CREATE ROOM.</summary>
    public void CreateRoom()
    {
        if (Busy)
        {
            return;
        }

        PlayButtonSound();
        if (Check(HostName.Text, hostingHere ? "" : HostServer.Text, out var name, out var server) is { } why)
        {
            HostStatus.Text = why;
            return;
        }

        var port = game.Online.LocalPort;
        if (hostingHere)
        {
            server = $"http://127.0.0.1:{port}";
        }

        var seats = new SeatKind[Players];
        var levels = new int[Players];
        seats[0] = SeatKind.Person;
        for (var i = 1; i < Players; i++)
        {
            var level = SeatChoices[Seats[i - 1]].Level;
            seats[i] = level is null ? SeatKind.Person : SeatKind.Computer;
            levels[i] = Rules.Seats.Of(level);
        }

        Remember(name, hostingHere ? null : HostServer.Text);
        HostStatus.Text = hostingHere ? "Starting the room server…" : $"Connecting to {server}…";
        var house = game.Settings.HouseRules.For(Players);
        var request = new HostRequest(name, Players, seats, Level.Medium.Stored(), levels, HouseRules: house == HouseRules.None ? null : house.Names(), Open: Listed);
        entering = RoomEntry.Host(server, request, hostingHere ? port : null);
    }

    /// <summary>JOIN.</summary>
    public void JoinRoom()
    {
        if (Busy)
        {
            return;
        }

        PlayButtonSound();
        var code = Protocol.CleanCode(JoinCode.Text);
        if (code is null)
        {
            JoinStatus.Text = $"a room code is {Protocol.CodeLength} letters and digits, as the host's game shows it";
            return;
        }

        if (Check(JoinName.Text, JoinServer.Text, out var name, out var server) is { } why)
        {
            JoinStatus.Text = why;
            return;
        }

        Remember(name, JoinServer.Text);
        JoinStatus.Text = $"Connecting to {server}…";
        entering = RoomEntry.Join(server, code, name);
    }

    /// <summary>The name and server as typed, checked here first so the player learns at once what is wrong.</summary>
    private static string? Check(string typedName, string typedServer, out string name, out string server)
    {
        server = "";
        name = Names.Clean(typedName) ?? "";
        if (name.Length == 0)
        {
            return string.IsNullOrWhiteSpace(typedName)
                ? "type your name: the others see it beside your colour"
                : Names.Rule;
        }

        server = ServerAddress.Parse(typedServer, out var why) ?? "";
        return server.Length == 0 ? why : null;
    }

    private void Entered(Task<Entered> done)
    {
        var status = HostScreen.ActiveSelf ? HostStatus : OpenRoomsScreen.ActiveSelf ? OpenStatus : JoinStatus;
        if (!done.IsCompletedSuccessfully)
        {
            status.Text = RoomEntry.LineOf(done);
            if (RoomEntry.CauseOf(done) is { } cause)
            {
                App.Log.Write($"Online: {status.Text}: {cause.GetType().Name}: {cause.Message}");
            }

            return;
        }

        status.Text = "";
        if (!HostScreen.ActiveSelf && !JoinScreen.ActiveSelf && !OpenRoomsScreen.ActiveSelf)
        {
            // The player went back while it connected; the seat is not wanted.
            RoomEntry.Leave(done.Result.Client, done.Result.LocalServer);
            return;
        }

        // A room of a later build's variant cannot be played here: said in one line, and the seat given up.
        try
        {
            _ = Online.RoomSetup.HouseRulesOf(done.Result.Joined.Room);
        }
        catch (InvalidDataException e)
        {
            status.Text = e.Message;
            App.Log.Write($"Online: {e.Message}");
            RoomEntry.Leave(done.Result.Client, done.Result.LocalServer);
            return;
        }

        EnterWaiting(done.Result);
    }

    private void Remember(string name, string? server)
    {
        App.Settings.Set(NameKey, name);
        HostName.Text = name;
        JoinName.Text = name;
        OpenName.Text = name;
        if (server is not null)
        {
            App.Settings.Set(ServerKey, server.Trim());
            HostServer.Text = server.Trim();
            JoinServer.Text = server.Trim();
            OpenServer.Text = server.Trim();
        }
    }

    private void Show(SceneObject screen)
    {
        HideAll();
        screen.SetActive(true);
    }

    private void HideAll()
    {
        ChoiceScreen.SetActive(false);
        HostScreen.SetActive(false);
        JoinScreen.SetActive(false);
        WaitingScreen.SetActive(false);
        OpenRoomsScreen.SetActive(false);
    }

    private void PlayButtonSound() => game.Sounds.Button?.Play();
}
