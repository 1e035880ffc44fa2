namespace Karnholt.LocalServer;

/// <summary>One downloadable configuration file: its name in the download route, its text and the version inside it.</summary>
internal sealed record ConfigTable(string Name, byte[] Content, int Version);
