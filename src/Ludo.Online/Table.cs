namespace Ludo.Online;

/// <summary>
/// A room's match as one client follows it from the events: in order by number whatever order they came in,
/// each applied once, and what the match waits for from a person now.
/// </summary>
public sealed class Table
{
    private readonly SortedDictionary<int, WireEvent> early = [];
    private readonly List<string> finished = [];

    /// <summary>The number of the last event applied.</summary>
    public int Seen { get; private set; }

    /// <summary>The colour whose person may roll now; the match opens with the dice offered to Red, always a person.</summary>
    public string? RollFor { get; private set; } = "RED";

    /// <summary>The colour whose person picks now, among <see cref="Movable"/>.</summary>
    public string? PickFor { get; private set; }

    public IReadOnlyList<string> Movable { get; private set; } = [];

    public bool Ended { get; private set; }

    public IReadOnlyList<string> Finished => finished;

    /// <summary>Takes an event; calls <paramref name="applied"/> for each event that is now next in order.</summary>
    public void Take(WireEvent e, Action<WireEvent>? applied = null)
    {
        if (e.Seq <= Seen)
        {
            return;
        }

        early[e.Seq] = e;
        while (early.Remove(Seen + 1, out var next))
        {
            Seen++;
            Apply(next);
            applied?.Invoke(next);
        }
    }

    private void Apply(WireEvent e)
    {
        switch (e.Kind)
        {
            case "HandedOver":
                RollFor = e.Offered ? e.Turn : null;
                PickFor = null;
                break;
            case "Rolled":
                RollFor = null;
                break;
            case "Evaluated" when e.Outcome == "pick":
                PickFor = e.Turn;
                Movable = e.Movable ?? [];
                break;
            case "TokenTaken":
                PickFor = null;
                break;
            case "Finished":
                finished.Add(e.Turn);
                break;
            case "Ended":
                Ended = true;
                RollFor = PickFor = null;
                break;
        }
    }
}
