using System.Globalization;
using System.Text;

namespace Swingcup.Engine;

/// <summary>
/// Text from outside the game (names in a level file, lines of a replay, file paths) made safe
/// to print in a one-line message: control characters are written as escapes, so a name with
/// a newline or a terminal escape in it can neither break the line nor recolour the terminal,
/// and anything longer than a message can carry is cut with an ellipsis.
/// </summary>
public static class Printable
{
    /// <summary>Characters of outside text that a message quotes at most.</summary>
    public const int MaxLength = 120;

    public static string Text(string? s, int maxLength = MaxLength)
    {
        if (s is null) return "";
        bool cut = s.Length > maxLength;
        var head = cut ? s[..maxLength] : s;
        if (!NeedsEscapes(head)) return cut ? head + "…" : head;
        var sb = new StringBuilder(head.Length + 8);
        foreach (var rune in head.EnumerateRunes())
        {
            switch (rune.Value)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (IsUnprintable(rune)) sb.Append("\\u").Append(rune.Value.ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(rune.ToString());
                    break;
            }
        }
        if (cut) sb.Append('…');
        return sb.ToString();
    }

    private static bool NeedsEscapes(string s)
    {
        foreach (var rune in s.EnumerateRunes())
        {
            if (IsUnprintable(rune)) return true;
        }
        return false;
    }

    // Controls (C0, DEL, C1), the bidirectional overrides and a lone surrogate, which decodes
    // to the replacement character.
    private static bool IsUnprintable(Rune r) =>
        Rune.IsControl(r) || r.Value is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 || r == Rune.ReplacementChar;
}
