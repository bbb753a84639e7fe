/*
 * Drives the online menu of headless games by taps and typing, against room servers in their own
 * processes or started by the game itself. The nested Game class wraps one host: Start opens its
 * menu, HostRoom, JoinRoom and OpenList walk through the screens, and Until runs that game's
 * frames until the network has answered. A game's messages are handled only while its own frames
 * run, so each test waits on the game whose view it is about to check. Games share nothing but the
 * server, and each has its own settings store unless a test passes one in.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Board;
using Ludo.Engine;
using Ludo.Hosts.Headless;
using Ludo.Online;
using Ludo.Online.Tests;
using Ludo.Rooms;
using Ludo.Rules;
using Ludo.Scenes;

namespace Ludo.Tests.Rooms;

/// <summary>The PLAY ONLINE screens of headless games against a real room server on loopback.</summary>
[Trait("Needs", "process")]
public sealed class OnlineMenuTests
{
    [Fact]
    public void A_host_gets_a_code_a_friend_joins_by_it_and_start_opens_both_boards_with_the_room()
    {
        var (server, url) = Proc.Server();
        // Declared before the games so that it is disposed after them: using declarations are
        // undone in reverse, and the games leave their rooms while the server still runs.
        using var _ = server;
        // Held by the test so that it can look, at the end, for the name the menu stored.
        var settings = new MemorySettingsStore();
        using var ann = Game.Start(settings);
        using var bob = Game.Start();

        // Three players: Blue the computer at HARD (three presses past A FRIEND), Yellow a friend.
        ann.HostRoom(url, "Ann", players: 3, seatPresses: [3, 0]);
        var code = ann.Online.WaitingCode.Text;
        // Doubled braces are literal ones in an interpolated string, so with a code length of 7
        // the pattern ends in {7}$.
        Assert.Matches($"^[{Protocol.CodeAlphabet}]{{{Protocol.CodeLength}}}$", code);
        Assert.True(ann.Online.StartButton.ActiveSelf);

        // Typed as a friend might: lower case, with a dash.
        bob.JoinRoom(url, code.ToLowerInvariant().Insert(3, "-"), "Bob");
        // The waiting screen shows the room's own spelling of the code, whatever case or dashes
        // were typed.
        Assert.Equal(code, bob.Online.WaitingCode.Text);
        Assert.False(bob.Online.StartButton.ActiveSelf);
        Assert.True(bob.Online.WaitingNote.ActiveSelf);
        // Bob's join reaches Ann as a message, so her frames have to run before her list of seats
        // can be checked.
        ann.Until("Bob is in Ann's waiting room", () => ann.Seats.Any(s => s is { Name: "Bob", Connected: true }));
        Assert.Equal(["RED Ann person host", "BLUE - computer 10", "YELLOW Bob person"], ann.Seats.Select(Describe));
        Assert.Equal([Colour.Yellow], bob.Online.WaitingSeats.Where(r => r.You).Select(r => r.Seat!.Colour));

        ann.Host.Tap("StartButton");
        foreach (var (game, seat) in new[] { (ann, Colour.Red), (bob, Colour.Yellow) })
        {
            game.Until("the board", () => game.Host.Scene.Name == BoardScene.Name);
            // Yields null at any step that is missing, so a wrong scene or driver fails the next
            // assertion rather than throwing here.
            var session = game.Host.Scene.Find("Match")?.Get<BoardPresenter>()?.Driver is OnlineDriver { Room: var boardRoom } ? boardRoom.Session : null;
            Assert.NotNull(session);
            Assert.Equal((code, seat), (session.Code, session.Seat));
            Assert.True(session.Room.Started);
            // What the waiting room had already taken from the inbox must still be queued for the
            // board, or the match would lack its beginning.
            Assert.NotEmpty(session.Pending);
        }

        // The name is kept for the next time.
        Assert.True(settings.TryGet(OnlineMenu.NameKey, out var kept));
        Assert.Equal("Ann", kept);
    }

    [Fact]
    public void An_open_room_is_listed_joined_from_the_list_and_watched_whose_board_reads_WATCHING_and_decides_nothing()
    {
        var (server, url) = Proc.Server();
        using var _ = server;
        using var ann = Game.Start();
        using var bob = Game.Start();
        using var cy = Game.Start();
        ann.HostRoom(url, "Ann", players: 2, seatPresses: [0], open: true);
        var code = ann.Online.WaitingCode.Text;

        // A room hosted by code only is not listed.
        using var hidden = Game.Start();
        // HostRoom leaves the open option off by default, so this room exists on the server and
        // can be found only by its code.
        hidden.HostRoom(url, "Hid", players: 2, seatPresses: [0]);

        bob.OpenList(url, "Bob");
        bob.Until("the open room listed", () => bob.Online.OpenRows[0].Row.ActiveSelf);
        Assert.Equal($"{code} · Ann · 1 OF 2 SEATS TAKEN", bob.Online.OpenRows[0].Line.Text);
        // A second row would have to be the room hosted by code only.
        Assert.False(bob.Online.OpenRows[1].Row.ActiveSelf);
        bob.Tap("OpenRoom0Join");
        bob.Until("Bob's seat", () => bob.Online.WaitingScreen.ActiveSelf);

        // The list follows: the room's seats taken, then its match begun, it offers WATCH alone.
        cy.OpenList(url, "");
        // The empty name given to the list above is deliberate: watching, unlike joining, works
        // without one.
        cy.Until("both seats taken", () => cy.Online.OpenRows[0].Line.Text.EndsWith("2 OF 2 SEATS TAKEN", StringComparison.Ordinal));
        // A full room offers no seat, so its join button is gone while its row stays.
        Assert.False(cy.Online.OpenRows[0].Join.ActiveSelf);
        // Ann's own view must show Bob before she presses start, which Bob's waiting screen alone
        // does not prove.
        ann.Until("Bob in the room", () => ann.Seats.Any(s => s.Name == "Bob"));
        ann.Tap("StartButton");
        cy.Until("the room playing", () => cy.Online.OpenRows[0].Line.Text.EndsWith("PLAYING", StringComparison.Ordinal));
        cy.Tap("OpenRoom0Watch");
        cy.Until("the watcher's board", () => cy.Host.Scene.Name == BoardScene.Name);
        var board = cy.Host.Scene.Find("Match")!.Require<BoardPresenter>();
        var room = ((OnlineDriver)board.Driver).Room;
        Assert.True(room.Watching);
        Assert.Equal(["Ann", "Bob"], new[] { "RedLabel", "GreenLabel" }.Select(n => cy.Host.Scene.Find(n)!.Require<TextLabel>().Text));
        cy.Until("the WATCHING strip", () => cy.Host.Scene.Find(RoomStatus.TurnLineName)!.Require<TextLabel>().Text.StartsWith($"WATCHING · ROOM {code}", StringComparison.Ordinal));
        Assert.Null(cy.Host.Scene.Find(RoomControls.ReactButtonName));
        // Red is the seat a two-player board would otherwise let its player move, so this shows
        // that a watcher holds no seat.
        Assert.False(board.Plays(Colour.Red));
        // Until Ann's board is open there is no turn line; the chain then gives null, which is not
        // true, and the wait goes on.
        ann.Until("the watcher counted", () => ann.Host.Scene.Find(RoomStatus.TurnLineName)?.Require<TextLabel>().Text.Contains("1 WATCHING", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// One row relies on the remembered name with nothing typed, the other on typing into an empty
    /// form. Both must end with a seat named Ann.
    /// </summary>
    [Theory]
    [InlineData("", "Ann")]
    [InlineData("Ann", "")]
    public void Enter_on_the_form_hosting_here_opens_creates_the_room_whether_the_name_is_typed_or_remembered(string remembered, string typed)
    {
        var settings = new MemorySettingsStore();
        if (remembered.Length > 0)
        {
            settings.Set(OnlineMenu.NameKey, remembered);
        }

        using var ann = Game.Start(settings);
        // A port found free for this run, so the server the game starts does not meet one already
        // listening.
        ann.Run.Online.LocalPort = FreePort();
        ann.Host.Tap("PlayOnlineButton");
        ann.Host.Tap("HostHereButton");
        // No field is tapped first: the form must open with its name field ready for typing.
        ann.Host.Type(typed);
        ann.Host.Frame();
        ann.Host.PressKey(Key.Enter);
        ann.Host.Frame();
        ann.Until("the waiting room", () => ann.Online.WaitingScreen.ActiveSelf);
        Assert.Contains(ann.Seats, s => s.Name == "Ann");
    }

    /// <summary>
    /// The first column chooses the steps in the test below. The last is compared as a beginning
    /// only, which lets the line about a missing server stop before the port, known only at run
    /// time.
    /// </summary>
    public static TheoryData<string, string?, string> Refusals => new()
    {
        // What goes wrong, the server's options (null: no server at all), the line the player sees.
        { "unknown code", "", "no room has that code" },
        { "room full", "", "that room is full" },
        { "joins limited", "--joins-per-minute 1", "too many joins from your network; wait a minute" },
        { "no server", null, "no room server answers at http://127.0.0.1:" },
        { "code typed wrong", "", "a room code is 7 letters and digits" },
        { "no name", "", "type your name" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_join_shows_one_line_and_leaves_the_player_on_the_join_screen(string what, string? serverArgs, string line)
    {
        Proc? server = null;
        string url;
        if (serverArgs is null)
        {
            // The port has just been released, so a connection to it finds no server.
            url = $"http://127.0.0.1:{FreePort()}";
        }
        else
        {
            (server, url) = Proc.Server(serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }

        // Disposing null does nothing, so the case without a server needs no branch of its own.
        using var _ = server;
        using var ann = Game.Start();
        using var bob = Game.Start();
        // Has the length of a real code, so it passes the check on form and is refused by the
        // server. The code typed wrong has to fail earlier, which is why that case uses three
        // letters.
        var code = "ZZZZZZZ";
        // One press turns the second seat into a computer, so Ann alone fills the room. With one
        // join a minute allowed, her hosting already uses it up. That room is full too, yet the
        // expected line is about joins, so the limit is checked before the seats.
        if (what is "room full" or "joins limited")
        {
            ann.HostRoom(url, "Ann", players: 2, seatPresses: [1]);
            code = ann.Online.WaitingCode.Text;
        }

        // A single space stands for no name, which checks that blanks do not count as one.
        bob.JoinRoom(url, what == "code typed wrong" ? "ABC" : code, what == "no name" ? " " : "Bob", expectSeat: false);

        Assert.StartsWith(line, bob.Online.JoinStatus.Text, StringComparison.Ordinal);
        Assert.True(bob.Online.JoinScreen.ActiveSelf);
        Assert.Null(bob.Online.Room);
    }

    [Fact]
    public async Task Hosting_on_this_computer_starts_a_server_others_join_and_back_stops_it()
    {
        // Chosen here and not left to the game, because the test connects to the same port and
        // later checks that it has closed.
        var port = FreePort();
        using var ann = Game.Start();
        ann.Run.Online.LocalPort = port;

        ann.HostRoom(null, "Ann", players: 2, seatPresses: [0]);
        Assert.Contains($":{port}", ann.Online.WaitingWhere.Text, StringComparison.Ordinal);

        var url = $"http://127.0.0.1:{port}";
        // The friend is a bare client without a game, and is disposed before Ann goes back, so
        // only her leaving is left to stop the server.
        await using (var friend = new RoomClient(url))
        {
            Assert.Null(await friend.ConnectAsync());
            Assert.Equal(Colour.Green, (await friend.JoinAsync(ann.Online.WaitingCode.Text, "Bob")).Seat);
        }

        ann.Host.Tap("OnlineBackButton");
        Assert.True(ann.Online.ChoiceScreen.ActiveSelf);
        // The server may stop a little after the screen changes, so the port is tried again after
        // each frame.
        ann.Until("the server stopped", () => !Listens(port));
    }

    [Fact]
    public void Hosting_on_this_computer_when_the_port_is_taken_says_so()
    {
        // Port 0 lets the system choose a port, and the listener holds it for the whole test, so
        // the game's own server cannot have it.
        var listener = new TcpListener(IPAddress.Any, 0);
        listener.Start();
        try
        {
            using var ann = Game.Start();
            ann.Run.Online.LocalPort = ((IPEndPoint)listener.LocalEndpoint).Port;

            ann.HostRoom(null, "Ann", players: 2, seatPresses: [0], expectSeat: false);

            Assert.Contains("is taken", ann.Online.HostStatus.Text, StringComparison.Ordinal);
            Assert.True(ann.Online.HostScreen.ActiveSelf);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_server_gone_from_the_waiting_room_is_said_while_the_game_tries_to_get_the_seat_back()
    {
        var (server, url) = Proc.Server();
        using var ann = Game.Start();
        ann.HostRoom(url, "Ann", players: 2, seatPresses: [0]);

        // Disposed by hand in the middle of the test, so there is no using declaration for it.
        server.Dispose();

        // Waits for any text at all, so that a wrong line fails the comparison below with both
        // texts shown instead of running out of time.
        ann.Until("the line", () => ann.Online.WaitingStatus.Text.Length > 0);
        Assert.Equal("Connection lost; getting your seat back…", ann.Online.WaitingStatus.Text);
        // Going back must work even while the client is still trying to reconnect.
        ann.Host.Tap("OnlineBackButton");
        Assert.True(ann.Online.ChoiceScreen.ActiveSelf);
    }

    /// <summary>
    /// Joins the parts that apply with single spaces. Empty parts are dropped, so a person at level
    /// 0 who hosts reads "RED Ann person host", and an unnamed computer at level 10 reads "BLUE -
    /// computer 10".
    /// </summary>
    private static string Describe(SeatView s) =>
        string.Join(' ', new[] { s.Colour.Id(), s.Name ?? "-", s.Kind.ToString().ToLowerInvariant(), s.Host ? "host" : "", s.Level > 0 ? $"{s.Level}" : "" }.Where(w => w.Length > 0));

    /// <summary>
    /// Port 0 makes the system pick a free port. It is released before being returned, because the
    /// caller or its server has to bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Tries a real connection: one that is accepted means a listener, and one that is refused
    /// throws and counts as none.
    /// </summary>
    private static bool Listens(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>A headless game on its menu, driven by presses and typing, with real time passing for the network.</summary>
    private sealed class Game : IDisposable
    {
        private Game(HeadlessHost host) => Host = host;

        public Ludo.Game Run { get; private init; } = null!;

        public HeadlessHost Host { get; }

        /// <summary>
        /// Looked up on each use, since the menu exists only in its own scene. Once a board is open
        /// this throws, so look at the scene instead.
        /// </summary>
        public OnlineMenu Online => Host.Scene.Find("OnlineMenu")!.Require<OnlineMenu>();

        /// <summary>
        /// Rows for seats the room does not have are hidden, and filtering them out first is what
        /// makes the null-forgiving Seat valid.
        /// </summary>
        public IEnumerable<SeatView> Seats => Online.WaitingSeats.Where(r => r.Owner.ActiveSelf).Select(r => r.Seat!);

        public static Game Start(ISettingsStore? settings = null)
        {
            Ludo.Game run = null!;
            // The callback fills run while the game is being configured, so run is read only after
            // the host has been made and started. Without a store from the test, each game gets an
            // empty one and remembers no name.
            var host = new HeadlessHost(app => run = GameApp.Configure(app, new GameOptions()), settings: settings ?? new MemorySettingsStore());
            host.Start(GameApp.FirstScene);
            return new Game(host) { Run = run };
        }

        /// <summary>Hosts on <paramref name="url"/>, or on this computer when null; each seat after the host's pressed so many times.</summary>
        /// <summary>OPEN ROOMS of the server, with the name to join as.</summary>
        public void OpenList(string url, string name)
        {
            Tap("PlayOnlineButton");
            Tap("OpenRoomsButton");
            Fill("OpenNameField", name);
            Fill("OpenServerField", url);
            Host.PressKey(Key.Enter);
            Host.Frame();
        }

        /// <summary>
        /// A null url takes the path that starts a server on this computer, where no address is
        /// filled in. seatPresses begins at the seat after the host, so [3, 0] presses
        /// HostSeat1Button three times and HostSeat2Button not at all.
        /// </summary>
        public void HostRoom(string? url, string name, int players, int[] seatPresses, bool expectSeat = true, bool open = false)
        {
            Tap("PlayOnlineButton");
            Tap(url is null ? "HostHereButton" : "HostRoomButton");
            Tap(players switch { 2 => "HostTwoButton", 3 => "HostThreeButton", _ => "HostFourButton" });
            for (var seat = 0; seat < seatPresses.Length; seat++)
            {
                for (var i = 0; i < seatPresses[seat]; i++)
                {
                    Tap($"HostSeat{seat + 1}Button");
                }
            }

            Fill("HostNameField", name);
            if (url is not null)
            {
                Fill("HostServerField", url);
            }

            if (open)
            {
                Tap("OpenRoomButton");
            }

            Tap("CreateRoomButton");
            Settle(expectSeat, Online.HostStatus);
        }

        public void JoinRoom(string url, string code, string name, bool expectSeat = true)
        {
            Tap("PlayOnlineButton");
            Tap("JoinRoomButton");
            Fill("JoinCodeField", code);
            Fill("JoinNameField", name);
            Fill("JoinServerField", url);
            Tap("JoinButton");
            Settle(expectSeat, Online.JoinStatus);
        }

        public void Until(string what, Func<bool> done) =>
            Assert.True(Eventually.Frames(Host.Frame, done), $"no {what} within {Eventually.Long.TotalSeconds:0} s");

        /// <summary>
        /// Leaves whichever room the game is in, through the board's session if a board is open and
        /// through the menu's room otherwise. The local server is passed along so that one started
        /// by this game is not left running. Find comes before Online because Online throws when
        /// there is no menu.
        /// </summary>
        public void Dispose()
        {
            var session = Host.Scene.Find("Match")?.Get<BoardPresenter>()?.Driver is OnlineDriver { Room: var boardRoom } ? boardRoom.Session : null;
            if (session is not null)
            {
                RoomEntry.Leave(session.Client, session.LocalServer);
            }
            else if (Host.Scene.Find("OnlineMenu") is not null && Online.Room is { } room)
            {
                RoomEntry.Leave(room.Client, room.LocalServer);
            }
        }

        /// <summary>
        /// Waits until the request has been answered, whether well or badly. When a seat was
        /// expected, the failure message carries the status line, so the reason for a refusal shows
        /// in the test output; otherwise the caller checks the line itself.
        /// </summary>
        private void Settle(bool expectSeat, TextLabel status)
        {
            Until("an answer", () => !Online.Busy);
            if (expectSeat)
            {
                Assert.True(Online.WaitingScreen.ActiveSelf, $"no waiting room: {status.Text}");
            }
        }

        public void Tap(string name) => Assert.True(Host.Tap(name), $"{name} is not shown");

        /// <summary>
        /// Replaces what the field holds, since it may open with a remembered name. End puts the
        /// cursor last and Backspace removes one character, with a frame in each round so that the
        /// field's text is up to date when the loop tests it.
        /// </summary>
        private void Fill(string field, string text)
        {
            Tap(field);
            var f = Host.Scene.Find(field)!.Require<TextField>();
            while (f.Text.Length > 0)
            {
                Host.PressKey(Key.End);
                Host.PressKey(Key.Backspace);
                Host.Frame();
            }

            Host.Type(text);
            Host.Frame();
            // Some fields turn typing into capitals, so a code typed as "abc-defg" must read
            // "ABC-DEFG" there; others keep the text as typed.
            Assert.Equal(f.UpperCase ? text.ToUpperInvariant() : text, f.Text);
        }
    }
}
