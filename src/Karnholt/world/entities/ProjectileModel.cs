using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A projectile's config and sounds. Its object's audio sources, in component order, are its metal hits, its rock hits
/// and, when it has one, its deploy sound. It has no visual: the template's own look is the projectile's.
/// </summary>
public class ProjectileModel : Model
{
    private static readonly List<AudioSource> Sources = new();

    private AudioSource[] _hitMetalSounds = [];
    private AudioSource[] _hitRockSounds = [];
    private AudioSource? _deploySound;

    public ProjectileConfig ProjectileConfig { get; set; } = new();

    public int HitMetalSoundsAmount { get; private set; } = 1;

    public int HitRockSoundsAmount { get; private set; } = 1;

    public bool HasSoundOnDeploy { get; private set; }

    public AudioSource? DeploySound => _deploySound;

    public void PlaySoundOnDeploy()
    {
        if (_deploySound != null && IsSoundOn())
        {
            _deploySound.Play();
        }
    }

    public void PlayImpactMetalSound() => PlayOneOf(_hitMetalSounds);

    public void PlayImpactRockSound() => PlayOneOf(_hitRockSounds);

    /// <summary>What the template sets: how many of its sources are metal hits and rock hits, and whether a deploy sound follows.</summary>
    internal void SetUp(int hitMetalSoundsAmount, int hitRockSoundsAmount, bool hasSoundOnDeploy)
    {
        HitMetalSoundsAmount = hitMetalSoundsAmount;
        HitRockSoundsAmount = hitRockSoundsAmount;
        HasSoundOnDeploy = hasSoundOnDeploy;
    }

    /// <summary>Splits the object's sources in component order; a template with fewer sources than it names gets those there are.</summary>
    protected override void Awake()
    {
        GameObject.GetComponents(Sources);
        int named = HitMetalSoundsAmount + HitRockSoundsAmount + (HasSoundOnDeploy ? 1 : 0);
        if (Sources.Count < named)
        {
            Debug.LogError(FormattableString.Invariant($"Projectile {Name} has {Sources.Count} audio sources, fewer than the {named} it names"));
        }
        int next = 0;
        _hitMetalSounds = Take(HitMetalSoundsAmount, ref next);
        _hitRockSounds = Take(HitRockSoundsAmount, ref next);
        _deploySound = HasSoundOnDeploy && next < Sources.Count ? Sources[next] : null;
        Sources.Clear();
    }

    private static AudioSource[] Take(int amount, ref int next)
    {
        int count = Math.Clamp(Sources.Count - next, 0, Math.Max(amount, 0));
        var taken = new AudioSource[count];
        for (int i = 0; i < count; i++)
        {
            taken[i] = Sources[next++];
        }
        return taken;
    }

    private static bool IsSoundOn()
    {
        SoundManager? sounds = SoundManager.Instance;
        return sounds != null && sounds.IsSoundOn();
    }

    private static void PlayOneOf(AudioSource[] sources)
    {
        if (sources.Length > 0 && IsSoundOn())
        {
            sources[EngineRandom.Range(0, sources.Length)].Play();
        }
    }
}
