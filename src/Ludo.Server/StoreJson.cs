using System.Text.Json.Serialization;

namespace Ludo.Server;

/// <summary>
/// The JSON a server keeps in Redis and hands other servers, generated at build time: the game carries this
/// server for HOST ON THIS COMPUTER, and its trimmed build has no reflection to serialise with.
/// </summary>
[JsonSourceGenerationOptions(Converters = [typeof(Ludo.Online.TokenIds)])]
[JsonSerializable(typeof(StoredSeat[]))]
[JsonSerializable(typeof(RoomRelay.Envelope))]
internal sealed partial class StoreJson : JsonSerializerContext;
