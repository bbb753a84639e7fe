using Ludo.Online;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

ServerSettings settings;
var builder = WebApplication.CreateBuilder(args);
try
{
    settings = ServerSettings.From(builder.Configuration);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Ludo.Server: {e.Message}");
    return 2;
}

if (builder.Configuration["urls"] is null && builder.Configuration["ASPNETCORE_URLS"] is null)
{
    builder.WebHost.UseUrls($"http://0.0.0.0:{Protocol.DefaultPort}");
}

builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
builder.Services.AddSingleton(settings);
IConnectionMultiplexer? redis = null;
if (settings.Redis is { } address)
{
    try
    {
        redis = ConnectionMultiplexer.Connect(new ConfigurationOptions { EndPoints = { address }, ConnectTimeout = 5000, AbortOnConnectFail = true });
    }
    catch (Exception e) when (e is RedisException or ArgumentException)
    {
        Console.Error.WriteLine($"Ludo.Server: no Redis answers at {address}");
        return 2;
    }

    builder.Services.AddSingleton(redis);
    builder.Services.AddSingleton<RedisRoomStore>();
    builder.Services.AddSingleton<IRoomStore>(s => s.GetRequiredService<RedisRoomStore>());
    builder.Services.AddSingleton<RoomRelay>();
    builder.Services.AddSingleton(s => new Rooms(
        s.GetRequiredService<IRoomStore>(), settings, s.GetRequiredService<IHubContext<RoomHub>>(), s.GetRequiredService<ILogger<Rooms>>(), s.GetRequiredService<RoomRelay>()));
    builder.Services.AddHostedService<RoomLeases>();
}
else
{
    builder.Services.AddSingleton<IRoomStore, InMemoryRoomStore>();
    builder.Services.AddSingleton<Rooms>();
}

builder.Services.AddSingleton<JoinLimiter>();
builder.Services.AddSingleton<FloodGuard>();
builder.Services.AddHostedService<RoomSweeper>();
var signalR = builder.Services.AddSignalR(o =>
{
    o.MaximumReceiveMessageSize = Protocol.MaxMessageBytes;
    o.MaximumParallelInvocationsPerClient = 1;
    o.EnableDetailedErrors = false;
    o.KeepAliveInterval = TimeSpan.FromSeconds(5);
    o.ClientTimeoutInterval = TimeSpan.FromSeconds(20);
    o.AddFilter<FloodGuard>();
});
if (redis is not null)
{
    // Every server's clients hear every room's events, whichever server drives the room.
    signalR.AddStackExchangeRedis(o => o.ConnectionFactory = _ => Task.FromResult(redis));
}

var app = builder.Build();
app.UseWebSockets();
app.MapHub<RoomHub>(Protocol.HubPath, o => o.ApplicationMaxBufferSize = Protocol.MaxMessageBytes);
app.MapGet("/health", async (Rooms rooms) => Results.Text($"ok {await rooms.Store.Count()} rooms"));
app.Run();
return 0;
