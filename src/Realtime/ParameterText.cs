/*
 * Turns a message into log text by walking its parameter map recursively. Describe writes the
 * kind, code and any extra text, then hands the map to AppendValue, which picks a form by runtime
 * type. Maps go on to AppendEntries and other sequences to AppendSequence; both call AppendValue
 * back one level deeper, and the depth limit ends even a map that contains itself.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Realtime;

/// <summary>Readable text of messages for logs: every value with its type, numbers in the invariant culture.</summary>
internal static class ParameterText
{
    private const int MaxElementsShown = 16;

    public static string Describe(string kind, byte code, string? extra, Dictionary<byte, object?> parameters)
    {
        var text = new StringBuilder();
        text.Append(kind).Append(' ').Append(code.ToString(CultureInfo.InvariantCulture));
        if (extra != null)
        {
            text.Append(' ').Append(extra);
        }

        text.Append(' ');
        // Code 5 with the short 7 under key 1 ends as "5 {1=(Int16)7}"; a null map prints as null.
        AppendValue(text, parameters, 0);
        return text.ToString();
    }

    private static void AppendValue(StringBuilder text, object? value, int depth)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                return;
            // Must precede the sequence case, as a string is also a sequence of characters.
            case string s:
                text.Append('"').Append(s).Append('"');
                return;
            case IFormattable formattable when value is not IEnumerable:
                text.Append('(').Append(value.GetType().Name).Append(')').Append(formattable.ToString(null, CultureInfo.InvariantCulture));
                return;
            // Must precede the sequence case too, since a map is enumerable.
            case IDictionary map:
                text.Append('{');
                AppendEntries(text, map, depth);
                text.Append('}');
                return;
            case IEnumerable sequence:
                text.Append('(').Append(value.GetType().Name).Append(")[");
                AppendSequence(text, sequence, depth);
                text.Append(']');
                return;
            // A bool lands here, not being IFormattable, and prints without its type.
            default:
                text.Append(value);
                return;
        }
    }

    private static void AppendEntries(StringBuilder text, IDictionary map, int depth)
    {
        int shown = 0;
        foreach (DictionaryEntry entry in map)
        {
            if (shown > 0)
            {
                text.Append(", ");
            }

            // The 17th entry becomes "..." and ends the loop, so exactly 16 show in full; at depth
            // 5 the first one already does, giving "{...}".
            if (shown++ == MaxElementsShown || depth > 4)
            {
                text.Append("...");
                return;
            }

            text.Append(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)).Append('=');
            AppendValue(text, entry.Value, depth + 1);
        }
    }

    private static void AppendSequence(StringBuilder text, IEnumerable sequence, int depth)
    {
        int shown = 0;
        foreach (object? element in sequence)
        {
            if (shown > 0)
            {
                text.Append(',');
            }

            // Same limits as for maps: a 20-byte array shows 16 elements, then ",...".
            if (shown++ == MaxElementsShown || depth > 4)
            {
                text.Append("...");
                return;
            }

            AppendValue(text, element, depth + 1);
        }
    }
}
