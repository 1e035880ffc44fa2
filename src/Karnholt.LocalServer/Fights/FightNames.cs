using System.Globalization;
using System.Text;

namespace Karnholt.LocalServer;

/// <summary>
/// A player's name as a room takes it from a join: what every client's roster and chart will show, so it is held to
/// the client's own rule (at most <see cref="MaxLength"/> UTF-16 units, never half a surrogate pair) and keeps no
/// character that would steer the text rather than be shown (controls, line breaks, formatting and direction marks)
/// nor half a surrogate pair.
/// </summary>
internal static class FightNames
{
    public const int MaxLength = 16;

    /// <summary>The name to show for <paramref name="given"/>; <paramref name="fallback"/> when nothing of it is left.</summary>
    public static string Take(string? given, string fallback)
    {
        if (string.IsNullOrEmpty(given))
        {
            return fallback;
        }
        var kept = new StringBuilder(MaxLength + 1);
        for (int i = 0; i < given.Length && kept.Length < 4 * MaxLength; i++)
        {
            char c = given[i];
            if (kept.Length == 0 && char.IsWhiteSpace(c))
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < given.Length && char.IsLowSurrogate(given[i + 1]))
            {
                kept.Append(c).Append(given[++i]);
                // Stryker disable once Statement : past it the pair's first half, a surrogate, is passed over anyway
                continue;
            }
            // Half a pair arrives as the decoder's replacement character when it came over the wire.
            if (char.IsSurrogate(c) || c == '\uFFFD' || !Shown(CharUnicodeInfo.GetUnicodeCategory(c)))
            {
                continue;
            }
            kept.Append(c);
        }
        string name = kept.ToString().Trim();
        if (name.Length > MaxLength)
        {
            name = name[..MaxLength];
            if (char.IsHighSurrogate(name[^1]))
            {
                name = name[..^1];
            }
            name = name.TrimEnd();
        }
        return name.Length == 0 ? fallback : name;
    }

    private static bool Shown(UnicodeCategory category) =>
        category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
}
