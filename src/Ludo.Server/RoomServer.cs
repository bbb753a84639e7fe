using Ludo.Online;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// The room server as a program (<c>dotnet run --project src/Ludo.Server</c>) or inside another one: the game
/// starts it when a player hosts on their own computer.
/// </summary>
public static class RoomServer
{
    private static readonly PathString Negotiate = Protocol.HubPath + "/negotiate";

    /// <summary>Runs the server until it is stopped; 2 when the command line is wrong.</summary>
    public static int Run(string[] args)
    {
        var app = Build(args, port: null);
        if (app is null)
        {
            return 2;
        }

        app.Run();
        return 0;
    }

    /// <summary>
    /// Starts a server on every address of this computer at <paramref name="port"/> and returns once it listens;
    /// disposing the result stops it. Throws <see cref="IOException"/> when the port is taken.
    /// </summary>
    public static async Task<IAsyncDisposable> StartAsync(int port, CancellationToken cancel = default)
    {
        var app = Build([], port) ?? throw new InvalidOperationException("the room server's defaults are wrong");
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        return new Running(app);
    }

    private static WebApplication? Build(string[] args, int? port)
    {
        ServerSettings settings;
        var builder = WebApplication.CreateBuilder(args);
        try
        {
            settings = ServerSettings.From(builder.Configuration);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Ludo.Server: {e.Message}");
            return null;
        }

        if (port is { } p)
        {
            builder.WebHost.UseUrls($"http://0.0.0.0:{p}");
        }
        else if (builder.Configuration["urls"] is null && builder.Configuration["ASPNETCORE_URLS"] is null)
        {
            builder.WebHost.UseUrls($"http://0.0.0.0:{Protocol.DefaultPort}");
        }

        // The console only, one line an entry; refusals are the only lines a client can cause, and their count is bounded.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", port is null ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter(typeof(RefusalLog).FullName, port is null ? LogLevel.Information : LogLevel.Warning);

        // Its request lines are below the level anyway, but while its logger is on at all every connection carries an
        // activity and log scopes of its own for as long as it lasts: thousands of them under 1,000 rooms. A server
        // that cannot start still says why (the exception out of the program), and Kestrel still logs its own.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        // Its error and stack trace for every refused call: the refusal log writes those, the flood guard the rest.
        builder.Logging.AddFilter("Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher", LogLevel.None);
        builder.Services.AddSingleton(settings);
        IConnectionMultiplexer? redis = null;
        if ((settings.Redis ?? settings.RedisSentinel) is { } address)
        {
            // Admin for INFO: how many replicas the primary has in sight decides whether a save waits for one.
            var options = new ConfigurationOptions { ConnectTimeout = 5000, AbortOnConnectFail = true, AllowAdmin = true };
            foreach (var endPoint in address.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                options.EndPoints.Add(endPoint);
            }

            if (settings.RedisSentinel is not null)
            {
                // With a service name the connection asks the sentinels for the primary and follows it when they move it.
                options.ServiceName = settings.RedisService;
            }

            try
            {
                redis = ConnectionMultiplexer.Connect(options);
            }
            catch (Exception e) when (e is RedisException or ArgumentException)
            {
                Console.Error.WriteLine(settings.RedisSentinel is null
                    ? $"Ludo.Server: no Redis answers at {address}"
                    : $"Ludo.Server: no sentinel at {address} names a primary for \"{settings.RedisService}\"");
                return null;
            }

            builder.Services.AddSingleton(redis);
            builder.Services.AddSingleton<RedisRoomStore>();
            builder.Services.AddSingleton<IRoomStore>(s => s.GetRequiredService<RedisRoomStore>());
            builder.Services.AddSingleton<RoomRelay>();
            builder.Services.AddSingleton(s => new Rooms(
                s.GetRequiredService<IRoomStore>(), settings, s.GetRequiredService<IHubContext<RoomHub, IRoomClient>>(), s.GetRequiredService<ILogger<Rooms>>(), s.GetRequiredService<RoomRelay>()));
            builder.Services.AddHostedService<RoomLeases>();
        }
        else
        {
            builder.Services.AddSingleton<IRoomStore, InMemoryRoomStore>();
            builder.Services.AddSingleton<Rooms>();
        }

        // The program an operator runs: metrics, and a stop (SIGTERM) that hands the rooms over first. The game's
        // own server (HOST ON THIS COMPUTER) has neither, so the trimmed game carries none of it.
        var operated = port is null;
        if (operated)
        {
            Operate(builder, settings);
        }

        builder.Services.AddSingleton<JoinLimiter>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<FloodGuard>();
        builder.Services.AddHostedService<RoomSweeper>();
        var signalR = builder.Services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Protocol.MaxMessageBytes;
            o.MaximumParallelInvocationsPerClient = 1;
            o.EnableDetailedErrors = false;
            o.KeepAliveInterval = TimeSpan.FromSeconds(5);
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(20);
            if (operated)
            {
                o.AddFilter<HubMetrics>();
            }

            o.AddFilter<FloodGuard>();
        }).AddJsonProtocol(o => OnlineJson.Use(o.PayloadSerializerOptions));

        // The same JSON, but calls whose arguments do not fit are answered with the reason.
        builder.Services.RemoveAll<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol>();
        builder.Services.AddSingleton<Microsoft.AspNetCore.SignalR.Protocol.IHubProtocol, CheckedJsonProtocol>();
        if (redis is not null)
        {
            // Every server's clients hear every room's events, whichever server drives the room.
            signalR.AddStackExchangeRedis(o => o.ConnectionFactory = _ => Task.FromResult(redis));
        }

        var app = builder.Build();
        var rooms = app.Services.GetRequiredService<Rooms>();

        // A server stopping takes no new connection: a client it closes comes back through another server.
        app.Use(async (context, next) =>
        {
            if (rooms.Draining && context.Request.Path.StartsWithSegments(Protocol.HubPath))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsync("this server is stopping");
                return;
            }

            // A client asks the way in once and then opens its socket on a connection of its own, and keeps that
            // one: the first would only sit idle until the keep-alive ran out, a thousand rooms' worth of it.
            if (context.Request.Path.StartsWithSegments(Negotiate))
            {
                context.Response.Headers.Connection = "close";
            }

            await next(context);
        });
        app.UseWebSockets();
        app.MapHub<RoomHub>(Protocol.HubPath, o =>
        {
            o.ApplicationMaxBufferSize = Protocol.MaxMessageBytes;

            // A client still sending past the limit never answers the close: its connection goes at once instead of
            // after the usual wait for that answer.
            o.WebSockets.CloseTimeout = TimeSpan.FromMilliseconds(100);
        });

        // A plain request delegate: the minimal API's parameter binding is reflection, which a trimmed game lacks.
        app.MapGet("/health", async context => await context.Response.WriteAsync($"ok {await rooms.Store.Count()} rooms"));
        app.MapGet("/healthz", async context => await context.Response.WriteAsync("alive"));
        app.MapGet("/readyz", async context =>
        {
            var why = await NotReady(rooms, redis);
            context.Response.StatusCode = why is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync(why ?? "ready");
        });
        if (operated)
        {
            // Made now, so that its gauges are read from the first scrape on.
            app.Services.GetRequiredService<ServerMetrics>();
            app.MapPrometheusScrapingEndpoint("/metrics");
        }

        return app;
    }

    /// <summary>Why the server should be sent no players now: stopping, or its Redis out of reach; null when ready.</summary>
    private static async Task<string?> NotReady(Rooms rooms, IConnectionMultiplexer? redis)
    {
        if (rooms.Draining)
        {
            return "stopping: handing its rooms to the other servers";
        }

        if (redis is null)
        {
            return null;
        }

        try
        {
            await redis.GetDatabase().PingAsync(CommandFlags.DemandMaster).WaitAsync(TimeSpan.FromSeconds(2));
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return "Redis does not answer";
        }
    }

    private static void Operate(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<HubMetrics>();
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("ludo-server")).WithMetrics(m => m.AddMeter(ServerMetrics.MeterName).AddPrometheusExporter());
        builder.Services.AddHostedService<Drainer>();

        // The drain has its own bound; the host's is past it, so that the drain is never cut short.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.DrainSeconds + 10));
    }

    /// <summary>
    /// On a stop (SIGTERM, Ctrl+C) the rooms are handed over before anything else stops: its stopping step runs
    /// ahead of every service's stop, the web server's included, so the connections are still there to close.
    /// </summary>
    private sealed class Drainer(Rooms rooms, ServerSettings settings) : IHostedLifecycleService
    {
        public Task StoppingAsync(CancellationToken cancellationToken) => rooms.Drain(TimeSpan.FromSeconds(settings.DrainSeconds));

        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class Running(WebApplication app) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await app.StopAsync(TimeSpan.FromSeconds(2));
            await app.DisposeAsync();
        }
    }
}
