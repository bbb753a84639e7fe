using Ludo.Online;
using Ludo.Server;
using Microsoft.AspNetCore.SignalR;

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
builder.Services.AddSingleton<IRoomStore, InMemoryRoomStore>();
builder.Services.AddSingleton<Rooms>();
builder.Services.AddSingleton<JoinLimiter>();
builder.Services.AddSingleton<FloodGuard>();
builder.Services.AddHostedService<RoomSweeper>();
builder.Services.AddSignalR(o =>
{
    o.MaximumReceiveMessageSize = Protocol.MaxMessageBytes;
    o.MaximumParallelInvocationsPerClient = 1;
    o.EnableDetailedErrors = false;
    o.KeepAliveInterval = TimeSpan.FromSeconds(5);
    o.ClientTimeoutInterval = TimeSpan.FromSeconds(20);
    o.AddFilter<FloodGuard>();
});

var app = builder.Build();
app.UseWebSockets();
app.MapHub<RoomHub>(Protocol.HubPath, o => o.ApplicationMaxBufferSize = Protocol.MaxMessageBytes);
app.MapGet("/health", (Rooms rooms) => Results.Text($"ok {rooms.Store.Count} rooms"));
app.Run();
return 0;
