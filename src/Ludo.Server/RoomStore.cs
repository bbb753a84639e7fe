using System.Collections.Concurrent;

namespace Ludo.Server;

/// <summary>Where rooms live. In memory by default; a shared store (Redis) lets several servers hold the same rooms.</summary>
public interface IRoomStore
{
    int Count { get; }

    /// <summary>Adds a room under its code; false when the code is taken.</summary>
    bool TryAdd(Room room);

    Room? Find(string code);

    bool Remove(string code);

    IReadOnlyCollection<Room> All();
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
