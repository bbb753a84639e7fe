using System.Globalization;

namespace Ludo.Server;

/// <summary>What the server was started with; every limit here has a command-line option of the same name.</summary>
public sealed record ServerSettings
{
    /// <summary>Multiplies every wait of a room's clock: 1 plays at the game's own timings, less plays faster (load runs, tests).</summary>
    public double Pace { get; init; } = 1;

    /// <summary>How long a dropped person's turn waits for them before the computer plays it.</summary>
    public double DropWaitSeconds { get; init; } = 60;

    /// <summary>A room in which nothing happens for this long is closed.</summary>
    public double IdleSeconds { get; init; } = 30 * 60;

    /// <summary>A finished room stays this long, for late rejoins to see the results.</summary>
    public double OverSeconds { get; init; } = 60;

    /// <summary>How long a person has to roll or pick before the computer does it for them, in game seconds (times the pace).</summary>
    public double TurnSeconds { get; init; } = 30;

    /// <summary>An unstarted room whose host has been gone this long is closed.</summary>
    public double HostGoneSeconds { get; init; } = 45;

    public int MaxRooms { get; init; } = 2000;

    public int MaxConnections { get; init; } = 8000;

    /// <summary>Connections that may follow one room without a seat.</summary>
    public int WatchersPerRoom { get; init; } = 20;

    /// <summary>Open rooms hosted from one address (an IPv6 address by its /64).</summary>
    public int RoomsPerAddress { get; init; } = 10;

    /// <summary>The part of <see cref="MaxRooms"/> and of <see cref="MaxConnections"/> one network may hold, so that a few cannot fill the server.</summary>
    public double NetworkShare { get; init; } = 0.05;

    /// <summary>Hosts, joins and rejoins allowed from one network per minute.</summary>
    public int JoinsPerMinute { get; init; } = 120;

    /// <summary>Hub calls allowed from one connection per second; past that the connection is closed.</summary>
    public int CallsPerSecond { get; init; } = 20;

    /// <summary>Redis as "HOST:PORT": rooms are kept there and shared with every server given the same; null keeps them in memory.</summary>
    public string? Redis { get; init; }

    /// <summary>Redis Sentinel's addresses as "HOST:PORT,HOST:PORT…": the rooms are kept on the primary they name for <see cref="RedisService"/>, followed through failovers.</summary>
    public string? RedisSentinel { get; init; }

    /// <summary>With <see cref="RedisSentinel"/>: the name the sentinels monitor the primary under.</summary>
    public string RedisService { get; init; } = "mymaster";

    /// <summary>How long a room's lease lasts unrenewed: after a server goes, another takes its rooms up within about this.</summary>
    public double LeaseSeconds { get; init; } = 3;

    /// <summary>How long a server told to stop waits for the others to take its rooms and for its clients to go.</summary>
    public double DrainSeconds { get; init; } = 20;

    /// <summary>Where each finished room's trace and record are written, or null for nowhere.</summary>
    public string? TraceFolder { get; init; }

    /// <summary>Rooms one network may hold: its share of the cap, at least one.</summary>
    public int RoomsPerNetwork => Math.Max(1, (int)(MaxRooms * NetworkShare));

    public int ConnectionsPerNetwork => Math.Max(1, (int)(MaxConnections * NetworkShare));

    private static readonly (string Key, double Min, double Max)[] Ranges =
    [
        ("pace", 0.001, 10), ("drop-wait", 0.1, 3600), ("idle-seconds", 1, 86400), ("over-seconds", 0, 86400),
        ("max-rooms", 1, 1_000_000), ("max-connections", 1, 1_000_000), ("joins-per-minute", 1, 1_000_000),
        ("calls-per-second", 1, 10_000), ("lease-seconds", 0.3, 600), ("turn-seconds", 1, 3600), ("host-gone-seconds", 1, 86400),
        ("rooms-per-address", 1, 1_000_000), ("network-share", 0.001, 1), ("drain-seconds", 0, 3600), ("watchers-per-room", 0, 1000),
    ];

    /// <summary>Reads the settings from the configuration (command line: --pace 0.01 …); throws <see cref="ArgumentException"/> with a one-line reason.</summary>
    public static ServerSettings From(IConfiguration config)
    {
        var values = new Dictionary<string, double>();
        foreach (var (key, min, max) in Ranges)
        {
            if (config[key] is not { } text)
            {
                continue;
            }

            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            {
                throw new ArgumentException($"--{key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"");
            }

            values[key] = v;
        }

        if (config["redis"] is not null && config["redis-sentinel"] is not null)
        {
            throw new ArgumentException("--redis and --redis-sentinel name two stores; give one");
        }

        var d = new ServerSettings();
        double Get(string key, double fallback) => values.TryGetValue(key, out var v) ? v : fallback;
        return d with
        {
            Pace = Get("pace", d.Pace),
            DropWaitSeconds = Get("drop-wait", d.DropWaitSeconds),
            IdleSeconds = Get("idle-seconds", d.IdleSeconds),
            OverSeconds = Get("over-seconds", d.OverSeconds),
            MaxRooms = (int)Get("max-rooms", d.MaxRooms),
            MaxConnections = (int)Get("max-connections", d.MaxConnections),
            JoinsPerMinute = (int)Get("joins-per-minute", d.JoinsPerMinute),
            CallsPerSecond = (int)Get("calls-per-second", d.CallsPerSecond),
            LeaseSeconds = Get("lease-seconds", d.LeaseSeconds),
            TurnSeconds = Get("turn-seconds", d.TurnSeconds),
            HostGoneSeconds = Get("host-gone-seconds", d.HostGoneSeconds),
            RoomsPerAddress = (int)Get("rooms-per-address", d.RoomsPerAddress),
            NetworkShare = Get("network-share", d.NetworkShare),
            DrainSeconds = Get("drain-seconds", d.DrainSeconds),
            WatchersPerRoom = (int)Get("watchers-per-room", d.WatchersPerRoom),
            TraceFolder = config["traces"],
            Redis = config["redis"],
            RedisSentinel = config["redis-sentinel"],
            RedisService = config["redis-service"] ?? d.RedisService,
        };
    }
}
