using System.Security.Cryptography;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>Room codes and seat secrets, both from the cryptographic generator; a secret is kept only as its hash.</summary>
public static class Secrets
{
    public static string NewCode() => RandomNumberGenerator.GetString(Protocol.CodeAlphabet, Protocol.CodeLength);

    /// <summary>A new seat secret (256 bits, URL-safe text) and the hash the room keeps of it.</summary>
    public static (string Secret, byte[] Hash) NewSecret()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (secret, HashOf(secret));
    }

    public static bool Matches(string? secret, byte[] hash) =>
        secret is { Length: > 0 and <= 64 } && CryptographicOperations.FixedTimeEquals(HashOf(secret), hash);

    /// <summary>A match's seed: the server's alone, never sent.</summary>
    public static int NewSeed() => RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    private static byte[] HashOf(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
}
