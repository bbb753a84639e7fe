using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// The JSON of every message between client and server, generated at build time: a trimmed game (the published
/// build) has no reflection to serialise with. Client and server both put it first in SignalR's options. Every
/// enum goes as its word ("RED", "Rolled", "pick", "not-now") and a token as its id ("RED PLAYER II"), so the
/// wire reads as the game's own words.
/// </summary>
[JsonSourceGenerationOptions(
    JsonSerializerDefaults.Web,
    Converters = [typeof(ColourWords), typeof(EventWords), typeof(OutcomeWords), typeof(SeatKindWords), typeof(DecisionWords), typeof(RefusalWords), typeof(ReactionWords), typeof(TokenIds)])]
[JsonSerializable(typeof(HostRequest))]
[JsonSerializable(typeof(JoinRequest))]
[JsonSerializable(typeof(RejoinRequest))]
[JsonSerializable(typeof(DecideRequest))]
[JsonSerializable(typeof(WatchRequest))]
[JsonSerializable(typeof(RematchRequest))]
[JsonSerializable(typeof(ReactRequest))]
[JsonSerializable(typeof(ReactionSent))]
[JsonSerializable(typeof(RoomRecord))]
[JsonSerializable(typeof(Reply))]
[JsonSerializable(typeof(RoomView))]
[JsonSerializable(typeof(Countdown))]
[JsonSerializable(typeof(WireEvent[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
public sealed partial class OnlineJson : JsonSerializerContext
{
    public static void Use(JsonSerializerOptions options)
    {
        options.TypeInfoResolverChain.Insert(0, Default);

        // The context's converters serve only options that carry them too.
        foreach (var converter in Default.Options.Converters)
        {
            options.Converters.Add(converter);
        }
    }
}

internal sealed class ColourWords() : JsonStringEnumConverter<Colour>(JsonNamingPolicy.SnakeCaseUpper, allowIntegerValues: false);

internal sealed class EventWords() : JsonStringEnumConverter<MatchEventKind>(allowIntegerValues: false);

internal sealed class OutcomeWords() : JsonStringEnumConverter<Outcome>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);

internal sealed class SeatKindWords() : JsonStringEnumConverter<SeatKind>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);

internal sealed class DecisionWords() : JsonStringEnumConverter<DecisionKind>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);

internal sealed class ReactionWords() : JsonStringEnumConverter<Reaction>(JsonNamingPolicy.KebabCaseLower, allowIntegerValues: false);

internal sealed class RefusalWords() : JsonStringEnumConverter<RefusalCode>(JsonNamingPolicy.KebabCaseLower, allowIntegerValues: false);

/// <summary>A token as its id; anything else is refused by name.</summary>
public sealed class TokenIds : JsonConverter<Token>
{
    public override Token Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length <= 32 && Token.Parse(reader.GetString()) is { } t
            ? t
            : throw new JsonException("a token is its id, \"RED PLAYER I\" to \"YELLOW PLAYER IV\"");

    public override void Write(Utf8JsonWriter writer, Token value, JsonSerializerOptions options) => writer.WriteStringValue(value.Id);
}
