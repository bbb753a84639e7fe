using System.Net;

namespace Ludo.Online.Tests;

/// <summary>What an operator relies on: health, readiness and metrics over HTTP, and a stop (SIGTERM) that hands the rooms over.</summary>
[Trait("Needs", "process")]
public sealed class OperationTests : ProcessTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private static (HttpStatusCode Status, string Body) Get(string url)
    {
        using var response = Http.GetAsync(url).GetAwaiter().GetResult();
        return (response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    [RedisFact]
    public async Task A_server_is_ready_only_while_its_Redis_answers_and_it_is_not_stopping_and_its_metrics_count_the_rooms()
    {
        using var redis = new RedisServer();
        var (server, url) = Proc.Server("--redis", redis.Address, "--pace", "0.05", "--drain-seconds", "600");
        using var _ = server;
        Assert.Equal((HttpStatusCode.OK, "alive"), Get(url + "/healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), Get(url + "/readyz"));

        // A room hosted and a decision refused: the metrics count both.
        await using var host = await Connect(url);
        await host.HostAsync(new HostRequest("Red", 2, [SeatKind.Person, SeatKind.Computer]));
        Assert.NotNull(await host.DecideAsync(Ludo.Rules.Decision.Roll));
        var metrics = Get(url + "/metrics").Body;
        Assert.Matches("(?m)^ludo_rooms\\{[^}]*\\} 1$", metrics);
        Assert.Matches("(?m)^ludo_seats\\{[^}]*\\} 1$", metrics);
        Assert.Matches("(?m)^ludo_leases\\{[^}]*\\} 1$", metrics);
        Assert.Matches("(?m)^ludo_refusals_total\\{[^}]*kind=\"NotNow\"[^}]*\\} 1$", metrics);
        Assert.Matches("(?m)^ludo_takeovers_total\\{[^}]*\\} 0$", metrics);

        redis.Kill();
        Eventually.Until(() => Get(url + "/readyz") == (HttpStatusCode.ServiceUnavailable, "Redis does not answer"), "unready server without its Redis");
        Assert.Equal((HttpStatusCode.OK, "alive"), Get(url + "/healthz"));
        redis.Restart();
        Eventually.Until(() => Get(url + "/readyz").Status == HttpStatusCode.OK, "ready server with its Redis back");

        // Stopping, with no other server to take its room: unready, and no new player is let in, until it gives up waiting.
        server.Signal("TERM");
        server.WaitForOutput("rooms handed to the other servers", Long);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "stopping: handing its rooms to the other servers"), Get(url + "/readyz"));
        Assert.Equal("no room server answers at " + url, await new RoomClient(url).ConnectAsync());
    }

    [RedisFact]
    public void A_server_stopped_mid_match_hands_its_rooms_and_clients_to_the_other_and_every_room_goes_on_with_nothing_lost()
    {
        using var redis = new RedisServer();
        string[] shared = ["--redis", redis.Address, "--pace", "0.05", "--lease-seconds", "1", "--traces", Folder, "--joins-per-minute", "100000"];
        var (a, urlA) = Proc.Server(shared);
        var (b, urlB) = Proc.Server(shared);
        using var _ = a;
        using var __ = b;

        // Half the rooms are driven by the first server and half of every room's clients are on it.
        RoomsBreakAndEnd(redis, [a, b], $"{urlA},{urlB}", 4, () =>
        {
            a.Signal("TERM");
            a.WaitForOutput("rooms handed to the other servers", Long);
            Assert.True(a.WaitForExit(Long), a.Said());
            Assert.Equal(0, a.ExitCode);
            return null;
        });

        // The other server took them up (as the clients came back, or at its look for rooms no server holds).
        var taken = System.Text.RegularExpressions.Regex.Match(Get(urlB + "/metrics").Body, "(?m)^ludo_takeovers_total\\{[^}]*\\} (\\d+)$");
        Assert.True(taken.Success && int.Parse(taken.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, taken.Value);
    }
}
