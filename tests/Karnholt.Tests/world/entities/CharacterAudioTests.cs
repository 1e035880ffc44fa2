/*
 * Drives CharacterAudio through its event methods and reads back what AudioLog recorded: the clip,
 * its volume and the source that played it. Voice builds the subject, creating the sources first
 * and passing them to SetUp before an event is raised. The tests then check the clip sets, the
 * rotation through the sources, and the result of an empty source list.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Entities;

/// <summary>A character's voices: which clips each kind says at what volume, and the turn of its sources.</summary>
public sealed class CharacterAudioTests : BattleTest
{
    /// <summary>
    /// The returned list is the one handed to SetUp, so a source's index in it tells whose turn it
    /// was. With sources at 0 the list is empty rather than null.
    /// </summary>
    private static (CharacterAudio Audio, List<AudioSource> Sources) Voice(CharacterAudio.CharacterType type, int sources = 3)
    {
        var go = new GameObject("Voice");
        var list = new List<AudioSource>();
        for (int i = 0; i < sources; i++)
        {
            list.Add(go.AddComponent<AudioSource>());
        }
        CharacterAudio audio = go.AddComponent<CharacterAudio>();
        audio.SetUp(type, list);
        return (audio, list);
    }

    public static TheoryData<CharacterAudio.CharacterType, string, int[], float> Voices => new()
    {
        { CharacterAudio.CharacterType.Dwarf, "hero attack", [13, 14, 15], 0.4f },
        { CharacterAudio.CharacterType.Dwarf, "enemy attack", [8, 9, 10, 11, 12], 0.4f },
        { CharacterAudio.CharacterType.Dwarf, "death", [16, 17, 18, 19, 20], 0.2f },
        { CharacterAudio.CharacterType.SkeletonWarrior, "hero attack", [49, 50], 0.9f },
        { CharacterAudio.CharacterType.SkeletonWarrior, "enemy attack", [49, 50], 0.9f },
        { CharacterAudio.CharacterType.SkeletonWarrior, "death", [51, 52], 0.4f },
        { CharacterAudio.CharacterType.SkeletonKing, "enemy attack", [53, 54, 63], 0.4f },
        { CharacterAudio.CharacterType.SkeletonKing, "death", [55, 64, 65], 0.4f },
        { CharacterAudio.CharacterType.BarbarianGirl, "hero attack", [56, 57, 58, 59], 0.4f },
        { CharacterAudio.CharacterType.BarbarianGirl, "death", [60, 61, 62], 0.4f },
        { CharacterAudio.CharacterType.BarbarianGirl, "hero steps", [21, 22, 23, 24], 0.3f },
        { CharacterAudio.CharacterType.SkeletonKing, "enemy steps", [21, 22, 23, 24], 0.3f },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void EachKindSaysItsOwnClipsAtItsVolume(CharacterAudio.CharacterType type, string voice, int[] ids, float volume)
    {
        (CharacterAudio audio, _) = Voice(type);
        // An unlisted voice name falls through to the enemy steps, so a misspelt row would compare
        // the wrong clips.
        Action say = voice switch
        {
            "hero attack" => audio.OnHeroStartAtack,
            "enemy attack" => audio.OnEnemyStartAtack,
            "death" => audio.OnDeath,
            "hero steps" => audio.OnHeroSteps,
            _ => audio.OnEnemySteps,
        };

        // The assertion below wants the full set of ids, not a subset, so there must be enough
        // calls for the rarest pick to turn up among as many as five clips.
        for (int i = 0; i < 80; i++)
        {
            say();
        }

        // Casting an id to SoundId and printing it gives the expected clip name, so enum member
        // names and clip names have to stay equal.
        Assert.Equal(ids.Select(id => ((SoundId)id).ToString()).Order(), AudioLog.Played.Select(p => p.Clip.Name).Distinct().Order());
        Assert.All(AudioLog.Played, p => Assert.Equal(volume, p.Volume));
    }

    [Fact]
    public void VoicesTakeTheSourcesInTurnAndTheTurnMovesOnWhileSoundIsOff()
    {
        (CharacterAudio audio, List<AudioSource> sources) = Voice(CharacterAudio.CharacterType.Dwarf);
        var used = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            audio.OnEnemySteps();
            used.Add(sources.IndexOf(AudioLog.Played[^1].Source));
        }
        // The first voice goes to index 1, not 0, and the turn wraps after index 2.
        Assert.Equal(new[] { 1, 2, 0, 1, 2 }, used);

        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, false);
        // The muted death plays nothing yet uses up index 0, so the next audible one lands on
        // index 1. Had the turn stood still, it would be index 0.
        audio.OnDeath();
        Assert.Equal(5, AudioLog.Played.Count);
        DataStorage.SetBool(DataStorage.StorageKey.Setting_Sound, true);
        audio.OnDeath();
        Assert.Same(sources[1], AudioLog.Played[^1].Source);
    }

    [Fact]
    public void ABodyWithoutSourcesStaysSilentAndSaysSoOnce()
    {
        ExpectLoggedError("has no audio sources");
        (CharacterAudio audio, _) = Voice(CharacterAudio.CharacterType.Dwarf, sources: 0);
        audio.OnHeroSteps();
        audio.OnDeath();

        Assert.Empty(AudioLog.Played);
        // Two voices were asked for, so a message per call would make two errors here.
        Assert.Single(Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
    }
}
