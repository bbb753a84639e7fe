using System.Globalization;
using Ludo.Online;

namespace Ludo.Rooms;

/// <summary>
/// A room server's address as a player types it: "host", "host:port" or "http://host:port"; or several of servers
/// sharing their rooms, split by commas, which the client tries in turn when one does not answer.
/// </summary>
public static class ServerAddress
{
    /// <summary>Addresses one entry may hold.</summary>
    public const int MaxAddresses = 8;

    /// <summary>The server players reach when they type none: one on this computer.</summary>
    public const string Default = "localhost";

    /// <summary>The address as "http://host:port", or null with the reason in <paramref name="why"/>.</summary>
    public static string? Parse(string? typed, out string why)
    {
        if (typed is not null && typed.Contains(',', StringComparison.Ordinal))
        {
            var parts = typed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var parsed = new List<string>();
            foreach (var part in parts.Length <= MaxAddresses ? parts : [])
            {
                if (ParseOne(part, out why) is not { } one)
                {
                    return null;
                }

                parsed.Add(one);
            }

            why = parsed.Count == 0 ? $"give 1 to {MaxAddresses} server addresses, split by commas" : "";
            return parsed.Count == 0 ? null : string.Join(',', parsed.Distinct());
        }

        return ParseOne(typed, out why);
    }

    private static string? ParseOne(string? typed, out string why)
    {
        why = "";
        var text = string.IsNullOrWhiteSpace(typed) ? Default : typed.Trim();
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            text = "http://" + text;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
        {
            why = "a server address is a name or number, with :port if not " + Protocol.DefaultPort.ToString(CultureInfo.InvariantCulture);
            return null;
        }

        var port = uri.IsDefaultPort && !HasPort(text) ? Protocol.DefaultPort : uri.Port;
        return $"{uri.Scheme}://{uri.Host}:{port.ToString(CultureInfo.InvariantCulture)}";
    }

    // Uri treats "http://host:80" as the default port like "http://host"; only the second means ours.
    private static bool HasPort(string text)
    {
        var authority = text[(text.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        var colon = authority.LastIndexOf(':');
        return colon > authority.LastIndexOf(']');
    }
}
