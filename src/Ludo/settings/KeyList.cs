namespace Ludo.Settings;

/// <summary>Where a key does something.</summary>
[Flags]
public enum KeyPlace
{
    Menu = 1,
    Match = 2,
    Watching = 4,
    Everywhere = Menu | Match | Watching,
}

/// <summary>Every key of the game, written once: the keys card (F1) shows the rows for the screen it opens on, HOW TO PLAY all of them.</summary>
public static class KeyList
{
    public static readonly (string Keys, string Does, KeyPlace Where)[] Rows =
    [
        ("F1, ?", "this list of keys (again, or Escape: close it)", KeyPlace.Everywhere),
        ("Space, Enter", "press the button in focus; in a match, roll", KeyPlace.Menu | KeyPlace.Match),
        ("Tab, arrows", "move the focus ring (highlighted tokens)", KeyPlace.Menu | KeyPlace.Match),
        ("1, 2, 3, 4", "move token I, II, III or IV when highlighted", KeyPlace.Match),
        ("H", "hint: the token HARD would move, and why", KeyPlace.Match),
        ("D", "show or hide every colour's rolls", KeyPlace.Match | KeyPlace.Watching),
        ("Space, F", "watching again: pause or play; ×1 or ×4", KeyPlace.Watching),
        ("Left, Right", "watching again: a turn back or on", KeyPlace.Watching),
        ("Escape", "back; in a match: leave? (again: stay)", KeyPlace.Everywhere),
        ("M", "sound off / on", KeyPlace.Everywhere),
        ("F11", "full screen / window", KeyPlace.Everywhere),
        ("Gamepad", "D-pad: focus · A: press · B: back · Start: settings", KeyPlace.Everywhere),
    ];

    /// <summary>The rows for one place, in the table's order.</summary>
    public static (string Keys, string Does)[] At(KeyPlace place) =>
        [.. Rows.Where(r => (r.Where & place) != 0).Select(r => (r.Keys, r.Does))];
}
