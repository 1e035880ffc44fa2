/*
 * Checks music fading, mute settings, the pool of short sounds, random announcer lines, missing
 * sounds and the three-part looping sound. Create starts the manager the way the client does,
 * through the singleton templates, while WithPool builds one by hand with a chosen pool size and
 * sound list. The tests drive time with fixed frames and read either the audio sources or
 * AudioLog, whose last entry is the latest sound played.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Core;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Karnholt.Tests.Core;

public sealed class SoundManagerTests : KarnholtTest
{
    private readonly ITestOutputHelper _output;

    public SoundManagerTests(ITestOutputHelper output)
        : base(bootsClient: true)
    {
        _output = output;
    }

    private static SoundManager Create()
    {
        ImmortalSingletonManager.Instance.InitializeSingletons();
        return SoundManager.Instance!;
    }

    /// <summary>
    /// The object stays inactive until SetUp has passed in the sounds and sources, because the
    /// manager already uses them as it wakes on activation. Each clip lasts one second and is named
    /// after its id.
    /// </summary>
    private static SoundManager WithPool(int sources, params SoundId[] ids)
    {
        var go = new GameObject("Sounds");
        go.SetActive(false);
        var pool = new List<AudioSource>();
        for (int i = 0; i < sources; i++)
        {
            pool.Add(new GameObject("S" + i, go.Transform).AddComponent<AudioSource>());
        }
        AudioSource background = new GameObject("Bg", go.Transform).AddComponent<AudioSource>();
        var sounds = ids.Select(id => new SoundInfo(id, new AudioClip(id.ToString(), 1f))).ToList();
        SoundManager manager = go.AddComponent<SoundManager>();
        manager.SetUp(sounds, pool, background, 1f);
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// With 0.1 s frames the volume moves by 0.1 a frame, so six frames take the menu theme from
    /// 0.60 to 0. The clip is swapped only at silence, then the fight theme rises and stops at
    /// 0.24.
    /// </summary>
    [Fact]
    public void TheMusicFadesOutSwitchesAndRisesToTheFightLevel()
    {
        SoundManager sounds = Create();
        AudioSource music = sounds.BackgroundSource!;
        var timeline = new List<string>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                EngineLoop.RunFrame(0.1f);
                // Written with the invariant culture so the lines match the expected text wherever
                // the test runs.
                timeline.Add(music.Clip?.Name + " " + music.Volume.ToString("0.00", CultureInfo.InvariantCulture));
            }
        }

        Frames(8);
        Assert.Equal("Theme_MainMenu 0.60", timeline[^1]);
        sounds.OnGameStarted();
        Frames(12);
        // Printed before the comparison, so the whole timeline is at hand when it fails.
        _output.WriteLine(string.Join("\n", timeline));

        Assert.Equal(
            new[]
            {
                "Theme_MainMenu 0.00", "Theme_MainMenu 0.10", "Theme_MainMenu 0.20", "Theme_MainMenu 0.30", "Theme_MainMenu 0.40",
                "Theme_MainMenu 0.50", "Theme_MainMenu 0.60", "Theme_MainMenu 0.60",
                "Theme_MainMenu 0.50", "Theme_MainMenu 0.40", "Theme_MainMenu 0.30", "Theme_MainMenu 0.20", "Theme_MainMenu 0.10", "Theme_MainMenu 0.00",
                "Theme_Fight 0.00", "Theme_Fight 0.10", "Theme_Fight 0.20", "Theme_Fight 0.24", "Theme_Fight 0.24", "Theme_Fight 0.24",
            },
            timeline);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The sound setting is stored before the manager is made, so it is read at start; music has
    /// nothing stored by this test and is not muted. Later changes in storage reach the sources
    /// through Configure.
    /// </summary>
    [Fact]
    public void SoundAndMusicFollowTheirOwnSettings()
    {
        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, false);
        SoundManager sounds = Create();
        Assert.All(sounds.Pool, s => Assert.True(s.Mute));
        Assert.False(sounds.BackgroundSource!.Mute);

        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, true);
        DataStorage.SetBool(DataStorage.StorageKey.Setting_Music, false);
        sounds.Configure();
        Assert.All(sounds.Pool, s => Assert.False(s.Mute));
        Assert.True(sounds.BackgroundSource!.Mute);
    }

    [Fact]
    public void ShortSoundsGoRoundThePool()
    {
        // The menu theme too: the manager starts it as it wakes.
        SoundManager sounds = WithPool(3, SoundId.Button_Simple, SoundId.Window_Show, SoundId.Theme_MainMenu);
        var used = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            sounds.OnCommonButtonClicked();
            used.Add(sounds.Pool.ToList().FindIndex(s => ReferenceEquals(AudioLog.Played[^1].Source, s)));
        }
        // The first sound uses source 1, not 0, so the index moves on before it is used; after 2
        // it wraps to 0.
        Assert.Equal(new[] { 1, 2, 0, 1 }, used);
        Assert.Equal(0.6f, AudioLog.Played[^1].Volume);
    }

    /// <summary>
    /// If the four lines are equally likely, 200 draws miss one with a chance of about 4 *
    /// 0.75^200, which is negligible. The names are sorted because a set has no order.
    /// </summary>
    [Fact]
    public void RandomLinesReachEveryChoice()
    {
        SoundManager sounds = Create();
        var heard = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            sounds.OnLoseFight();
            heard.Add(AudioLog.Played[^1].Clip.Name);
        }
        Assert.Equal(new[] { "Announcer_Lose_1", "Announcer_Lose_2", "Announcer_Lose_3", "Announcer_Lose_4" }, heard.OrderBy(n => n));
    }

    /// <summary>
    /// The fight theme is left out of the list. After 3 s, time enough for the fade, the source has
    /// no clip and is silent, so the old theme does not go on playing.
    /// </summary>
    [Fact]
    public void AMissingSoundIsReportedAndPlaysNothing()
    {
        ExpectLoggedError("Sound not found: Theme_Fight");
        SoundManager sounds = WithPool(2, SoundId.Theme_MainMenu);
        sounds.OnGameStarted();
        Assert.True(EngineLog.Contains(LogType.Error, "Sound not found: Theme_Fight"));
        EngineLoop.RunFrames(30, 0.1f);
        Assert.Null(sounds.BackgroundSource!.Clip);
        Assert.False(sounds.BackgroundSource!.IsPlaying);
    }

    /// <summary>
    /// Play comes in frames 0 to 7 and then stops. The gap passes 0.16 s in frame 8 at the
    /// earliest, which is why the finish is looked for from 8 to 10; the 0.2 s end sound is over
    /// long before frame 19.
    /// </summary>
    [Fact]
    public void AComplexSoundLoopsWhilePlayKeepsComing()
    {
        var go = new GameObject("Complex");
        AudioSource Source(string name, float length)
        {
            AudioSource s = new GameObject(name, go.Transform).AddComponent<AudioSource>();
            s.Clip = new AudioClip(name, length);
            return s;
        }
        var complex = new ComplexSoundSource { StartSound = Source("start", 0.2f), CenterLoopSound = Source("loop", 0.5f), FinishSound = Source("end", 0.2f) };
        var states = new List<ComplexSoundSource.State>();
        for (int frame = 0; frame < 20; frame++)
        {
            if (frame < 8)
            {
                complex.Play(); // keeps coming every 0.1 s, sooner than the 0.16 s limit
            }
            EngineLoop.RunFrame(0.1f);
            // The object is not a component, so the engine's frame does not update it and the test
            // has to.
            complex.Update(0.1f);
            states.Add(complex.ActiveState);
        }
        // The test does not set Loop on this source, so the flag was turned on by
        // ComplexSoundSource.
        Assert.True(complex.CenterLoopSound!.Loop);
        Assert.Equal(ComplexSoundSource.State.Start, states[0]);
        Assert.Contains(ComplexSoundSource.State.CenterLoop, states);
        Assert.Equal(ComplexSoundSource.State.CenterLoop, states[7]);
        int finish = states.IndexOf(ComplexSoundSource.State.Finish);
        Assert.InRange(finish, 8, 10);
        Assert.Equal(ComplexSoundSource.State.Idle, states[^1]);
    }
}
