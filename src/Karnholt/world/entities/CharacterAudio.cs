using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A character's voice, chosen by its kind: attack shouts, steps and the death cry, each a random clip of its set,
/// played round-robin over the body's sources so that several voices of one character may overlap.
/// </summary>
public class CharacterAudio : Behaviour
{
    private const float AttackVolume = 0.4f;
    private const float StepVolume = 0.3f;

    private static readonly SoundId[] Steps = [SoundId.CharacterStep_1, SoundId.CharacterStep_2, SoundId.CharacterStep_3, SoundId.CharacterStep_4];
    private static readonly SoundId[] DwarfEnemyAttack =
        [SoundId.Dwarf_AttackEnemy_1, SoundId.Dwarf_AttackEnemy_2, SoundId.Dwarf_AttackEnemy_3, SoundId.Dwarf_AttackEnemy_4, SoundId.Dwarf_AttackEnemy_5];

    // By kind, in the order of CharacterType.
    private static readonly Voice[] HeroAttack =
    [
        new([SoundId.Dwarf_AttackHero_1, SoundId.Dwarf_AttackHero_2, SoundId.Dwarf_AttackHero_3], AttackVolume),
        new([SoundId.SkeletonWarrior_Attack_1, SoundId.SkeletonWarrior_Attack_2], 0.9f),
        new([SoundId.SkeletonKing_Attack_1, SoundId.SkeletonKing_Attack_2, SoundId.SkeletonKing_Attack_3], AttackVolume),
        new([SoundId.BarbarianGirl_Attack_1, SoundId.BarbarianGirl_Attack_2, SoundId.BarbarianGirl_Attack_3, SoundId.BarbarianGirl_Attack_4], AttackVolume),
    ];

    private static readonly Voice[] Death =
    [
        new([SoundId.Dwarf_Dead_1, SoundId.Dwarf_Dead_2, SoundId.Dwarf_Dead_3, SoundId.Dwarf_Dead_4, SoundId.Dwarf_Dead_5], 0.2f),
        new([SoundId.SkeletonWarrior_Death_1, SoundId.SkeletonWarrior_Death_2], 0.4f),
        new([SoundId.SkeletonKing_Death_1, SoundId.SkeletonKing_Death_2, SoundId.SkeletonKing_Death_3], 0.4f),
        new([SoundId.BarbarianGirl_Death_1, SoundId.BarbarianGirl_Death_2, SoundId.BarbarianGirl_Death_3], 0.4f),
    ];

    private CharacterType _type;
    private List<AudioSource> _sources = new();
    private int _quoueIndex;
    private bool _noSourcesLogged;

    public enum CharacterType
    {
        Dwarf = 0,
        SkeletonWarrior = 1,
        SkeletonKing = 2,
        BarbarianGirl = 3,
    }

    public CharacterType Type => _type;

    public void OnHeroStartAtack() => Play(HeroAttack[(int)_type]);

    /// <summary>Other players' dwarves shout their own lines; every other kind shouts as the hero's would.</summary>
    public void OnEnemyStartAtack()
    {
        if (_type == CharacterType.Dwarf)
        {
            Play(DwarfEnemyAttack, AttackVolume);
        }
        else
        {
            OnHeroStartAtack();
        }
    }

    public void OnHeroSteps() => Play(Steps, StepVolume);

    public void OnEnemySteps() => Play(Steps, StepVolume);

    public void OnDeath() => Play(Death[(int)_type]);

    /// <summary>
    /// The next source plays the clip, when sound is on; the turn moves on even when it is off. A body without
    /// sources stays silent (said once).
    /// </summary>
    public void PlayInQuoue(AudioClip? clip, float volume)
    {
        if (_sources.Count == 0)
        {
            if (!_noSourcesLogged)
            {
                _noSourcesLogged = true;
                Debug.LogError("The voice of " + Name + " has no audio sources");
            }
            return;
        }
        _quoueIndex++;
        if (_quoueIndex >= _sources.Count)
        {
            _quoueIndex = 0;
        }
        SoundManager? sounds = SoundManager.Instance;
        if (sounds == null || !sounds.IsSoundOn())
        {
            return;
        }
        AudioSource source = _sources[_quoueIndex];
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    internal void SetUp(CharacterType type, List<AudioSource> sources)
    {
        _type = type;
        _sources = sources;
    }

    private void Play(Voice voice) => Play(voice.Ids, voice.Volume);

    private void Play(SoundId[] ids, float volume) => PlayInQuoue(SoundManager.Instance?.GetRandomClip(ids), volume);

    private readonly record struct Voice(SoundId[] Ids, float Volume);
}
