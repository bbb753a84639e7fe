using Ludo.Rules;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Online.Tests;

/// <summary>
/// What a room sends its group, in order, around a seat taken back, as a client reads it that takes only the next
/// number: whatever reached the connection before, all that follows its rejoin is every event after the number it
/// holds, with no gap. A room that gave the missed events in its answer only, as the hub once did, leaves such a
/// client waiting for events it was sent before its answer and never again.
/// </summary>
public sealed class CatchUpTests
{
    [Fact]
    public async Task A_seat_taken_back_is_sent_every_event_after_the_number_it_holds_and_nothing_newer_first()
    {
        // A clock fast enough that the room plays itself (the computer deciding at each turn's limit) while the seat is away.
        var settings = new ServerSettings { Pace = 0.001, TurnSeconds = 30, DropWaitSeconds = 0.1 };
        var sent = new Recorder();
        using var rooms = new Server.Rooms(new InMemoryRoomStore(), settings, sent, NullLogger<Server.Rooms>.Instance);
        var (room, _) = await rooms.Create(RoomHub.SetupOf(2, [SeatKind.Person, SeatKind.Person], (int)Level.Medium), [SeatKind.Person, SeatKind.Person]);
        var code = room!.Code;
        await rooms.Call(code, new RoomCall(CallKind.Join, "a", null, "Ann", Contribution: new string('a', 32)));
        var green = (await rooms.Call(code, new RoomCall(CallKind.Join, "b", null, "Bo", Contribution: new string('b', 32))))!.Reply.Joined!;
        Assert.True((await rooms.Call(code, new RoomCall(CallKind.Start, "a", null)))!.Reply.Ok);
        await rooms.Call(code, new RoomCall(CallKind.Drop, "b", null));
        await Eventually.UntilAsync(() => Task.FromResult(room.EventCount > 40), "the match under way");

        const int Held = 10;
        var from = sent.Count;
        var back = await rooms.Call(code, new RoomCall(CallKind.Rejoin, "b2", null, Secret: green.Secret) { Seat = Colour.Green, Since = Held });
        Assert.True(back!.Reply.Ok, back.Reply.Message);
        await Eventually.UntilAsync(() => Task.FromResult(room.EndedAt is not null), "the results");

        // The seat's catch-up starts with the room's view; what the room's clock sent the others before it, while the
        // rejoin was on its way, never reached this seat.
        var caughtUp = sent.Since(from).SkipWhile(m => m is not RoomView).ToList();
        Assert.NotEmpty(caughtUp);
        var (last, gaps) = (Held, 0);
        foreach (var e in caughtUp.OfType<WireEvent[]>().SelectMany(es => es))
        {
            (last, gaps) = e.Seq == last + 1 ? (e.Seq, gaps) : (last, gaps + (e.Seq > last ? 1 : 0));
        }

        Assert.Equal((room.EventCount, 0), (last, gaps));
    }

    /// <summary>Every message the room sends its group, in the order sent.</summary>
    private sealed class Recorder : IHubContext<RoomHub, IRoomClient>, IHubClients<IRoomClient>, IRoomClient, IGroupManager
    {
        private readonly List<object> messages = [];

        public int Count
        {
            get
            {
                lock (messages)
                {
                    return messages.Count;
                }
            }
        }

        IHubClients<IRoomClient> IHubContext<RoomHub, IRoomClient>.Clients => this;

        IGroupManager IHubContext<RoomHub, IRoomClient>.Groups => this;

        public IRoomClient All => this;

        public object[] Since(int from)
        {
            lock (messages)
            {
                return [.. messages.Skip(from)];
            }
        }

        public IRoomClient AllExcept(IReadOnlyList<string> excludedConnectionIds) => this;

        public IRoomClient Client(string connectionId) => this;

        public IRoomClient Clients(IReadOnlyList<string> connectionIds) => this;

        public IRoomClient Group(string groupName) => this;

        public IRoomClient GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => this;

        public IRoomClient Groups(IReadOnlyList<string> groupNames) => this;

        public IRoomClient User(string userId) => this;

        public IRoomClient Users(IReadOnlyList<string> userIds) => this;

        public Task Room(RoomView room) => Add(room);

        public Task Events(WireEvent[] events) => Add(events);

        public Task Countdown(Countdown countdown) => Add(countdown);

        public Task Reaction(ReactionSent reaction) => Add(reaction);

        public Task Record(RoomRecord record) => Add(record);

        public Task AddToGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) => Task.CompletedTask;

        public Task RemoveFromGroupAsync(string connectionId, string groupName, CancellationToken cancellationToken = default) => Task.CompletedTask;

        private Task Add(object message)
        {
            lock (messages)
            {
                messages.Add(message);
            }

            return Task.CompletedTask;
        }
    }
}
