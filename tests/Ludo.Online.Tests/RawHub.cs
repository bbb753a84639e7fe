using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Online.Tests;

/// <summary>
/// A hub connection by hand, from a loopback address of the test's choosing (every 127.x.y.z is this computer's on
/// Linux): a client that speaks the hub's JSON and nothing else, as a script would.
/// </summary>
public sealed class RawHub : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly HttpMessageInvoker invoker;
    private readonly Queue<string> pending = new();
    private int invocations;

    private RawHub(IPAddress from)
    {
        invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        });
    }

    public WebSocketState State => socket.State;

    /// <summary>Connected and past the hub's handshake; throws when the server refuses or closes the connection.</summary>
    /// <param name="version">The wire's version the client says it speaks; null says none.</param>
    public static async Task<RawHub> Connect(string url, string from, CancellationToken cancel, int? version = Protocol.Version)
    {
        var hub = new RawHub(IPAddress.Parse(from));
        try
        {
            var query = version is { } v ? $"?{Protocol.VersionQuery}={v}" : "";
            await hub.socket.ConnectAsync(new Uri(url.Replace("http", "ws", StringComparison.Ordinal) + Protocol.HubPath + query), hub.invoker, cancel);
            await hub.Send("{\"protocol\":\"json\",\"version\":1}", cancel);
            if (await hub.Receive(cancel) is not "{}")
            {
                throw new WebSocketException("no handshake");
            }

            return hub;
        }
        catch
        {
            await hub.DisposeAsync();
            throw;
        }
    }

    /// <summary>Calls a hub method; the refusal's message, null when the call was taken.</summary>
    public async Task<string?> Invoke(string method, CancellationToken cancel, params object?[] arguments) =>
        (await Call(method, cancel, arguments)).Message;

    /// <summary>
    /// Calls a hub method and reads its reply as a script would: the refusal's code and message (both null when the
    /// call was taken), and the reply's JSON. A framework error in place of a reply is its own message.
    /// </summary>
    public async Task<(string? Code, string? Message, string Json)> Call(string method, CancellationToken cancel, params object?[] arguments)
    {
        var id = (++invocations).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Send(JsonSerializer.Serialize(new { type = 1, invocationId = id, target = method, arguments }), cancel);
        while (true)
        {
            using var message = JsonDocument.Parse(await Receive(cancel) ?? throw new WebSocketException("closed"));
            var root = message.RootElement;
            if (root.GetProperty("type").GetInt32() == 7)
            {
                throw new WebSocketException("closed by the server");
            }

            if (root.TryGetProperty("invocationId", out var answered) && answered.GetString() == id)
            {
                if (root.TryGetProperty("error", out var error))
                {
                    return ("framework", error.GetString() ?? "", root.GetRawText());
                }

                var reply = root.GetProperty("result");
                return reply.GetProperty("ok").GetBoolean()
                    ? (null, null, reply.GetRawText())
                    : (reply.GetProperty("code").GetString(), reply.GetProperty("message").GetString(), reply.GetRawText());
            }
        }
    }

    /// <summary>Part of one message, as a client writing a large one sends it.</summary>
    public async Task SendPart(ReadOnlyMemory<byte> part, bool last, CancellationToken cancel) =>
        await socket.SendAsync(part, WebSocketMessageType.Text, last, cancel);

    /// <summary>Completes once the server has closed the connection, whatever it sent before.</summary>
    public async Task Closed(CancellationToken cancel)
    {
        try
        {
            while (await Receive(cancel) is not null)
            {
            }
        }
        catch (WebSocketException)
        {
        }
    }

    public async Task Send(string message, CancellationToken cancel) =>
        await socket.SendAsync(Encoding.UTF8.GetBytes(message + "\u001e"), WebSocketMessageType.Text, true, cancel);

    /// <summary>The next hub message, at most 64 KB; null once the server closed the connection.</summary>
    public async Task<string?> Receive(CancellationToken cancel)
    {
        var buffer = new byte[65536];
        var length = 0;
        string? next;
        while (!pending.TryDequeue(out next))
        {
            var r = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            length += r.Count;
            if (r.EndOfMessage)
            {
                foreach (var m in Encoding.UTF8.GetString(buffer, 0, length).Split('\u001e', StringSplitOptions.RemoveEmptyEntries))
                {
                    pending.Enqueue(m);
                }

                length = 0;
            }
            else if (length == buffer.Length)
            {
                throw new InvalidDataException("a message past 64 KB");
            }
        }

        return next;
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        invoker.Dispose();
        return ValueTask.CompletedTask;
    }
}
