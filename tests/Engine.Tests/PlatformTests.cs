/*
 * Exercises the engine's platform services through their static entry points: saved preferences,
 * keyboard and touch input, text resources, the clock and the random source. The preference tests
 * write through Preferences, then build a second PreferencesStore over the same directory to see
 * what reached the disk. The input tests feed InputDriver first and read Input only after
 * EngineLoop.RunFrame, since an edge or a touch phase belongs to a frame. The clock and random
 * tests rely on a manual clock and a known seed, so their results can be compared exactly.
 */
using System.IO;
using System.Linq;
using System.Numerics;
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests;

public sealed class PlatformTests : EngineTest
{
    [Fact]
    public void PreferencesSurviveARestartWithEveryUtf16UnitIntact()
    {
        // Holds a high and a low surrogate, each without its partner, and an embedded NUL. A
        // conversion to UTF-8 would turn the lone surrogates into U+FFFD, so equality holds only
        // if the 16-bit units are kept as they are.
        string lone = "a\uD800b\uDFFFc" + "\u0000" + "ё";
        Preferences.SetString("s", lone);
        Preferences.SetInt("i", -7);
        Preferences.SetFloat("f", 0.1f);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");

        // A new store on the same directory plays the part of the restart. No save call comes
        // before it, so the setters alone must have made the values readable from disk.
        var restarted = new PreferencesStore(Application.PersistentDataPath);

        Assert.Equal(lone, restarted.GetString("s"));
        Assert.Equal(-7, restarted.GetInt("i"));
        Assert.Equal(0.1f, restarted.GetFloat("f"));
        Assert.False(restarted.HasKey("gone"));
        Assert.Equal(5, restarted.GetInt("s", 5)); // the wrong type reads as the default
        Assert.False(File.Exists(restarted.Path + ".tmp"));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(null)] // a whole file with one byte flipped
    [InlineData(new byte[] { 0xFF })] // a whole file cut short
    public void ADamagedPreferencesFileGivesAnEmptyStoreAndAWarning(byte[]? damage)
    {
        Preferences.SetString("key", "value");
        string path = Preferences.Store.Path!;
        byte[] whole = File.ReadAllBytes(path);
        // The real file exists only at run time, so two of the attribute values are markers and
        // are not written themselves: null flips a bit in the middle byte and a lone 0xFF cuts off
        // the last three bytes. Other arrays become the file as they stand, the empty one
        // included.
        byte[] bytes = damage switch
        {
            null => Flip(whole, whole.Length / 2),
            [0xFF] => whole[..^3],
            _ => damage,
        };
        File.WriteAllBytes(path, bytes);

        Preferences.Reload();

        Assert.Equal(0, Preferences.Store.Count);
        Assert.True(EngineLog.Contains(LogType.Warning, "damaged"));
        Preferences.SetInt("again", 1); // and the store works on
        Assert.Equal(1, new PreferencesStore(Application.PersistentDataPath).GetInt("again"));
    }

    [Fact]
    public void APipeInPlaceOfThePreferencesFileIsNotOpenedAndTheStoreStartsEmpty()
    {
        string path = Path.Combine(Application.PersistentDataPath, PreferencesStore.FileName);
        // Opening a pipe for reading blocks until something opens it for writing, so a store that
        // opened this path would hang in Reload.
        NamedPipe.Make(path);

        Preferences.Reload();

        Assert.Equal(0, Preferences.Store.Count);
        Assert.True(EngineLog.Contains(LogType.Warning, "is not a regular file"));
        Preferences.SetInt("again", 1); // the write replaces the pipe with a real file
        Assert.Equal(1, new PreferencesStore(Application.PersistentDataPath).GetInt("again"));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        // XOR with a one-bit mask changes the byte whatever it held: 0x00 becomes 0x40 and 0x41
        // becomes 0x01. The clone above keeps the caller's array intact.
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        // PressKey is down in the next frame and up in the one after by itself, while SetKey holds
        // W until told otherwise. That is why W has no second down edge but still reads as held.
        InputDriver.PressKey(KeyCode.Escape);
        InputDriver.SetKey(KeyCode.W, true);
        EngineLoop.RunFrame(Frame);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyDown(KeyCode.W));
        EngineLoop.RunFrame(Frame);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        EngineLoop.RunFrame(Frame);
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void TouchesGoThroughTheirPhases()
    {
        // 3 is the finger's id, while GetTouch takes an index into the current touches, so the
        // only finger is at 0.
        InputDriver.SetTouch(3, new Vector2(10, 10));
        EngineLoop.RunFrame(Frame);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        InputDriver.SetTouch(3, new Vector2(15, 10));
        EngineLoop.RunFrame(Frame);
        // The delta is the move since the last frame: (15, 10) less (10, 10) is (5, 0).
        Assert.Equal(new Touch(3, new Vector2(15, 10), new Vector2(5, 0), TouchPhase.Moved), Input.GetTouch(0));
        EngineLoop.RunFrame(Frame);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        InputDriver.ReleaseTouch(3);
        EngineLoop.RunFrame(Frame);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // The ended touch is still listed for the frame that reports Ended and is gone in the
        // next.
        EngineLoop.RunFrame(Frame);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ShippedTextIsReadByPathWithoutExtensionAndNeverOutsideTheContentRoot()
    {
        ExpectLoggedError("Resource path leaves the content root");
        string root = Path.Combine(Application.PersistentDataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        File.WriteAllText(Path.Combine(root, "Config", "characters.json"), "{}");
        // The file does exist one level above the root, so the null for "../secret" is not due to
        // an absent file. A missing resource also gives null, and the logged error tells the two
        // apart.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "secret.txt"), "no");
        Resources.ContentRoot = root;

        Assert.Equal("{}", Resources.LoadText("Config/characters"));
        Assert.Null(Resources.LoadText("Config/missing"));
        Assert.Null(Resources.LoadText("../secret"));
        Assert.True(EngineLog.Contains(LogType.Error, "leaves the content root"));
    }

    [Fact]
    public void TheManualClockFollowsFramesAndTheRandomSourceRepeats()
    {
        System.DateTime start = Clock.UtcNow;
        EngineLoop.RunFor(2f, 0.5f);
        Assert.Equal(System.TimeSpan.FromSeconds(2), Clock.UtcNow - start);

        int[] first = [EngineRandom.Range(0, 100), EngineRandom.Range(0, 100), EngineRandom.Range(0, 100)];
        // The draws repeat only if the source stood at the start of the default seed's sequence
        // when the test began, so running frames must not draw from it.
        EngineRandom.Seed(EngineRandom.DefaultSeed);
        int[] again = [EngineRandom.Range(0, 100), EngineRandom.Range(0, 100), EngineRandom.Range(0, 100)];
        Assert.Equal(first, again);
        // 0.99999994 is the largest float below 1, so this checks that 1 itself is excluded.
        Assert.InRange(EngineRandom.Value, 0f, 0.99999994f);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    [InlineData(86400.0, false)]
    public void AClockSeededGeneratorRepeatsOnlyAtTheSameMomentAndLeavesTheEngineSourceAlone(double secondsLater, bool repeats)
    {
        // The start is fixed so that the cases differ only in the time added. 86400 seconds later
        // is the same time of day on the next date, so the seed has to depend on the date too.
        ManualClock clock = Clock.UseManual(new System.DateTime(2026, 3, 14, 17, 59, 30, System.DateTimeKind.Utc));
        uint[] first = Draws(EngineRandom.NewClockSeeded());
        clock.Advance(secondsLater);

        uint[] second = Draws(EngineRandom.NewClockSeeded());

        Assert.Equal(repeats, first.SequenceEqual(second));
        // The engine's source must still give the first number of a fresh default-seeded
        // generator, which shows that making and using the clock-seeded ones drew nothing from it.
        Assert.Equal(new SeededRandom(EngineRandom.DefaultSeed).NextUInt(), EngineRandom.Source.NextUInt());
    }

    private static uint[] Draws(IRandomSource source) => [source.NextUInt(), source.NextUInt(), source.NextUInt()];
}
