using System.Diagnostics;
using System.Diagnostics.Metrics;
using Ludo.Online;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server;

/// <summary>
/// What an operator watches (through the Prometheus endpoint at <c>/metrics</c>): the rooms, seats, watchers and
/// leases held here, the decisions taken and how long each took to answer, the refused calls by their kind and the
/// rooms taken up from a server that went.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Ludo.Server";

    private readonly Meter meter = new(MeterName);
    private readonly Counter<long> decisions;
    private readonly Histogram<double> decisionSeconds;
    private readonly Counter<long> refusals;

    public ServerMetrics(Rooms rooms)
    {
        decisions = meter.CreateCounter<long>("ludo.decisions", "{decision}", "rolls and picks taken from the players connected here");
        decisionSeconds = meter.CreateHistogram(
            "ludo.decision.duration",
            "s",
            "from a decision's arrival to its answer, the room's step saved and its clients told",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        refusals = meter.CreateCounter<long>("ludo.refusals", "{call}", "calls refused, by the refusal's kind");
        meter.CreateObservableGauge("ludo.rooms", () => rooms.Store.All().Count, "{room}", "rooms driven by this server");
        meter.CreateObservableGauge("ludo.seats", () => rooms.Store.All().Sum(r => r.Seats.Count(s => s.Connected)), "{seat}", "people seated in the rooms driven here, connected to any server");
        meter.CreateObservableGauge("ludo.watchers", () => rooms.Store.All().Sum(r => r.Watchers), "{watcher}", "connections watching the rooms driven here");
        meter.CreateObservableGauge("ludo.leases", () => rooms.ServerId is null ? 0 : rooms.Store.All().Count, "{lease}", "room leases this server holds in Redis");
        meter.CreateObservableCounter("ludo.takeovers", () => rooms.TakenUp, "{room}", "rooms taken up here from a server that went or handed them over");
    }

    public void Decided(TimeSpan took)
    {
        decisions.Add(1);
        decisionSeconds.Record(took.TotalSeconds);
    }

    public void Refused(RefusalCode kind) => refusals.Add(1, new KeyValuePair<string, object?>("kind", kind.ToString()));

    public void Dispose() => meter.Dispose();
}

/// <summary>Times every decision and counts every refused call, whatever refused it (the first of the hub's filters).</summary>
public sealed class HubMetrics(ServerMetrics metrics) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var started = Stopwatch.GetTimestamp();
        var result = await next(invocation);
        if (result is Reply { Refusal: { } refused })
        {
            metrics.Refused(refused.Code);
        }
        else if (invocation.HubMethodName == nameof(RoomHub.Decide))
        {
            metrics.Decided(Stopwatch.GetElapsedTime(started));
        }

        return result;
    }
}
