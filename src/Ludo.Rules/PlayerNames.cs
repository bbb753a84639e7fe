using System.Globalization;
using System.Text;

namespace Ludo.Rules;

/// <summary>A player's name as a room or a board shows it: trimmed, short, and nothing that is not text.</summary>
public static class PlayerNames
{
    /// <summary>The most text elements a name holds.</summary>
    public const int MaxLength = 20;

    /// <summary>Why a name was refused, in one line.</summary>
    public static readonly string Rule = $"a name is 1 to {MaxLength} characters with a letter or digit, and no control characters";

    /// <summary>
    /// The name cleaned, or null when it is empty, too long, holds a control, format or unassigned character, or
    /// has no letter or digit anyone can see.
    /// </summary>
    public static string? Clean(string? typed)
    {
        var name = typed?.Trim();
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength * 2)
        {
            return null;
        }

        var at = 0;
        var visible = false;
        while (at < name.Length)
        {
            if (!Rune.TryGetRuneAt(name, at, out var rune) || !Printable(Rune.GetUnicodeCategory(rune)))
            {
                return null;
            }

            visible |= Rune.IsLetterOrDigit(rune) && !Blank(rune.Value);
            at += rune.Utf16SequenceLength;
        }

        return visible && new StringInfo(name).LengthInTextElements <= MaxLength ? name : null;
    }

    // Format characters include the bidirectional overrides that would turn the names beside this one around.
    private static bool Printable(UnicodeCategory c) => c is not (UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate);

    // Letters by their category that draw nothing: the Hangul fillers.
    private static bool Blank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0;
}
