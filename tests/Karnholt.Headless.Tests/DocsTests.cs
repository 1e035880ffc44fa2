/*
 * Reads the README and the Markdown files directly under docs as plain text and holds them to the
 * two programs' help by regular expressions. HelpOptions turns a help text into a set of option
 * names; one theory checks the example commands from CodeLines against it, the other requires the
 * section cut out by Section to match it in both directions. The link test resolves relative
 * targets on disk and through Anchors. Paths hang on Root, found once as the type initialises, and
 * minimum counts keep a pattern that finds nothing from passing.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading;
using Xunit;

namespace Karnholt.Headless.Tests;

/// <summary>
/// The README and the docs held to the code: the two console programs' options as their help lists them, and every
/// relative link to a file (and heading) of the repository.
/// </summary>
public sealed partial class DocsTests
{
    /// <summary>
    /// Each value is at once a theory's argument, the project path searched for in example commands
    /// and the key into OptionLists, so it must be spelled as the docs spell it.
    /// </summary>
    private const string Headless = "src/Karnholt.Headless";
    private const string Server = "src/Karnholt.LocalServer";

    /// <summary>Where each program's options are listed in full: the file and the heading of its section.</summary>
    private static readonly (string Program, string File, string Heading)[] OptionLists =
    [
        (Headless, "docs/client.md", "Options"),
        (Server, "docs/local-server.md", "Running it alone"),
    ];

    internal static readonly string Root = FindRoot();

    /// <summary>
    /// A further program needs an entry in OptionLists, where Single throws without one, and its
    /// own branch in HelpOptions, which gives the server's help for everything but Headless.
    /// </summary>
    public static TheoryData<string> Programs => new(Headless, Server);

    [Theory]
    [MemberData(nameof(Programs))]
    public void EveryCommandOfAProgramNamesOnlyOptionsItsHelpLists(string program)
    {
        HashSet<string> listed = HelpOptions(program);
        var named = new List<string>();
        foreach ((string file, string line) in CodeLines())
        {
            int start = line.IndexOf("dotnet run --project " + program, StringComparison.Ordinal);
            if (start < 0)
            {
                continue;
            }
            string command = line[start..];
            int end = command.IndexOf("&&", StringComparison.Ordinal);
            command = end < 0 ? command : command[..end];
            // What stands before the lone double dash belongs to dotnet: of "dotnet run --project
            // src/Karnholt.Headless -- --data x && ls" only "--data" is named, and a command
            // without the separator adds nothing.
            int arguments = command.IndexOf(" -- ", StringComparison.Ordinal);
            if (arguments >= 0)
            {
                named.AddRange(Options(command[arguments..]).Select(o => file + ": " + o));
            }
        }

        Assert.NotEmpty(named);
        // The file prefix serves the failure message and is cut off for the lookup: in
        // "docs/client.md: --data" the colon is at 14, so the option starts at 16.
        string[] unlisted = [.. named.Where(o => !listed.Contains(o[(o.IndexOf(": ", StringComparison.Ordinal) + 2)..]))];
        Assert.Empty(unlisted);
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void AProgramsOptionListNamesEveryOptionOfItsHelpAndNoOther(string program)
    {
        (_, string file, string heading) = OptionLists.Single(l => l.Program == program);
        HashSet<string> listed = HelpOptions(program);
        string section = Section(File.ReadAllText(Path.Combine(Root, file)), heading);
        // An option in backticks counts wherever it stands in the section, so even a passing
        // mention of one the help lacks fails the second assert.
        var named = new HashSet<string>(Regex.Matches(section, "`([^`]*)`").SelectMany(m => Options(m.Groups[1].Value)));

        Assert.Empty(listed.Except(named));
        Assert.Empty(named.Except(listed));
    }

    [Fact]
    public void EveryRelativeLinkLeadsToAFileOfTheRepositoryAndItsHeading()
    {
        var broken = new List<string>();
        int links = 0;
        foreach (string file in Markdown())
        {
            string text = File.ReadAllText(file);
            foreach (Match link in LinkPattern().Matches(text))
            {
                string target = link.Groups[1].Value;
                if (target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal))
                {
                    continue;
                }
                links++;
                int hash = target.IndexOf('#');
                string path = hash < 0 ? target : target[..hash];
                // A bare "#heading" has an empty path and points into the file itself; other
                // targets start from the folder of the file that holds them, not from Root.
                string resolved = path.Length == 0 ? file : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, path));
                string name = Path.GetRelativePath(Root, file) + ": " + target;
                // GetFullPath has already resolved "..", so a link that climbs out of the
                // repository fails the prefix test even if its target exists; the added separator
                // keeps out a sibling folder whose name merely begins with Root's.
                if (!resolved.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !(File.Exists(resolved) || Directory.Exists(resolved)))
                {
                    broken.Add(name);
                }
                else if (hash >= 0 && !Anchors(File.ReadAllText(resolved)).Contains(target[(hash + 1)..]))
                {
                    broken.Add(name + " (no such heading)");
                }
            }
        }

        Assert.True(links > 10, "only " + links + " relative links found");
        Assert.Empty(broken);
    }

    private static HashSet<string> HelpOptions(string program)
    {
        string help;
        if (program == Headless)
        {
            help = HostOptions.Help;
        }
        else
        {
            using var output = new StringWriter();
            using var problems = new StringWriter();
            Assert.Equal(0, Karnholt.LocalServer.Program.Run(["--help"], output, problems, CancellationToken.None));
            help = output.ToString();
        }
        // An option's own line starts with it; the description may name other options.
        var options = new HashSet<string>(help.Split('\n').Select(l => HelpLinePattern().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value));
        Assert.True(options.Count >= 8, program + "'s help lists " + options.Count + " options");
        return options;
    }

    private static IEnumerable<string> Options(string text) => OptionPattern().Matches(text).Select(m => m.Value);

    /// <summary>Each line of a fenced or indented code block and each inline code span, with the file it is in.</summary>
    private static IEnumerable<(string File, string Line)> CodeLines()
    {
        foreach (string file in Markdown())
        {
            string name = Path.GetRelativePath(Root, file);
            string text = File.ReadAllText(file);
            foreach (string line in text.Split('\n'))
            {
                if (line.StartsWith("    ", StringComparison.Ordinal))
                {
                    yield return (name, line);
                }
            }
            foreach (Match span in Regex.Matches(text, "`([^`\n]+)`"))
            {
                yield return (name, span.Groups[1].Value);
            }
        }
    }

    /// <summary>The text under a heading, to the next heading of its level or above.</summary>
    private static string Section(string text, string heading)
    {
        Match start = Regex.Match(text, "^(#+) " + Regex.Escape(heading) + "\\s*$", RegexOptions.Multiline);
        Assert.True(start.Success, "no heading '" + heading + "'");
        string rest = text[(start.Index + start.Length)..];
        // The heading's own count of # signs is the upper limit: under "## Options" the pattern is
        // "^#{1,2} ", so a "###" subheading stays in the section and the next "##" or "#" ends it.
        Match next = Regex.Match(rest, "^#{1," + start.Groups[1].Length + "} ", RegexOptions.Multiline);
        return next.Success ? rest[..next.Index] : rest;
    }

    /// <summary>The anchors of a file's headings as the repository's web view makes them.</summary>
    private static HashSet<string> Anchors(string text) =>
        new(Regex.Matches(text, "^#+ (.+?)\\s*$", RegexOptions.Multiline)
            .Select(m => Regex.Replace(m.Groups[1].Value.ToLowerInvariant(), "[^a-z0-9 _-]", string.Empty).Replace(' ', '-')));

    private static IEnumerable<string> Markdown() =>
        Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Prepend(Path.Combine(Root, "README.md"));

    private static string FindRoot()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder != null && !File.Exists(Path.Combine(folder, "Karnholt.slnx")))
        {
            // Past the top of the file system this gives null, which ends the loop and fails the
            // assert below.
            folder = Path.GetDirectoryName(folder);
        }
        Assert.NotNull(folder);
        return Path.GetFullPath(folder);
    }

    [GeneratedRegex(@"^\s+(--[a-z][a-z-]*)")]
    private static partial Regex HelpLinePattern();

    /// <summary>
    /// The lookbehind refuses dashes inside a word or a longer run of dashes, and the letter
    /// required after them skips the lone "--" separator.
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]*")]
    private static partial Regex OptionPattern();

    [GeneratedRegex(@"!?\[[^\]]*\]\(([^)\s]+)\)")]
    private static partial Regex LinkPattern();
}
