/*
 * Searches the client's C# sources for quoted text keys and checks that the English and the
 * Russian file both have a text for each. WrittenKeys does the search and yields one row per key
 * with a file that writes it, and the theory looks that key up in Tables.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Karnholt.Tests.Data;

/// <summary>Every text key the client's code and templates write is in both shipped language files, so no screen shows a raw key.</summary>
public sealed partial class LanguageKeyTests
{
    /// <summary>The numbers each key written with a "{0}" is filled with.</summary>
    private static readonly Dictionary<string, int[]> Filled = new(StringComparer.Ordinal)
    {
        ["[GameResultWidget_{0}]"] = [1, 2, 3, 4, 5, 6],
        ["[WebPromoWidget_title_{0}]"] = [0, 1, 2],
    };

    /// <summary>
    /// Read once, on the first row that needs it, and then shared by the rest.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Tables = new(() =>
        new[] { "en", "ru" }.ToDictionary(code => code, code => ConfigJson.Parse<ObjectConfigDictionaryCollection<string, string>>(
            File.ReadAllText(Path.Combine(Client(), "content", "resources", "config", "language", code + ".json"))).Configs));

    public static TheoryData<string, string> WrittenKeys()
    {
        // Sorted by key, so the rows keep their order however the file system lists the files.
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string client = Client();
        foreach (string file in Directory.EnumerateFiles(client, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(client, file).Replace('\\', '/');
            // Skips build output directly under the client folder; the slashes were made uniform
            // above so that the prefixes match on Windows too.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (Match match in KeyLiteral().Matches(File.ReadAllText(file)))
            {
                string written = match.Groups[1].Value;
                // "[WebPromoWidget_title_{0}]" becomes three keys, ending in 0, 1 and 2. A pattern
                // not listed in Filled gets a remark appended, which no table contains, so its row
                // fails and says why.
                IEnumerable<string> keys = !written.Contains("{0}", StringComparison.Ordinal)
                    ? [written]
                    : Filled.TryGetValue(written, out int[]? numbers)
                        ? numbers.Select(n => written.Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
                        : [written + " (no numbers listed for it here)"];
                foreach (string key in keys)
                {
                    // A key written in several files keeps the first one found.
                    rows.TryAdd(key, relative);
                }
            }
        }
        var data = new TheoryData<string, string>();
        foreach ((string key, string file) in rows)
        {
            data.Add(key, file);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WrittenKeys))]
    public void EveryKeyTheClientWritesIsInBothLanguageFiles(string key, string writtenIn)
    {
        foreach ((string code, Dictionary<string, string> table) in Tables.Value)
        {
            // A blank text counts as lacking.
            Assert.True(table.TryGetValue(key, out string? text) && !string.IsNullOrWhiteSpace(text), key + " (" + writtenIn + ") lacks a text in " + code);
        }
    }

    /// <summary>
    /// The quotes must enclose the brackets directly, so a key inside a longer literal is not
    /// found. Group 1 leaves the quotes out.
    /// </summary>
    [GeneratedRegex("\"(\\[[A-Za-z][A-Za-z0-9_]*(?:\\{0\\}[A-Za-z0-9_]*)?\\])\"")]
    private static partial Regex KeyLiteral();

    private static string Client() => Path.Combine(Architecture.LayeringTests.Repository(), "src", "Karnholt");
}
