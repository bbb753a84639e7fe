using System.Globalization;
using System.Text.Json;

namespace Ludo.Rules;

/// <summary>
/// One line of a trace, parsed as the untrusted text it is: nested no deeper than a trace's lines ever are, and
/// every number whole and within what its field can hold, so that a forged roll of 3.5 or 1e10 is one plain
/// reason and never an exception from deep in a reader.
/// </summary>
public static class TraceLine
{
    /// <summary>A header's paths are arrays in an object: three levels; a little room beyond that.</summary>
    public static readonly JsonDocumentOptions Options = new() { MaxDepth = 6 };

    private static readonly Dictionary<string, (long Min, long Max)> Ranges = new()
    {
        ["value"] = (1, 6),
        ["from"] = (0, Match.PathLength),
        ["to"] = (0, Match.PathLength),
        ["steps"] = (0, Match.PathLength),
        ["house"] = (0, 4),
        ["seed"] = (long.MinValue, long.MaxValue),
    };

    /// <summary>The line's JSON object; <see cref="InvalidDataException"/> naming the field for anything out of bounds.</summary>
    public static JsonDocument Parse(string line)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not a JSON line: " + e.Message, e);
        }

        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a line that is not a JSON object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Check(p.Name, p.Value);
            }

            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    private static void Check(string field, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when field == "t":
                if (!value.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0)
                {
                    throw Refused(field, value, "a time in seconds from 0");
                }

                break;
            case JsonValueKind.Number:
                var (min, max) = Ranges.GetValueOrDefault(field, (int.MinValue, int.MaxValue));
                if (!value.TryGetInt64(out var n) || n < min || n > max)
                {
                    throw Refused(field, value, min == long.MinValue ? "a whole number" : $"a whole number from {min} to {max}");
                }

                break;
            case JsonValueKind.Object:
                // The state line's steps and house counts take their field's range for each token or colour.
                foreach (var p in value.EnumerateObject())
                {
                    Check(field, p.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    Check(field, item);
                }

                break;
        }
    }

    private static InvalidDataException Refused(string field, JsonElement value, string what)
    {
        var raw = value.GetRawText();
        return new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"\"{field}\" is {(raw.Length <= 24 ? raw : raw[..24] + "…")}, not {what}"));
    }
}
