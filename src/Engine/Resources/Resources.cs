using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Assets by path: templates and objects registered in code, and text files shipped under the content root
/// ("Config/characters" reads "Resources/Config/characters.json"), or from <see cref="Source"/> where the platform
/// ships them otherwise. Paths never leave the content root.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv", ".xml"];
    private static string _contentRoot = DefaultContentRoot;

    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string ContentRoot
    {
        get => _contentRoot;
        set => _contentRoot = Path.GetFullPath(value);
    }

    /// <summary>Where shipped files come from instead of the content root; the platform's, so kept across resets.</summary>
    public static IResourceSource? Source { get; set; }

    public static void RegisterTemplate(string path, Func<GameObject> build) => Templates[path] = new Template(path, build);

    public static void RegisterAsset(string path, object asset) => Assets[path] = asset;

    public static Template? LoadTemplate(string path) => Templates.GetValueOrDefault(path);

    /// <summary>A registered template or asset of type T, or null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Template))
        {
            return Templates.GetValueOrDefault(path) as T;
        }
        return Assets.TryGetValue(path, out object? asset) ? asset as T : null;
    }

    public static bool HasTemplate(string path) => Templates.ContainsKey(path);

    /// <summary>
    /// The text of a shipped file by path without extension, or null when there is none. Text assets are tables:
    /// one that is not a regular file or is over <see cref="RegularFile.TableLimit"/> throws <see cref="IOException"/>.
    /// </summary>
    public static string? LoadText(string path)
    {
        if (Source != null)
        {
            byte[]? bytes = ReadFromSource(path, RegularFile.TableLimit);
            return bytes == null ? null : RegularFile.DecodeText(bytes);
        }
        string? file = Locate(path);
        return file == null ? null : RegularFile.ReadText(file, RegularFile.TableLimit);
    }

    public static byte[]? LoadBytes(string path)
    {
        if (Source != null)
        {
            return ReadFromSource(path, Array.MaxLength);
        }
        string? file = Locate(path);
        return file == null ? null : RegularFile.ReadBytes(file, Array.MaxLength);
    }

    internal static void Reset()
    {
        Templates.Clear();
        Assets.Clear();
        _contentRoot = DefaultContentRoot;
    }

    /// <summary>The path as given when it has an extension, else with each text extension in turn.</summary>
    private static byte[]? ReadFromSource(string path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || path.StartsWith('/') || path.Contains('\\'))
        {
            EngineLog.Error("Resource path leaves the content root: " + path);
            return null;
        }
        byte[]? bytes = Path.HasExtension(path) ? Source!.Read(path, maxBytes) : null;
        for (int i = 0; bytes == null && i < TextExtensions.Length; i++)
        {
            bytes = Source!.Read(path + TextExtensions[i], maxBytes);
        }
        return bytes;
    }

    private static string? Locate(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        string root = _contentRoot.EndsWith(Path.DirectorySeparatorChar) ? _contentRoot : _contentRoot + Path.DirectorySeparatorChar;
        string basePath = Path.GetFullPath(Path.Combine(root, path));
        if (!basePath.StartsWith(root, StringComparison.Ordinal))
        {
            EngineLog.Error("Resource path leaves the content root: " + path);
            return null;
        }
        if (Path.HasExtension(basePath) && File.Exists(basePath))
        {
            return basePath;
        }
        foreach (string extension in TextExtensions)
        {
            string candidate = basePath + extension;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
