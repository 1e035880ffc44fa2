namespace Engine;

/// <summary>Where the preferences are kept between runs: a file in the data folder, or the browser's own storage.</summary>
public interface IPreferencesMedium
{
    /// <summary>Names the place in warnings.</summary>
    string Name { get; }

    /// <summary>The bytes last written; null when nothing was. Throws IOException when they cannot be read.</summary>
    byte[]? Read();

    /// <summary>Replaces what is kept, whole or not at all. Throws IOException when it cannot.</summary>
    void Write(byte[] bytes);
}
