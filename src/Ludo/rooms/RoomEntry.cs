using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>A seat taken in a room: the connection, the server's answer, and the server this game started for it, if any.</summary>
public sealed record Entered(RoomClient Client, Joined Joined, IAsyncDisposable? LocalServer);

/// <summary>Why a room could not be entered, in one line for the player.</summary>
public sealed class EntryRefused(string line, Exception? cause = null) : Exception(line, cause);

/// <summary>
/// Hosting and joining as the menu starts them: on the thread pool, never on the frame's thread, each ending in a
/// seat or in <see cref="EntryRefused"/> with the line to show. Whatever was opened on the way is closed on a refusal.
/// </summary>
public static class RoomEntry
{
    /// <summary>How long a dropped connection tries by itself to take its seat back.</summary>
    public static readonly TimeSpan ComeBack = TimeSpan.FromSeconds(60);

    public static Task<Entered> Host(string server, HostRequest request, int? localPort) => Task.Run(async () =>
    {
        IAsyncDisposable? local = null;
        if (localPort is { } port)
        {
            local = await StartLocal(port);
        }

        try
        {
            return await Take(server, c => c.HostAsync(request), local);
        }
        catch
        {
            await StopQuietly(local);
            throw;
        }
    });

    public static Task<Entered> Join(string server, string code, string name) =>
        Task.Run(() => Take(server, c => c.JoinAsync(code, name), null));

    /// <summary>Follows a room without a seat.</summary>
    public static Task<Entered> Watch(string server, string code) =>
        Task.Run(() => Take(server, c => c.WatchAsync(code), null));

    /// <summary>Closes a seat's connection and the server started for it, without waiting on the frame's thread.</summary>
    public static void Leave(RoomClient client, IAsyncDisposable? local) => _ = Task.Run(async () =>
    {
        await StopQuietly(client);
        await StopQuietly(local);
    });

    /// <summary>What went wrong underneath a refusal, for the log, when something did.</summary>
    public static Exception? CauseOf(Task task) => task.Exception?.GetBaseException() is EntryRefused r ? r.InnerException : task.Exception?.GetBaseException();

    /// <summary>The line a failed entry shows.</summary>
    public static string LineOf(Task task) => task.Exception?.GetBaseException() switch
    {
        EntryRefused r => r.Message,
        { } e => $"something went wrong: {e.Message}",
        null => "",
    };

    private static async Task<Entered> Take(string server, Func<RoomClient, Task<Joined>> seat, IAsyncDisposable? local)
    {
        var client = new RoomClient(server, ComeBack);
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            if (await client.ConnectAsync(limit.Token) is { } unreachable)
            {
                throw new EntryRefused(unreachable);
            }

            return new Entered(client, await seat(client), local);
        }
        catch (RoomRefusedException e)
        {
            await StopQuietly(client);
            throw new EntryRefused(e.Message);
        }
        catch (OperationCanceledException)
        {
            await StopQuietly(client);
            throw new EntryRefused($"no room server answers at {server}");
        }
        catch (Exception e) when (e is not EntryRefused)
        {
            await StopQuietly(client);
            throw new EntryRefused($"the server at {server} stopped answering", e);
        }
        catch
        {
            await StopQuietly(client);
            throw;
        }
    }

    private static async Task<IAsyncDisposable> StartLocal(int port)
    {
        try
        {
            return await StartServer(port);
        }
        catch (Exception e) when (e is IOException or SocketException || e.InnerException is SocketException)
        {
            throw new EntryRefused($"port {port.ToString(CultureInfo.InvariantCulture)} on this computer is taken: is a room server already running here?");
        }
    }

    // Its own method, so that the server's assemblies load only when a player hosts on this computer.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Task<IAsyncDisposable> StartServer(int port) => Server.RoomServer.StartAsync(port);

    private static async Task StopQuietly(IAsyncDisposable? d)
    {
        if (d is null)
        {
            return;
        }

        try
        {
            await d.DisposeAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Leaving must not fail: the connection or server is going anyway.
        }
    }
}
