/*
 * Puts an in-memory medium behind Preferences and a dictionary behind Resources, then uses the
 * ordinary static calls on top of them. A medium takes effect for stored values when
 * Preferences.Reload reads it, so the tests set it first and reload after. The two nested classes
 * hold only data; parsing, path checks and the search for extensions are done by the engine.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Xunit;

namespace Engine.Tests.Platform;

/// <summary>
/// The seams a browser build fills: preferences kept in a medium of the platform's (the browser's storage) and shipped
/// files read from a source of the platform's (the build itself), each behaving as its desktop backend does.
/// </summary>
public sealed class PlatformSeamTests : EngineTest
{
    /// <summary>
    /// Medium and Source are static and would carry over into the next test, so they are cleared
    /// here even when a test fails.
    /// </summary>
    public override void Dispose()
    {
        Preferences.Medium = null;
        Resources.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// The second Reload discards what is in memory, so the values can only come from the medium's
    /// bytes. A lone surrogate is not valid text, and plain UTF-8 encoding would replace it; it
    /// must come back unchanged.
    /// </summary>
    [Fact]
    public void PreferencesInAMediumReadBackExactlyAfterAReload()
    {
        var medium = new MemoryMedium();
        Preferences.Medium = medium;
        Preferences.Reload();
        Preferences.SetString("name", "lone \ud800 surrogate");
        Preferences.SetInt("level", 7);

        Preferences.Reload();

        Assert.Equal("lone \ud800 surrogate", Preferences.GetString("name"));
        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.Equal(2, medium.Writes); // every change is written through, whole
        Assert.Null(Preferences.Store.Path);
    }

    /// <summary>
    /// Unreadable bytes do not throw: the store starts with no entries, and the warning carries the
    /// medium's Name.
    /// </summary>
    [Fact]
    public void ADamagedMediumStartsEmptyWithAWarningNamingIt()
    {
        Preferences.Medium = new MemoryMedium { Bytes = Encoding.ASCII.GetBytes("not a store at all") };

        Preferences.Reload();

        Assert.Equal(0, Preferences.Store.Count);
        Assert.True(EngineLog.Contains(LogType.Warning, "memory medium is damaged"));
    }

    /// <summary>
    /// The first two paths leave out the .json and .txt that the source's keys have, and the third
    /// is a full name. A path that matches nothing gives null.
    /// </summary>
    public static TheoryData<string, string?> Paths() => new()
    {
        { "Config/characters", "characters" },
        { "Config/language/en", "english" },
        { "Art/fog.png", "fog" },
        { "Config/missing", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void ShippedFilesComeFromTheSourceByPathWithOrWithoutTheirExtension(string path, string? text)
    {
        Resources.Source = new MapSource();

        Assert.Equal(text, Resources.LoadText(path));
    }

    /// <summary>
    /// The source does hold secret.json, so a path simplified to "secret" would find it; null
    /// together with the logged error shows that it was refused.
    /// </summary>
    [Fact]
    public void ASourcePathThatLeavesTheRootIsRefused()
    {
        Resources.Source = new MapSource();
        ExpectLoggedError("Resource path leaves the content root");

        Assert.Null(Resources.LoadText("Config/../secret"));
    }

    private sealed class MemoryMedium : IPreferencesMedium
    {
        public byte[]? Bytes { get; set; }

        public int Writes { get; private set; }

        public string Name => "memory medium";

        /// <summary>
        /// Null until the first write, which Preferences takes as an empty store.
        /// </summary>
        public byte[]? Read() => Bytes;

        public void Write(byte[] bytes)
        {
            Bytes = bytes;
            Writes++;
        }
    }

    private sealed class MapSource : IResourceSource
    {
        /// <summary>
        /// Keys carry their extension and match by exact case, so a path without one is found only
        /// because Resources tries extensions itself.
        /// </summary>
        private static readonly Dictionary<string, string> Files = new(StringComparer.Ordinal)
        {
            ["Config/characters.json"] = "characters",
            ["Config/language/en.txt"] = "english",
            ["Art/fog.png"] = "fog",
            ["secret.json"] = "secret",
        };

        public byte[]? Read(string path, long maxBytes) => Files.TryGetValue(path, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
    }
}
