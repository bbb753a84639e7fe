using System.Globalization;
using Ludo.Engine;
using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>OPEN ROOMS: a server's rooms anyone on it may join or watch, and WATCH by a room's code.</summary>
public sealed partial class OnlineMenu
{
    /// <summary>Rows the list shows: the newest rooms first.</summary>
    public const int ListedRows = 5;

    private OpenRoomsList? list;
    private OpenRoom[]? listed;
    private string? listProblem;
    private bool listShown;

    public SceneObject OpenRoomsScreen { get; set; } = null!;

    public TextField OpenName { get; set; } = null!;

    public TextField OpenServer { get; set; } = null!;

    public TextLabel OpenStatus { get; set; } = null!;

    /// <summary>Per row: its object, its line, and its JOIN and WATCH buttons.</summary>
    public (SceneObject Row, TextLabel Line, SceneObject Join, SceneObject Watch)[] OpenRows { get; set; } = [];

    /// <summary>The host's choice to list the room among the server's open rooms.</summary>
    public bool Listed { get; private set; }

    public Image ListedFace { get; set; } = null!;

    public Picture[] ListedPictures { get; set; } = [];

    /// <summary>OPEN ROOMS on the first online screen: the list of the remembered server, asked again every moment.</summary>
    public void OpenList()
    {
        PlayButtonSound();
        OpenStatus.Text = "";
        Show(OpenRoomsScreen);
        Relist();
        (OpenName.Text.Length == 0 ? OpenName : OpenServer).StartTyping();
    }

    /// <summary>The host's OPEN ROOM: listed for anyone on the server, or by code only.</summary>
    public void ToggleListed()
    {
        PlayButtonSound();
        Listed = !Listed;
        ListedFace.Picture = ListedPictures[Listed ? 1 : 0];
    }

    /// <summary>JOIN on a row of the list.</summary>
    public void JoinListed(int row) => FromList(row, watch: false);

    /// <summary>WATCH on a row of the list.</summary>
    public void WatchListed(int row) => FromList(row, watch: true);

    /// <summary>WATCH on the join screen: the room by its code, without a seat.</summary>
    public void WatchRoom()
    {
        if (Busy)
        {
            return;
        }

        PlayButtonSound();
        if (Protocol.CleanCode(JoinCode.Text) is not { } code)
        {
            JoinStatus.Text = $"a room code is {Protocol.CodeLength} letters and digits, as the host's game shows it";
            return;
        }

        if (ServerAddress.Parse(JoinServer.Text, out var why) is not { } server)
        {
            JoinStatus.Text = why;
            return;
        }

        JoinStatus.Text = $"Connecting to {server}…";
        entering = RoomEntry.Watch(server, code);
    }

    /// <summary>Asks the server in the field for its list again, from now on.</summary>
    private void Relist()
    {
        StopList();
        if (ServerAddress.Parse(OpenServer.Text, out var why) is not { } server)
        {
            listProblem = why;
            return;
        }

        list = new OpenRoomsList(server);
    }

    private void StopList()
    {
        if (list is { } l)
        {
            _ = Task.Run(async () => await l.DisposeAsync());
        }

        list = null;
        listed = null;
        listProblem = null;
        listShown = false;
    }

    private void TickList()
    {
        if (!OpenRoomsScreen.ActiveSelf)
        {
            if (list is not null)
            {
                StopList();
            }

            return;
        }

        var rooms = list?.Rooms;
        var problem = list?.Problem ?? listProblem;
        if (listShown && ReferenceEquals(rooms, listed) && problem == listProblem)
        {
            return;
        }

        (listed, listProblem, listShown) = (rooms, problem, true);
        for (var i = 0; i < OpenRows.Length; i++)
        {
            var (row, line, join, watch) = OpenRows[i];
            var room = rooms is not null && i < rooms.Length ? rooms[i] : null;
            row.SetActive(room is not null);
            if (room is null)
            {
                continue;
            }

            var seats = string.Create(CultureInfo.InvariantCulture, $"{room.Taken} OF {room.People} SEATS TAKEN");
            line.Text = $"{room.Code} · {room.Host} · {(room.Started ? "PLAYING" : seats)}";
            join.SetActive(!room.Started && room.Taken < room.People);
            watch.SetActive(true);
        }

        OpenStatus.Text = problem ?? (rooms is null ? "Asking the server…" : rooms.Length == 0 ? "No open rooms on this server yet: host one and choose OPEN ROOM" : "");
    }

    private void FromList(int row, bool watch)
    {
        if (Busy || listed is not { } rooms || row >= rooms.Length || list is not { } l)
        {
            return;
        }

        PlayButtonSound();
        var code = rooms[row].Code;
        if (watch)
        {
            OpenStatus.Text = $"Connecting to {l.Server}…";
            entering = RoomEntry.Watch(l.Server, code);
            return;
        }

        if (Names.Clean(OpenName.Text) is not { } name)
        {
            OpenStatus.Text = string.IsNullOrWhiteSpace(OpenName.Text) ? "type your name: the others see it beside your colour" : Names.Rule;
            return;
        }

        Remember(name, OpenServer.Text);
        OpenStatus.Text = $"Connecting to {l.Server}…";
        entering = RoomEntry.Join(l.Server, code, name);
    }
}
