using Ludo.Engine;
using Ludo.Online;
using Ludo.Rules;

namespace Ludo.Rooms;

/// <summary>
/// A developer's way into a room without the menus: LUDO_ROOM="host URL NAME PLAYERS" hosts a room of people
/// (its code on standard error) and starts it once every seat is taken; LUDO_ROOM="join URL CODE NAME" joins one;
/// LUDO_ROOM="watch URL CODE" watches one.
/// The board then opens on the room's match, as it does from the waiting room.
/// </summary>
public sealed class DevRoom(string[] words) : IFrameHook
{
    public const string Variable = "LUDO_ROOM";

    private Task<RoomSession?>? seating;
    private bool handed;

    /// <summary>The hook when the variable is set; null otherwise.</summary>
    public static DevRoom? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? new DevRoom(value.Split(' ', StringSplitOptions.RemoveEmptyEntries)) : null;

    public void Started(AppRun app) => seating = Task.Run(() => Seat(app.Log));

    public void BeforeFrame(AppRun app, InputFrame input)
    {
        if (handed || seating is not { IsCompleted: true })
        {
            return;
        }

        handed = true;
        if (seating.IsCompletedSuccessfully && seating.Result is { } session)
        {
            app.LoadScene(Scenes.BoardScene.Kind, Scenes.BoardRequest.Online(session));
        }
    }

    private async Task<RoomSession?> Seat(DebugLog log)
    {
        try
        {
            var (hosting, url) = (words[0] == "host", words[1]);
            var client = new RoomClient(url, TimeSpan.FromSeconds(60));
            if (await client.ConnectAsync() is { } unreachable)
            {
                Say(log, unreachable);
                return null;
            }

            var joined = hosting
                ? await client.HostAsync(new HostRequest(words[2], Players(words[3]), [.. Enumerable.Repeat(SeatKind.Person, Players(words[3]))], Open: true))
                : words[0] == "watch" ? await client.WatchAsync(words[2])
                : await client.JoinAsync(words[2], words[3]);
            Say(log, joined.Watching ? $"room {joined.Code}: watching" : $"room {joined.Code}: seat {joined.Seat.Id()}");
            var session = new RoomSession(client, joined);

            // What a waiting room does: keep the room's news, and the host starts once everyone is in.
            while (!session.Room.Started)
            {
                var message = await client.Inbox.ReadAsync();
                if (message is RoomUpdated u)
                {
                    session.Room = u.Room;
                    if (hosting && !u.Room.Started && u.Room.Seats.All(s => s.Name is not null || s.Kind == SeatKind.Computer))
                    {
                        await client.StartAsync();
                    }
                }
                else if (message is ServerLost lost)
                {
                    Say(log, lost.Line);
                    return null;
                }
                else
                {
                    session.Pending.Enqueue(message);
                }
            }

            return session;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or RoomRefusedException or InvalidOperationException or System.Threading.Channels.ChannelClosedException)
        {
            Say(log, $"{Variable}: {e.Message}");
            return null;
        }
    }

    private static int Players(string word) => int.Parse(word, System.Globalization.CultureInfo.InvariantCulture);

    private static void Say(DebugLog log, string line)
    {
        log.Write(line, diagnostic: true);
#pragma warning disable RS0030 // A developer's room, set up from the environment, says what went wrong where it was started.
        Console.Error.WriteLine(line);
#pragma warning restore RS0030
    }
}
