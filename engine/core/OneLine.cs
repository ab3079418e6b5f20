using System.Globalization;
using System.Text;

namespace Coil.Engine;

/// <summary>
/// Makes text that came from outside (an argument, a path, an address) safe to quote inside a
/// message of one line: control characters and line separators are written as escapes, and very
/// long text is cut with a marker. Only the quoted part goes through here; the message around it
/// stays as written.
/// </summary>
public static class OneLine
{
    /// <summary>How many characters of quoted text a message keeps.</summary>
    public const int MaxQuoted = 200;

    /// <summary><paramref name="text"/> with control characters and line separators escaped, cut to <paramref name="max"/> characters with a marker.</summary>
    public static string Quote(string? text, int max = MaxQuoted)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= max;
        if (clean)
            foreach (char c in text)
                if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;

        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        for (; i < text.Length && i < max; i++)
        {
            if (i == max - 1 && char.IsHighSurrogate(text[i]) && text.Length > max) break; // never half a character
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        if (i < text.Length) sb.Append("... (").Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
