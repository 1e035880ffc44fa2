using System.IO;

namespace Engine;

/// <summary>The preferences in one file, written with an atomic replace so that a torn write never shows.</summary>
internal sealed class PreferencesFile : IPreferencesMedium
{
    public PreferencesFile(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public string Name => "file " + Path;

    // Only a regular file: a pipe or device in its place would block the start for good.
    public byte[]? Read() => RegularFile.ReadBytes(Path, System.Array.MaxLength);

    public void Write(byte[] bytes)
    {
        string temp = Path + ".tmp";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
        }
        File.Move(temp, Path, true);
    }
}
