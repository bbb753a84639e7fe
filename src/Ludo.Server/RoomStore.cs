using System.Collections.Concurrent;

namespace Ludo.Server;

/// <summary>
/// Where rooms live. In memory by default; a shared store (Redis) lets several servers hold the same rooms, each
/// room driven by one of them at a time. <see cref="Find"/> and <see cref="All"/> give the rooms this server drives.
/// </summary>
public interface IRoomStore
{
    /// <summary>The rooms in the store, on every server that shares it.</summary>
    Task<int> Count();

    /// <summary>Adds a room under its code, driven here; false when the code is taken.</summary>
    Task<bool> TryAdd(Room room);

    Room? Find(string code);

    /// <summary>Closes the room for good, wherever it is.</summary>
    Task Remove(string code);

    IReadOnlyCollection<Room> All();

    /// <summary>Keeps what changed in the room since the last save; false when this server no longer drives it.</summary>
    Task<bool> Save(Room room) => Task.FromResult(true);

    /// <summary>Puts the room's new match (a rematch: its dice, no decisions yet) in place of its last.</summary>
    Task Rematched(Room room) => Task.CompletedTask;
}

public sealed class InMemoryRoomStore : IRoomStore
{
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);

    public Task<int> Count() => Task.FromResult(rooms.Count);

    public Task<bool> TryAdd(Room room) => Task.FromResult(rooms.TryAdd(room.Code, room));

    public Room? Find(string code) => rooms.GetValueOrDefault(code);

    public Task Remove(string code)
    {
        rooms.TryRemove(code, out _);
        return Task.CompletedTask;
    }

    public IReadOnlyCollection<Room> All() => [.. rooms.Values];
}
