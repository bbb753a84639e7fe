using System.Globalization;
using System.Text;

namespace Ludo.Online;

/// <summary>A player's name as the room shows it to everyone: trimmed, short, and nothing that is not text.</summary>
public static class Names
{
    /// <summary>The name cleaned, or null when it is empty, too long, or holds a control, format or unassigned character.</summary>
    public static string? Clean(string? typed)
    {
        var name = typed?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > Protocol.MaxNameLength * 2)
        {
            return null;
        }

        var at = 0;
        while (at < name.Length)
        {
            if (!Rune.TryGetRuneAt(name, at, out var rune) || !Printable(Rune.GetUnicodeCategory(rune)))
            {
                return null;
            }

            at += rune.Utf16SequenceLength;
        }

        return new StringInfo(name).LengthInTextElements <= Protocol.MaxNameLength ? name : null;
    }

    // Format characters include the bidirectional overrides that would turn the names beside this one around.
    private static bool Printable(UnicodeCategory c) => c is not (UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate);
}
