using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Online;

/// <summary>
/// The JSON of every message between client and server, generated at build time: a trimmed game (the published
/// build) has no reflection to serialise with. Client and server both put it first in SignalR's options.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HostRequest))]
[JsonSerializable(typeof(Joined))]
[JsonSerializable(typeof(RoomView))]
[JsonSerializable(typeof(Countdown))]
[JsonSerializable(typeof(WireEvent[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
public sealed partial class OnlineJson : JsonSerializerContext
{
    public static void Use(JsonSerializerOptions options) => options.TypeInfoResolverChain.Insert(0, Default);
}
