using System.Collections.Concurrent;

namespace Ludo.Server;

/// <summary>
/// Where rooms live. In memory by default; a shared store (Redis) lets several servers hold the same rooms, each
/// room driven by one of them at a time. <see cref="Find"/> and <see cref="All"/> give the rooms this server drives.
/// </summary>
public interface IRoomStore
{
    /// <summary>The rooms in the store, on every server that shares it.</summary>
    int Count { get; }

    /// <summary>Adds a room under its code, driven here; false when the code is taken.</summary>
    bool TryAdd(Room room);

    Room? Find(string code);

    /// <summary>Closes the room for good, wherever it is.</summary>
    bool Remove(string code);

    IReadOnlyCollection<Room> All();

    /// <summary>Keeps what changed in the room since the last save; false when this server no longer drives it.</summary>
    Task<bool> Save(Room room) => Task.FromResult(true);
}

public sealed class InMemoryRoomStore : IRoomStore
{
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public bool TryAdd(Room room) => rooms.TryAdd(room.Code, room);

    public Room? Find(string code) => rooms.GetValueOrDefault(code);

    public bool Remove(string code) => rooms.TryRemove(code, out _);

    public IReadOnlyCollection<Room> All() => [.. rooms.Values];
}
