using System.Globalization;
using Ludo.Rules;

namespace Ludo.Online;

/// <summary>
/// One client's check of its room's dice (<see cref="RoomDice"/>): the commitment it was first told, the
/// contributions it was shown before the first roll (its own among them), every roll it saw in order, and, once
/// the match is over, the secret the server reveals. Fed in order by whoever follows the room.
/// </summary>
/// <param name="commitment">The commitment as the server first told it (<see cref="RoomClient.Commitment"/>).</param>
/// <param name="seat">This client's seat, whose contribution is its own.</param>
/// <param name="contribution">What this client contributed; null for a client that only took a seat back.</param>
public sealed class DiceCheck(string? commitment, Colour? seat, string? contribution)
{
    public const string Verified = "DICE VERIFIED";

    private readonly List<int> rolls = [];
    private RoomView? beforeFirstRoll;
    private string? secret;
    private string? verdict;

    public int Rolls => rolls.Count;

    public void Saw(RoomView room)
    {
        if (rolls.Count == 0)
        {
            beforeFirstRoll = room;
        }

        secret ??= room.DiceSecret;
    }

    /// <summary>Each event, in the room's order.</summary>
    public void Saw(WireEvent e)
    {
        if (e.Kind == MatchEventKind.Rolled)
        {
            rolls.Add(e.Value);
        }
    }

    /// <summary>
    /// Null until the secret is revealed; then <see cref="Verified"/>, or what does not hold, in one line for the
    /// results panel: "ROLL 14 DOES NOT FOLLOW" names the first roll (from 1) that the derivation does not give.
    /// Worked out once, when asked after the reveal: the rolls have all come by then.
    /// </summary>
    public string? Verdict => verdict ??= secret is null ? null : Check(secret);

    private string Check(string secret)
    {
        // A person who did not say yes to a rematch has no part in its dice.
        var people = beforeFirstRoll?.Seats.Where(s => s.Kind == SeatKind.Person && s.Contribution is not null).ToArray() ?? [];
        var dice = new RoomDice(commitment ?? "", [.. people.Select(s => s.Contribution!)], secret);
        if (commitment is null || !dice.Honest)
        {
            return "THE DICE SECRET DOES NOT MATCH";
        }

        if (contribution is not null && Array.Find(people, s => s.Colour == seat)?.Contribution != contribution)
        {
            return "YOUR DICE CONTRIBUTION WAS LEFT OUT";
        }

        return dice.FirstWrong(rolls) is var n and >= 0
            ? string.Create(CultureInfo.InvariantCulture, $"ROLL {n + 1} DOES NOT FOLLOW")
            : Verified;
    }
}
