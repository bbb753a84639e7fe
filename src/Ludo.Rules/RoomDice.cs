using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Rules;

/// <summary>
/// An online room's dice, which no one can foresee and everyone can check afterwards. The server commits to a
/// 32-byte secret (the commitment is its SHA-256) before anyone sits down; each person adds a contribution of 16
/// random bytes; the n-th roll is then drawn from HMAC-SHA256 keyed by the secret over "C|n|k", C being the
/// people's contributions in seat order joined by commas. The secret is revealed when the match ends, so every
/// player can check the commitment and every roll. The computer's chance choices are drawn the same way under
/// <see cref="ComputerLabel"/> in place of C, so a room plays back from its record.
/// </summary>
/// <param name="Commitment">SHA-256 of the secret's bytes, lower-case hex.</param>
/// <param name="Contributions">The people's contributions, lower-case hex, in seat order (Red, Blue, Green, Yellow).</param>
/// <param name="Secret">The secret, lower-case hex, once revealed; null before.</param>
public sealed record RoomDice(string Commitment, IReadOnlyList<string> Contributions, string? Secret = null)
{
    public const int SecretBytes = 32;
    public const int ContributionBytes = 16;

    /// <summary>What takes the contributions' place for the computer's choices.</summary>
    public const string ComputerLabel = "computer";

    /// <summary>The label the rolls are drawn under: the contributions joined by commas.</summary>
    public string Label => string.Join(',', Contributions);

    public static string CommitmentOf(ReadOnlySpan<byte> secret) => Convert.ToHexStringLower(SHA256.HashData(secret));

    /// <summary>Whether <paramref name="text"/> is exactly <paramref name="bytes"/> bytes as lower-case hex.</summary>
    public static bool IsHex(string? text, int bytes) =>
        text is not null && text.Length == bytes * 2 && text.All(ch => ch is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>Whether the revealed secret is the one committed to.</summary>
    public bool Honest => IsHex(Secret, SecretBytes) && CommitmentOf(Convert.FromHexString(Secret!)) == Commitment;

    /// <summary>The dice of the room's match.</summary>
    public Random Rolls() => new Draws(Key(), Label);

    /// <summary>The computer's chance choices in the room's match.</summary>
    public Random ComputerChoices() => new Draws(Key(), ComputerLabel);

    /// <summary>The n-th roll (from 0) of a match under this secret and these contributions.</summary>
    public int Roll(long n) => 1 + Draw(Key(), Label, n, 6);

    /// <summary>The number of the first of <paramref name="rolls"/> (from 0) that does not follow; -1 when all do.</summary>
    public int FirstWrong(IReadOnlyList<int> rolls)
    {
        var key = Key();
        var label = Label;
        for (var n = 0; n < rolls.Count; n++)
        {
            if (rolls[n] != 1 + Draw(key, label, n, 6))
            {
                return n;
            }
        }

        return -1;
    }

    /// <summary>
    /// The n-th draw under a label, uniform in 0 … range − 1 (range at most 256): the first byte b below
    /// 256 − 256 mod range of HMAC-SHA256(key, "label|n|k") for k = 0, 1, 2, …, as b mod range.
    /// </summary>
    public static int Draw(ReadOnlySpan<byte> key, string label, long n, int range)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(range, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(range, 256);
        var limit = 256 - (256 % range);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (var k = 0L; ; k++)
        {
            HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{label}|{n}|{k}")), mac);
            foreach (var b in mac)
            {
                if (b < limit)
                {
                    return b % range;
                }
            }
        }
    }

    /// <summary>
    /// The dice of a record or a trace's header; throws <see cref="InvalidDataException"/> when a field is not
    /// lower-case hex of its length or the secret is not the one committed to.
    /// </summary>
    public static RoomDice Read(string? commitment, IReadOnlyList<string?>? contributions, string? secret)
    {
        if (!IsHex(commitment, SecretBytes) || contributions is not { Count: <= 4 } || !contributions.All(c => IsHex(c, ContributionBytes)))
        {
            throw new InvalidDataException("the room's dice are not a commitment and up to four contributions, in lower-case hex");
        }

        var dice = new RoomDice(commitment!, [.. contributions!.Select(c => c!)], secret);
        return secret is null || dice.Honest ? dice : throw new InvalidDataException("the room's dice secret does not match its commitment");
    }

    private byte[] Key() => Secret is { } s && IsHex(s, SecretBytes)
        ? Convert.FromHexString(s)
        : throw new InvalidDataException("the room's dice secret is not revealed");

    /// <summary>One label's draws in order, as a <see cref="Random"/> the match draws from.</summary>
    private sealed class Draws(byte[] key, string label) : Random
    {
        private long n;

        public override int Next(int minValue, int maxValue) => minValue + Draw(key, label, n++, maxValue - minValue);

        public override int Next(int maxValue) => Next(0, maxValue);

        public override int Next() => throw Unsupported();

        public override long NextInt64(long minValue, long maxValue) => throw Unsupported();

        public override void NextBytes(Span<byte> buffer) => throw Unsupported();

        protected override double Sample() => throw Unsupported();

        private static NotSupportedException Unsupported() => new("a room's draws are whole numbers in a range of at most 256");
    }
}
