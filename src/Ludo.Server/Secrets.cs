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

    /// <summary>A room's dice secret: the server's alone until the match is over (<see cref="Rules.RoomDice"/>).</summary>
    public static byte[] NewDiceSecret() => RandomNumberGenerator.GetBytes(Rules.RoomDice.SecretBytes);

    /// <summary>Choices no one can foresee: the computer's, standing in for a person (they are kept as decisions).</summary>
    public sealed class Unforeseeable : Random
    {
        public override int Next(int minValue, int maxValue) => RandomNumberGenerator.GetInt32(minValue, maxValue);

        public override int Next(int maxValue) => RandomNumberGenerator.GetInt32(maxValue);

        public override int Next() => RandomNumberGenerator.GetInt32(int.MaxValue);

        protected override double Sample() => throw new NotSupportedException("stand-in choices are whole numbers");
    }

    private static byte[] HashOf(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
}
