using System;
using System.IO;
using System.Reflection;

namespace Engine;

/// <summary>
/// Shipped files embedded in an assembly under their resource paths ("Config/characters.json"), for the browser,
/// which has no folder beside the binaries.
/// </summary>
public sealed class EmbeddedResourceSource : IResourceSource
{
    private readonly Assembly _assembly;

    public EmbeddedResourceSource(Assembly assembly)
    {
        _assembly = assembly ?? throw new ArgumentNullException(nameof(assembly));
    }

    public byte[]? Read(string path, long maxBytes)
    {
        using Stream? stream = _assembly.GetManifestResourceStream(path);
        if (stream == null)
        {
            return null;
        }
        if (stream.Length > maxBytes)
        {
            throw new IOException(path + " holds more than " + maxBytes + " bytes");
        }
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
