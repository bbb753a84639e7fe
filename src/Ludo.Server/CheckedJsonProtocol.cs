using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Ludo.Server;

/// <summary>
/// SignalR's JSON protocol, but a call whose arguments cannot be read as the method's (a wrong type, a wrong
/// count, an unknown method) becomes a call of <see cref="RoomHub.Malformed"/> with the reason, so that it is
/// answered a <see cref="Ludo.Online.Reply"/> like any other refusal instead of the framework's error that gives none.
/// </summary>
public sealed class CheckedJsonProtocol(IOptions<JsonHubProtocolOptions> options) : IHubProtocol
{
    private readonly JsonHubProtocol json = new(options);

    public string Name => json.Name;

    public int Version => json.Version;

    public TransferFormat TransferFormat => json.TransferFormat;

    public bool IsVersionSupported(int version) => json.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        if (!json.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }

        if (message is InvocationBindingFailureMessage { InvocationId: { } id } failed)
        {
            var method = failed.Target.Length > 40 ? failed.Target[..40] + "…" : failed.Target;
            message = new InvocationMessage(id, nameof(RoomHub.Malformed), [method, Why(failed.BindingFailure.SourceException)]);
        }

        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => json.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => json.GetMessageBytes(message);

    /// <summary>The reason in the client's terms: what did not fit, and where in its arguments.</summary>
    private static string Why(Exception e) => e switch
    {
        HubException => "no such method",
        { InnerException: JsonException { Path: var path } j } => j.Message.StartsWith("a token", StringComparison.Ordinal)
            ? $"{j.Message.Split(". Path:")[0]} (at {path})"
            : $"an argument is not of the type the method takes (at {path ?? "$"})",
        InvalidDataException { Message: var m } when m.StartsWith("Invocation provides", StringComparison.Ordinal) => m.Replace("target", "the method", StringComparison.Ordinal),
        _ => "its arguments are not what the method takes",
    };
}
