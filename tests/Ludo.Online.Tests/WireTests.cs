/*
 * Starts the room server as a process and meets it from outside: with hand-written hub messages in
 * WireTests and with a node script in JsClientTests. The refusal rows each make one call on a
 * fresh connection and compare the answer's code and message. The rejoin test drops one player's
 * connection during a match and follows the event numbers after its return. JsClientFact takes its
 * skip reason from JsClientTests.Missing, so the script's test can be left out where its tools are
 * lacking. Each test has a server of its own, disposed when the test ends.
 */
using System.Text.Json;
using Ludo.Rules;

namespace Ludo.Online.Tests;

/// <summary>The wire as a client that is not this game meets it: raw JSON over a hub connection.</summary>
[Trait("Needs", "process")]
public sealed class WireTests : ProcessTests
{
    /// <summary>
    /// Kept as text so that a row can cut the closing brace with [..^1], append a houseRules field
    /// and close the object again.
    /// </summary>
    private const string Seats = """{"name":"Ann","players":2,"seats":["person","computer"],"contribution":"cccccccccccccccccccccccccccccccc"}""";

    // The arguments are JSON text, so that every row is a test case of its own.
    public static TheoryData<int?, string, string, string, string, string> Refusals => new()
    {
        // The version the client says, the method and its arguments as JSON, the code and message it is answered.
        { null, "Host", "one", $"[{Seats}]", "version", "this server speaks version 2 of the room protocol and the game none it knows: update the game" },
        { 1, "Start", "none", "[]", "version", "this server speaks version 2 of the room protocol and the game version 1: use a game and server of one version" },
        { 2, "Decide", "a word", """[{"kind":"jump"}]""", "bad-request", "Decide: an argument is not of the type the method takes (at $.kind)" },
        { 2, "Decide", "a bad token", """[{"kind":"pick","token":"RED PLAYER V"}]""", "bad-request", "Decide: a token is its id, \"RED PLAYER I\" to \"YELLOW PLAYER IV\" (at $.token)" },
        { 2, "Decide", "no token", """[{"kind":"pick"}]""", "bad-request", "not a decision" },
        { 2, "Start", "two", "[1,2]", "bad-request", "Start: Invocation provides 2 argument(s) but the method expects 0." },
        { 2, "Join", "three strings", """["ABCDEFG","Bo","cccccccccccccccccccccccccccccccc"]""", "bad-request", "Join: an argument is not of the type the method takes (at $)" },
        { 2, "Join", "a number", "[7]", "bad-request", "Join: an argument is not of the type the method takes (at $)" },
        { 2, "Leave", "none", "[]", "bad-request", "Leave: no such method" },
        { 2, "Join", "no code", """[{"name":"Bo","contribution":"cccccccccccccccccccccccccccccccc"}]""", "no-room", "no room has that code" },
        { 2, "Decide", "a roll", """[{"kind":"roll"}]""", "not-your-seat", "you are in no room" },
        {
            2, "Host", "a house rule it does not know", $"[{Seats[..^1]},\"houseRules\":[\"blocks\",\"doubleSixes\"]}}]", "invalid",
            "a room with an unknown house rule \"doubleSixes\" (known: threeSixes, blocks, noSafeStars, quickStart, oneOrSix, teams)"
        },
        { 2, "Host", "teams for two", $"[{Seats[..^1]},\"houseRules\":[\"teams\"]}}]", "invalid", "a room with teams with 2 players, not 4" },
    };

    /// <summary>
    /// Plays one row of Refusals. The what argument only names the case, in the row and in the
    /// failure message; it is not sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Every_call_is_answered_a_reply_and_a_refusal_says_its_code_and_reason(int? version, string method, string what, string argumentsJson, string code, string message)
    {
        // Each element of the array becomes one positional argument, so [1,2] sends two and []
        // sends none. Clone makes each element independent of the parsed document.
        object?[] arguments = [.. JsonDocument.Parse(argumentsJson).RootElement.EnumerateArray().Select(a => (object?)a.Clone())];
        var (server, url) = Proc.Server();
        using var _ = server;
        // Bounds the connection and the call together, so a server that does not answer fails the
        // test instead of hanging it.
        using var cancel = new CancellationTokenSource(Long);
        await using var hub = await RawHub.Connect(url, "127.0.0.1", cancel.Token, version);
        var (gotCode, gotMessage, json) = await hub.Call(method, cancel.Token, arguments);
        // Compared as a pair inside Assert.True so that a failure shows the raw reply.
        Assert.True((code, message) == (gotCode, gotMessage), $"{method} with {what}: {json}");
        Assert.Contains("\"ok\":false", json, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_seat_taken_back_is_sent_every_event_after_the_number_it_holds_before_anything_newer()
    {
        // Green is played by the computer while it is away, so events flow as it comes back; a client that takes
        // only the next number and drops any other must still see every event to the end.
        var (server, url) = Proc.Server("--pace", "0.02", "--drop-wait", "0.1", "--turn-seconds", "5");
        using var _ = server;
        await using var red = await Connect(url);
        var joined = await red.HostAsync(new HostRequest("Red", 2, [SeatKind.Person, SeatKind.Person]));
        using var cancel = new CancellationTokenSource(Ends);
        var green = await RawHub.Connect(url, "127.0.0.1", cancel.Token);
        // Green joins over raw JSON so that the test sees message order for itself. The secret in
        // the reply must be kept, since the rejoin below sends it along with the seat.
        var seated = JsonDocument.Parse((await green.Call("Join", cancel.Token, new { code = joined.Code, name = "Green", contribution = new string('d', 32) })).Json);
        var secret = seated.RootElement.GetProperty("joined").GetProperty("secret").GetString()!;
        var bot = new SeatBot(red, joined, new Random(2));
        Assert.Null(await red.StartAsync());
        // Left running, not awaited: Red has to keep playing while Green is away and comes back.
        // The result is collected at the end.
        var playing = bot.PlayAsync(cancel.Token);
        // Dropping Green only after event 40 ensures a backlog: it will claim to hold ten, so at
        // least events 11 to 41 must be sent again.
        await Eventually.UntilAsync(() => Task.FromResult(bot.Follow.Seen > 40), "the match under way");
        // Closing the connection is what makes Green's seat count as away; the wait below sees the
        // computer take it over.
        await green.DisposeAsync();

        // Back from what it holds: its first ten events, while the computer plays its seat on.
        await Eventually.UntilAsync(() => Task.FromResult(bot.Room.Seats[1].StandIn), "the computer playing Green");
        const int Held = 10;
        await using var back = await RawHub.Connect(url, "127.0.0.1", cancel.Token);
        // Written as a raw hub message, where type 1 is an invocation and the id asks for a
        // completion. Sending without waiting for the reply lets the loop below read every message
        // in the order it arrives, events included.
        await back.Send(JsonSerializer.Serialize(new { type = 1, invocationId = "1", target = "Rejoin", arguments = new object[] { new { code = joined.Code, seat = "GREEN", secret, since = Held } } }), cancel.Token);
        // The highest number reached without a gap, starting from what the client says it holds.
        var last = Held;
        var dropped = 0;
        var answered = false;
        var ended = false;
        // The reply and the Ended event can arrive in either order, so reading goes on until both
        // have been seen.
        while (!(ended && answered))
        {
            using var message = JsonDocument.Parse(await back.Receive(cancel.Token) ?? throw new InvalidDataException("the server closed the connection"));
            var root = message.RootElement;
            var type = root.GetProperty("type").GetInt32();
            // Type 3 is a completion in the SignalR hub protocol, here the answer to the rejoin.
            // Messages that are neither this nor an Events call, such as pings, are passed over.
            if (type == 3)
            {
                Assert.True(root.GetProperty("result").GetProperty("ok").GetBoolean(), root.GetRawText());
                answered = true;
            }
            else if (type == 1 && root.GetProperty("target").GetString() == "Events")
            {
                foreach (var e in root.GetProperty("arguments")[0].EnumerateArray())
                {
                    var seq = e.GetProperty("seq").GetInt32();
                    // With last at 10, event 11 is taken, while a 12 arriving first counts as
                    // dropped and leaves last at 10. Numbers at or below last are repeats and are
                    // ignored.
                    if (seq == last + 1)
                    {
                        last = seq;
                        ended |= e.GetProperty("kind").GetString() == "Ended";
                    }
                    else if (seq > last)
                    {
                        dropped++;
                    }
                }
            }
        }

        Assert.Equal(0, dropped);
        // Red's play must be over before the next line, because only then is the number it has
        // seen final.
        Assert.Null(await playing.WaitAsync(Ends));
        // Green's unbroken run must end on the same number as Red's, so nothing was lost at the
        // tail either.
        Assert.Equal(bot.Follow.Seen, last);
    }
}

/// <summary>
/// The JavaScript client of <c>scripts/js-client</c>, written from the README's protocol section alone with the
/// official SignalR client, plays a whole room on a real server. Skipped, with the reason, where node or the
/// script's packages (<c>npm ci</c> there) are missing, except under CI, which installs them.
/// </summary>
[Trait("Needs", "process")]
public sealed class JsClientTests
{
    private static readonly string? Script = FindScript();

    /// <summary>
    /// Why the script cannot run here, or null when it can. The tests go in order, node, script,
    /// packages, and the first thing lacking is the reason; Script must be ruled out as null before
    /// its path is combined. PATH is split at colons, as on Unix.
    /// </summary>
    public static string? Missing =>
        !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "node"))) ? "node is not on PATH (Debian's nodejs; .ci/run installs it)"
        : Script is null ? "scripts/js-client is not beside the tests"
        : !Directory.Exists(Path.Combine(Script, "node_modules", "@microsoft", "signalr")) ? "scripts/js-client has no node_modules: run npm ci there"
        : null;

    [JsClientFact]
    public void A_javascript_client_hosts_joins_watches_and_plays_a_room_and_its_rematch_from_the_protocol_alone()
    {
        var (server, url) = Proc.Server("--pace", "0.02");
        using var _ = server;
        using var client = Proc.Program(Script!, "node", "play.mjs", url);
        // The exit code is read only once the script is known to have ended.
        Assert.True(client.WaitForExit(Eventually.Ends), "the script did not end");
        Assert.True(client.ExitCode == 0, client.Said());
        // Assert.Single also requires that the script print exactly one line, so stray output
        // fails the test.
        Assert.Matches("^room [2-9A-Z]{7}: RED and GREEN played [0-9]+ events .*, then a rematch of [0-9]+ events .* to the results, watched; dice verified$", Assert.Single(client.Output));
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first folder that holds
    /// the script, so it does not depend on how deep the build output lies. Null when the root is
    /// passed.
    /// </summary>
    private static string? FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "scripts", "js-client", "play.mjs")))
            {
                return Path.Combine(d.FullName, "scripts", "js-client");
            }
        }

        return null;
    }
}

public sealed class JsClientFactAttribute : FactAttribute
{
    /// <summary>
    /// Decided when the attribute is constructed, before the test body runs. Under CI the reason
    /// stays null, so a missing node or package fails the test there instead of skipping it.
    /// </summary>
    public JsClientFactAttribute() => Skip = Environment.GetEnvironmentVariable("CI") == "true" ? null : JsClientTests.Missing;
}
