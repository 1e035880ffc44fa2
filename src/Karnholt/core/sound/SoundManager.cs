/*
 * Plays short sounds and one background theme for the game's interface and fights. The On...
 * methods look a clip up in the sound table and either play it at once on the next pool source or
 * record it as the wanted theme. Update compares that wanted theme with the clip on the music
 * source and fades a little each frame until they agree. SetUp has to supply the table and the
 * sources before Awake runs, since Awake applies the mute settings to them and asks for the menu
 * theme.
 */
using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// Interface sounds and announcer lines, played round-robin on a pool of sources, and one background theme
/// that fades out, switches and fades in to its own level whenever the wanted theme changes.
/// </summary>
public sealed class SoundManager : ImmortalSingleton<SoundManager>
{
    private const float _maxBackgroundMainMenuVolume = 0.6f;
    private const float _maxBackgroundFightVolume = 0.24f;
    /// <summary>
    /// At or below this volume the old theme counts as faded out and the clip may be exchanged.
    /// </summary>
    private const float SwitchVolume = 0.01f;

    private static readonly SoundId[] CountdownZero = [SoundId.Announcer_Countdown_0_1, SoundId.Announcer_Countdown_0_2];
    private static readonly SoundId[] LoseLines = [SoundId.Announcer_Lose_1, SoundId.Announcer_Lose_2, SoundId.Announcer_Lose_3, SoundId.Announcer_Lose_4];
    private static readonly SoundId[] PrepareLines = [SoundId.Announcer_Prepare_1, SoundId.Announcer_Prepare_2];

    /// <summary>
    /// The wanted theme is static, so it belongs to the class rather than to one object, and the
    /// host reset clears clip and id together.
    /// </summary>
    private static AudioClip? _nextBackgroundSound;
    private static SoundId _nextBackgroundSoundId;

    private List<SoundInfo> _sounds = new();
    private List<AudioSource> _auidoSourceQuoue = new();
    private AudioSource? _auidoSourceBackground;
    private float _volumeChangeSpeed = 1f;
    private int _quoueIndex;

    static SoundManager()
    {
        EngineHost.RegisterReset(static () =>
        {
            _nextBackgroundSound = null;
            _nextBackgroundSoundId = default;
        });
    }

    public static SoundId NextBackgroundSoundId => _nextBackgroundSoundId;

    public AudioSource? BackgroundSource => _auidoSourceBackground;

    public IReadOnlyList<AudioSource> Pool => _auidoSourceQuoue;

    /// <summary>
    /// Settings are read only when this runs, so it has to be called again after a sound or music
    /// setting changes. Sources are muted, not stopped, so the theme and its fades carry on
    /// unheard.
    /// </summary>
    public void Configure()
    {
        bool soundOn = IsSoundOn();
        foreach (AudioSource source in _auidoSourceQuoue)
        {
            source.Mute = !soundOn;
        }
        if (_auidoSourceBackground != null)
        {
            _auidoSourceBackground.Mute = !DataStorage.GetBool(DataStorage.StorageKey.Setting_Music, true);
        }
    }

    public bool IsSoundOn() => DataStorage.GetBool(DataStorage.StorageKey.Setting_Sound, true);

    public AudioClip? GetClip(SoundId id)
    {
        // The first row with the id wins. A row may itself hold a null clip, which is returned
        // without an error.
        foreach (SoundInfo info in _sounds)
        {
            if (info.id == id)
            {
                return info.clip;
            }
        }
        Debug.LogError("Sound not found: " + id);
        return null;
    }

    public AudioClip? GetRandomClip(SoundId[] ids) => GetClip(ids[EngineRandom.Range(0, ids.Length)]);

    public void PlayInQuoue(AudioClip? clip, float volume)
    {
        if (_auidoSourceQuoue.Count == 0)
        {
            return;
        }
        // The index moves before use: a pool of three plays on entries 1, 2, 0, 1 and so on, and a
        // pool of one stays on 0. A source that comes round again gets the new clip even if its
        // last one is still playing.
        _quoueIndex++;
        if (_quoueIndex >= _auidoSourceQuoue.Count)
        {
            _quoueIndex = 0;
        }
        AudioSource source = _auidoSourceQuoue[_quoueIndex];
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    public void OnGameStarted() => SetNextTheme(SoundId.Theme_Fight);

    public void OnGameFinished() => SetNextTheme(SoundId.Theme_MainMenu);

    public void OnCommonButtonClicked() => PlayInQuoue(GetClip(SoundId.Button_Simple), 0.6f);

    public void OnButtonFightClicked() => PlayInQuoue(GetClip(SoundId.Button_Simple), 0.6f);

    public void OnBlacksmithButtonClicked() => PlayInQuoue(GetClip(SoundId.Button_Forge), 0.6f);

    public void OnButtonResourcesClicked() => PlayInQuoue(GetClip(SoundId.Button_Resources), 0.6f);

    public void OnDisabledButtonClicked() => PlayInQuoue(GetClip(SoundId.Button_Disabled), 0.6f);

    public void OnWindowShown() => PlayInQuoue(GetClip(SoundId.Window_Show), 0.6f);

    public void OnWindowHided() => PlayInQuoue(GetClip(SoundId.Window_Hide), 0.6f);

    public void OnQuestDone() => PlayInQuoue(GetClip(SoundId.Announcer_Mission_Complete), 0.6f);

    public void OnHeroCollectedItem() => PlayInQuoue(GetClip(SoundId.ItemCollect), 0.6f);

    public void OnCountdown3() => PlayInQuoue(GetClip(SoundId.Announcer_Countdown_3), 1f);

    public void OnCountdown2() => PlayInQuoue(GetClip(SoundId.Announcer_Countdown_2), 1f);

    public void OnUICountdown1() => PlayInQuoue(GetClip(SoundId.Announcer_Countdown_1), 1f);

    public void OnCountdown0() => PlayInQuoue(GetRandomClip(CountdownZero), 1f);

    public void OnLoseFight() => PlayInQuoue(GetRandomClip(LoseLines), 1f);

    public void OnPrepareFight() => PlayInQuoue(GetRandomClip(PrepareLines), 1f);

    /// <summary>What the template supplies: the sound table, the pool of short-sound sources, the music source, the fade speed.</summary>
    internal void SetUp(List<SoundInfo> sounds, List<AudioSource> pool, AudioSource background, float volumeChangeSpeed)
    {
        _sounds = sounds;
        _auidoSourceQuoue = pool;
        _auidoSourceBackground = background;
        _volumeChangeSpeed = volumeChangeSpeed;
    }

    protected override void Awake()
    {
        // The base call makes the root object persistent, which lets the music outlive a scene
        // load.
        base.Awake();
        Configure();
        // Requests the menu theme as the first one; with an empty sound table the lookup would log
        // an error and leave no theme wanted.
        OnGameFinished();
    }

    protected override void Update()
    {
        AudioSource? background = _auidoSourceBackground;
        // Without a wanted clip the current music keeps its clip and volume.
        if (background == null || _nextBackgroundSound == null)
        {
            return;
        }
        float step = Time.DeltaTime * _volumeChangeSpeed;
        // If the wanted theme changes back before the exchange, the clips match again and the
        // volume simply climbs back from where it was.
        if (background.Clip != _nextBackgroundSound)
        {
            if (background.Volume > SwitchVolume)
            {
                // At speed 1 and 0.1 s frames, 0.6 takes six updates to reach about 0; the seventh
                // exchanges the clip, and the fight theme then rises through 0.1 and 0.2 to 0.24.
                background.Volume -= step;
                return;
            }
            background.Clip = _nextBackgroundSound;
            // The new clip starts at the faded-out volume, and its rise begins with the next
            // Update.
            background.Play();
            return;
        }
        // The rise stops at the theme's level instead of overshooting it by the last step.
        float target = _nextBackgroundSoundId == SoundId.Theme_Fight ? _maxBackgroundFightVolume : _maxBackgroundMainMenuVolume;
        if (background.Volume < target)
        {
            background.Volume = Mathf.MoveTowards(background.Volume, target, step);
        }
    }

    private void SetNextTheme(SoundId id)
    {
        // Only records the wish; Update does the switching. An id missing from the table leaves
        // the clip null, which halts the fading until another theme is found.
        _nextBackgroundSoundId = id;
        _nextBackgroundSound = GetClip(id);
    }
}
