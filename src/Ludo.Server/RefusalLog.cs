using System.Net;

namespace Ludo.Server;

/// <summary>
/// A refused call as one line at information level: who, what, why. A flood would make the log a flood too, so each
/// network's first few lines a minute are written and the rest counted, then summed up in a line once a minute.
/// </summary>
public sealed class RefusalLog : IDisposable
{
    public const int LinesPerNetwork = 3;
    private const int LinesPerMinute = 60;
    private const int SummariesPerMinute = 20;
    private const int NetworksKept = 10_000;
    private const string Others = "";

    private readonly ILogger<RefusalLog> log;
    private readonly Lock gate = new();
    private readonly Timer timer;
    private Dictionary<string, (int Lines, int More)> networks = [];
    private int lines;

    public RefusalLog(ILogger<RefusalLog> log)
    {
        this.log = log;
        timer = new Timer(_ => Summarise(), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
    }

    public void Refused(IPAddress? from, string what, string why)
    {
        var network = Networks.NetworkOf(from);
        bool write;
        lock (gate)
        {
            // Past as many networks as a minute should see, the rest are summed as one.
            if (!networks.ContainsKey(network) && networks.Count >= NetworksKept)
            {
                network = Others;
            }

            var n = networks.GetValueOrDefault(network);
            write = network != Others && n.Lines < LinesPerNetwork && lines < LinesPerMinute;
            networks[network] = write ? (n.Lines + 1, n.More) : (n.Lines, n.More + 1);
            lines += write ? 1 : 0;
        }

        if (write)
        {
            log.LogInformation("refused {What} from {Address}: {Why}", what, Networks.AddressOf(from), why);
        }
    }

    /// <summary>Writes the minute's counts of refusals not written one by one, and starts the next minute.</summary>
    public void Summarise()
    {
        Dictionary<string, (int Lines, int More)> minute;
        lock (gate)
        {
            minute = networks;
            networks = [];
            lines = 0;
        }

        var counted = minute.Where(n => n.Value.More > 0).OrderByDescending(n => n.Value.More).ToList();
        foreach (var (network, n) in counted.Where(n => n.Key != Others).Take(SummariesPerMinute))
        {
            log.LogInformation("{More} more refusals from {Network} in the last minute", n.More, network);
        }

        var rest = counted.Where(n => n.Key == Others).Concat(counted.Where(n => n.Key != Others).Skip(SummariesPerMinute)).ToList();
        if (rest.Count > 0)
        {
            log.LogInformation("{More} more refusals from other networks in the last minute", rest.Sum(n => n.Value.More));
        }
    }

    public void Dispose() => timer.Dispose();
}
