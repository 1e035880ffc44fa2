namespace Engine;

/// <summary>Where shipped files come from: a folder beside the binaries on the desktop, the build itself in the browser.</summary>
public interface IResourceSource
{
    /// <summary>
    /// The bytes of the file at <paramref name="path"/> (relative, '/'-separated, with its extension); null when there is
    /// none. Throws <see cref="System.IO.IOException"/> when it holds more than <paramref name="maxBytes"/>.
    /// </summary>
    byte[]? Read(string path, long maxBytes);
}
