using System;
using System.Collections;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The death match: deploys the hero into the fight through the server at once, and after each death of the hero
/// runs the respawn countdown and asks for the hero again. A deploy that fails takes the player to the lobby and
/// has the connection rebuilt.
/// </summary>
public sealed class DeathmatchGameplayManager : BaseGameplayManager
{
    public const string StartFailedMessage = "Cannot start round";
    public const string RespawnAnalyticsEvent = "RespawnInFight";

    /// <summary>After a death, how long before the countdown starts if the hero is still dead.</summary>
    public const float RespawnCheckDelay = 0.2f;

    /// <summary>After the countdown, how long before the deploy is asked for.</summary>
    public const float RedeployDelay = 0.1f;

    private readonly EventObserver<HeroEvent> _heroEventObserver = new();
    private IRespawnCountdown? _respawnTask;
    private IEnumerator? _respawnRoutine;
    private bool _disposed;

    static DeathmatchGameplayManager()
    {
        EngineHost.RegisterReset(static () => CreateRespawnCountdown = null);
    }

    public DeathmatchGameplayManager()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
        StartFight(0f);
    }

    /// <summary>Makes the respawn countdown; the windows' layer installs it, as the countdown drives windows.</summary>
    public static Func<IRespawnCountdown>? CreateRespawnCountdown { get; set; }

    /// <summary>The countdown running now, if any.</summary>
    public IRespawnCountdown? RespawnTask => _respawnTask;

    public static bool IsHeroCharactedDeadNow()
    {
        CharacterBehaviour? character = Hero.Instance.ActiveFightCharacter;
        return !EngineObject.IsAlive(character) || character!.CharacterModel.HealthPoints <= 0;
    }

    /// <summary>Asks the server to deploy the hero after <paramref name="delay"/> seconds.</summary>
    public void StartFight(float delay)
    {
        if (_disposed)
        {
            return;
        }
        var task = new StartFightTask { DelayTimer = delay };
        task.AddOnFail(OnStartFightFailed);
        task.Launch();
    }

    public void OnHeroEvent(HeroEvent heroEvent)
    {
        if (heroEvent.EventType == HeroEvent.Type.HeroCharacterDied)
        {
            _respawnRoutine = RespawnAfterDeath();
            TimingManager.Instance?.StartCoroutine(_respawnRoutine);
        }
    }

    public void OnHeroSpawnTaskDone(IRespawnCountdown task)
    {
        if (ReferenceEquals(task, _respawnTask))
        {
            _respawnTask = null;
        }
        if (!_disposed && !task.Interrupted && IsHeroCharactedDeadNow())
        {
            StartFight(RedeployDelay);
        }
    }

    /// <summary>Unsubscribes, stops a respawn not yet begun and ends a countdown still held; later answers to its deploys are ignored.</summary>
    protected override void OnDispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Debug.Log("DeathmatchGameplayManager:Dispose", Debug.Type.Gameplay);
        _heroEventObserver.Unsubscribe();
        if (_respawnRoutine != null)
        {
            TimingManager.Instance?.StopCoroutine(_respawnRoutine);
            _respawnRoutine = null;
        }
        EndCountdown();
    }

    private IEnumerator RespawnAfterDeath()
    {
        yield return new WaitForSecondsCM(RespawnCheckDelay);
        if (_disposed || !IsHeroCharactedDeadNow())
        {
            yield break;
        }
        // One countdown at a time: one left from an earlier death would run on unowned.
        EndCountdown();
        IRespawnCountdown? task = CreateRespawnCountdown?.Invoke();
        if (task == null)
        {
            Debug.LogError("DeathmatchGameplayManager: no respawn countdown is installed");
            yield break;
        }
        _respawnTask = task;
        task.Launch(OnHeroSpawnTaskDone);
        AnalyticsManager.Event(RespawnAnalyticsEvent, 0f);
    }

    private void EndCountdown()
    {
        IRespawnCountdown? task = _respawnTask;
        _respawnTask = null;
        task?.Abandon();
    }

    private void OnStartFightFailed(StartFightTask task)
    {
        if (_disposed)
        {
            return;
        }
        Debug.LogError(StartFailedMessage);
        GameServerConnectionManager.Instance?.SetConnectionInvalid();
        // Never inside the battle's own set-up, where a deploy that cannot be sent fails at once.
        BattleLifeCycle.LeaveForLobbyOnNextFrame();
    }
}
