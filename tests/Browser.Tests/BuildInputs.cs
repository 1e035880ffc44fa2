using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;

namespace Karnholt.Browser.Tests;

/// <summary>
/// A fingerprint of what a project's build is made from: every file of the project and of the projects it references,
/// through their references, but their bin and obj folders, and the repository's own build settings. Two trees with
/// the same fingerprint build the same output.
/// </summary>
internal static class BuildInputs
{
    /// <summary>Files at the repository's root that every build reads.</summary>
    private static readonly string[] RootFiles = ["Directory.Build.props", "Directory.Packages.props", "global.json", "BannedSymbols.txt", ".editorconfig"];

    private static readonly string[] Outputs = ["bin", "obj"];

    public static string Fingerprint(string repositoryRoot, string project)
    {
        string root = Path.GetFullPath(repositoryRoot);
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string folder in ProjectFolders(Path.GetFullPath(project)))
        {
            Collect(folder, files);
        }
        foreach (string name in RootFiles)
        {
            string file = Path.Combine(root, name);
            if (File.Exists(file))
            {
                files.Add(file);
            }
        }
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string file in files)
        {
            // The path too, so a file moved or renamed changes the fingerprint.
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            byte[] content = File.ReadAllBytes(file);
            hash.AppendData(BitConverter.GetBytes((long)content.Length));
            hash.AppendData(content);
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The folder of the project and of every project it references, directly or not.</summary>
    private static IEnumerable<string> ProjectFolders(string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(project);
        while (pending.Count > 0)
        {
            string next = pending.Pop();
            if (!seen.Add(next))
            {
                continue;
            }
            string folder = Path.GetDirectoryName(next)!;
            foreach (XElement reference in XDocument.Load(next).Descendants("ProjectReference"))
            {
                string? include = reference.Attribute("Include")?.Value;
                if (!string.IsNullOrEmpty(include))
                {
                    pending.Push(Path.GetFullPath(Path.Combine(folder, include.Replace('\\', Path.DirectorySeparatorChar))));
                }
            }
        }
        return seen.Select(p => Path.GetDirectoryName(p)!).Distinct(StringComparer.Ordinal);
    }

    private static void Collect(string folder, SortedSet<string> files)
    {
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            files.Add(file);
        }
        foreach (string sub in Directory.EnumerateDirectories(folder))
        {
            if (!Outputs.Contains(Path.GetFileName(sub), StringComparer.OrdinalIgnoreCase))
            {
                Collect(sub, files);
            }
        }
    }
}
