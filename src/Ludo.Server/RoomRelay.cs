using System.Collections.Concurrent;
using System.Text.Json;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// Hands a client's call to the server that drives its room, over Redis, and brings the answer back. Each server
/// listens on a channel of its own; the events that follow go to every server's clients through SignalR's backplane.
/// </summary>
public sealed class RoomRelay(RedisRoomStore store, ILogger<RoomRelay> log)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<long, TaskCompletionSource<RoomAnswer>> waiting = new();
    private long next;

    /// <summary>Answers the calls other servers hand here, until the server stops.</summary>
    public async Task Listen(Func<string, RoomCall, Task<RoomAnswer>> answer)
    {
        var sub = store.Redis.GetSubscriber();
        await sub.UnsubscribeAsync(RedisChannel.Literal(Channel(store.Id)));
        await sub.UnsubscribeAsync(RedisChannel.Literal(Channel(store.Id) + ":ping"));
        await sub.SubscribeAsync(RedisChannel.Literal(Channel(store.Id)), (channel, message) => _ = Take(message, answer));
        await sub.SubscribeAsync(RedisChannel.Literal(Channel(store.Id) + ":ping"), (_, _) => { });
    }

    /// <summary>
    /// Whether this server's subscriptions are on the primary it writes to: after a failover they may be left on
    /// the old one, and then neither handed calls nor the backplane's events arrive here.
    /// </summary>
    public async Task<bool> Heard() =>
        await store.Redis.GetSubscriber().PublishAsync(RedisChannel.Literal(Channel(store.Id) + ":ping"), "", CommandFlags.DemandMaster) > 0;

    /// <summary>The holder's answer to the call; null when it did not come in time (the holder may have gone).</summary>
    public async Task<RoomAnswer?> Ask(string holder, string code, RoomCall call)
    {
        var id = Interlocked.Increment(ref next);
        var answer = new TaskCompletionSource<RoomAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting[id] = answer;
        try
        {
            var heard = await store.Redis.GetSubscriber().PublishAsync(
                RedisChannel.Literal(Channel(holder)),
                JsonSerializer.Serialize(new Envelope(id, store.Id, code, call, null), StoreJson.Default.Envelope),
                CommandFlags.DemandMaster);
            return heard == 0 ? null : await answer.Task.WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            return null;
        }
        finally
        {
            waiting.TryRemove(id, out _);
        }
    }

    private async Task Take(RedisValue message, Func<string, RoomCall, Task<RoomAnswer>> answer)
    {
        try
        {
            var e = JsonSerializer.Deserialize(message.ToString(), StoreJson.Default.Envelope)!;
            if (e.Answer is { } a)
            {
                if (waiting.TryGetValue(e.Id, out var w))
                {
                    w.TrySetResult(a);
                }

                return;
            }

            var reply = await answer(e.Code, e.Call!);
            await store.Redis.GetSubscriber().PublishAsync(
                RedisChannel.Literal(Channel(e.From)),
                JsonSerializer.Serialize(e with { Call = null, Answer = reply }, StoreJson.Default.Envelope),
                CommandFlags.DemandMaster);
        }
        catch (Exception e) when (e is JsonException or RedisException or InvalidDataException)
        {
            log.LogWarning(e, "a relayed call went unanswered");
        }
    }

    private static string Channel(string server) => "ludo:calls:" + server;

    internal sealed record Envelope(long Id, string From, string Code, RoomCall? Call, RoomAnswer? Answer);
}
