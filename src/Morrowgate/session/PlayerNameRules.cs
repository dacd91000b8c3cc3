using System.Globalization;
using System.Text;

namespace Morrowgate.Session;

/// <summary>
/// What a player's name may be once it is shown over a hero and on the waiting-room list: at most
/// <see cref="MaxLength"/> characters, no control or invisible formatting characters, single spaces, and
/// "Joueur" when nothing is left. A name that breaks a rule is cleaned, never refused.
/// </summary>
public static class PlayerNameRules
{
    public const int MaxLength = 16;

    /// <summary>Bytes of UTF-8 a clean name fits in, whatever its characters (the wire and the replicated text).</summary>
    public const int MaxBytes = 64;

    public const string Fallback = "Joueur";

    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return Fallback;
        var kept = new StringBuilder(Math.Min(raw.Length, 64));
        bool pendingSpace = false;
        for (int i = 0; i < raw.Length && kept.Length < 4 * MaxBytes; i++)
        {
            char c = raw[i];
            if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
            {
                AppendPending(kept, ref pendingSpace);
                kept.Append(c).Append(raw[++i]);
                continue;
            }
            if (char.IsSurrogate(c) || c == '\uFFFD') continue;
            if (char.IsWhiteSpace(c))
            {
                pendingSpace = kept.Length > 0;
                continue;
            }
            // Control characters, zero-width and direction marks would hide or reorder what others read.
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                continue;
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                // A letter typed with a separate accent becomes the one accented letter the font draws;
                // a mark that composes with nothing (or a pile of them) is dropped.
                if (kept.Length > 0 && !pendingSpace && TryCompose(kept[^1], c, out var composed)) kept[^1] = composed;
                continue;
            }
            AppendPending(kept, ref pendingSpace);
            kept.Append(c);
        }
        string cut = Truncate(kept.ToString()).TrimEnd();
        return cut.Length == 0 ? Fallback : cut;
    }

    /// <summary>
    /// The name told apart from the names already in the match: unchanged when no one else bears it (letter case
    /// aside), otherwise followed by the smallest free number from 2 (« Joueur 2 »), the name cut first so that
    /// the whole still fits <see cref="MaxLength"/>.
    /// </summary>
    public static string Distinct(string clean, IReadOnlyList<string> taken)
    {
        if (!Taken(clean, taken)) return clean;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            string stem = clean;
            while (new StringInfo(stem).LengthInTextElements + suffix.Length > MaxLength
                   || Encoding.UTF8.GetByteCount(stem) + suffix.Length > MaxBytes)
                stem = new StringInfo(stem).SubstringByTextElements(0, new StringInfo(stem).LengthInTextElements - 1);
            string candidate = stem.TrimEnd() + suffix;
            if (!Taken(candidate, taken)) return candidate;
        }
    }

    static bool Taken(string name, IReadOnlyList<string> taken)
    {
        for (int i = 0; i < taken.Count; i++)
            if (string.Equals(taken[i], name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // The game runs without the system's Unicode tables, so the Latin letters with their marks are listed here:
    // for each mark, the bare letters and, at the same place, the composed ones.
    static readonly (char Mark, string Bare, string Composed)[] s_Compositions =
    {
        ('\u0300', "AaEeIiOoUu", "ÀàÈèÌìÒòÙù"),
        ('\u0301', "AaEeIiOoUuYy", "ÁáÉéÍíÓóÚúÝý"),
        ('\u0302', "AaEeIiOoUu", "ÂâÊêÎîÔôÛû"),
        ('\u0303', "AaNnOo", "ÃãÑñÕõ"),
        ('\u0308', "AaEeIiOoUuyY", "ÄäËëÏïÖöÜüÿŸ"),
        ('\u030A', "Aa", "Åå"),
        ('\u0327', "Cc", "Çç"),
    };

    static bool TryCompose(char letter, char mark, out char composed)
    {
        composed = letter;
        foreach (var (m, bare, done) in s_Compositions)
        {
            if (m != mark) continue;
            int at = bare.IndexOf(letter);
            if (at < 0) return false;
            composed = done[at];
            return true;
        }
        return false;
    }

    static void AppendPending(StringBuilder kept, ref bool pendingSpace)
    {
        if (pendingSpace) kept.Append(' ');
        pendingSpace = false;
    }

    // Whole characters only (a letter keeps its accents), within both the length and the byte budget.
    static string Truncate(string name)
    {
        int count = 0, bytes = 0, end = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext() && count < MaxLength)
        {
            var element = (string)elements.Current;
            int size = Encoding.UTF8.GetByteCount(element);
            if (bytes + size > MaxBytes) break;
            bytes += size;
            count++;
            end = elements.ElementIndex + element.Length;
        }
        return name.Substring(0, end);
    }
}
