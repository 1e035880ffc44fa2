using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Feeds the server clock estimate: every lobby and fight update's timestamp, plus half the round trip, is one
/// sample. Decides when the collected samples are dropped and collection starts afresh.
/// </summary>
public sealed class TimeSyncManager : ServerEventManager<TimeSyncManager>
{
    private const int _defaultSyncAttempts = 250;
    private const int _afterHeroDiedSyncAttempts = 210;
    private const int _refreshSyncAttempts = 120;
    private const int _defaultResetSyncDelayInAttemts = 30;

    /// <summary>What local fight mode takes for the server's delay.</summary>
    private const long LocalFightDelayInMs = 10;

    private readonly EventObserver<AuthEvent> _authEventObserver = new();
    private readonly EventObserver<HeroEvent> _heroEventObserver = new();
    private readonly EventObserver<SceneContextEvent> _sceneContextEventObserver = new();
    private readonly EventObserver<WebPageEvent> _webPageEventObserver = new();
    private readonly EventObserver<AdsEvent> _adsEventObserver = new();
    private readonly bool _alwaysSyncTime = true;
    private readonly float _refreshSyncPeriod = 60.0f;

    private int _resetSyncCounterAfterAttemts = _defaultResetSyncDelayInAttemts;
    private int _syncCounter;
    private float _refreshSyncTimer;

    public TimeSyncManager()
    {
        _authEventObserver.Subscribe(OnAuthEvent);
        _heroEventObserver.Subscribe(OnHeroEvent);
        _sceneContextEventObserver.Subscribe(OnSceneContextEvent);
        _webPageEventObserver.Subscribe(OnWebPageEvent);
        _adsEventObserver.Subscribe(OnAdsEvent);
        _ = new TimingUpdate(OnUpdate);
    }

    /// <summary>One server timestamp in ms, as received.</summary>
    public void SyncTime(long recievedServerTimestamp)
    {
        if (_resetSyncCounterAfterAttemts == 0)
        {
            TimeInfo.ResetTimeSync();
            _syncCounter = _defaultSyncAttempts;
        }
        _resetSyncCounterAfterAttemts--;
        if (!_alwaysSyncTime && _syncCounter < 1)
        {
            return;
        }
        _syncCounter--;
        long sample = NetworkSettings.LocalFightMode
            ? TimeInfo.LocalTimestampInMilliseconds + LocalFightDelayInMs
            : recievedServerTimestamp + (RoundTripTime / 2);
        TimeInfo.SyncTime(sample);
        if (_syncCounter <= 0)
        {
            _refreshSyncTimer = _refreshSyncPeriod;
        }
    }

    /// <summary>The samples are dropped on the sample that finds this many to come.</summary>
    public void ResetTimeSync(int resetSyncCounterAfterAttemts) => _resetSyncCounterAfterAttemts = resetSyncCounterAfterAttemts;

    public void ContinueTimeSync(int syncAttempts) => _syncCounter = syncAttempts;

    private static int RoundTripTime => NetworkEngine.Instance?.Peer?.RoundTripTime ?? 0;

    /// <summary>A fresh login starts the collection anew after a few samples.</summary>
    private void OnAuthEvent(AuthEvent authEvent)
    {
        if (authEvent.AuthState == AuthManager.AuthState.Valid)
        {
            ResetTimeSync(_defaultResetSyncDelayInAttemts);
        }
    }

    protected override void OnServerEvent(IServerEvent serverEvent)
    {
        if (serverEvent.OperationCode == EventOperationCode.FightUpdate)
        {
            // A fight update without its timestamp is the fight mapping's to report; it skips the whole update.
            if (serverEvent.Data.TryGetValue(FightUpdateNetworkCode.EventParam.Timestamp, out object? fightValue) && fightValue is long fightTimestamp)
            {
                SyncTime(fightTimestamp);
            }
            return;
        }
        if (serverEvent.OperationCode != EventOperationCode.LobbyUpdate)
        {
            return;
        }
        if (serverEvent.Data.TryGetValue(LobbyUpdateNetworkCode.EventParam.Timestamp, out object? value) && value is long timestamp)
        {
            SyncTime(timestamp);
        }
        else
        {
            Debug.LogError("TimeSyncManager: event " + serverEvent.OperationCode + " carries no long timestamp");
        }
    }

    private void OnHeroEvent(HeroEvent heroEvent)
    {
        if (heroEvent.EventType == HeroEvent.Type.HeroCharacterDied)
        {
            ContinueTimeSync(_afterHeroDiedSyncAttempts);
        }
    }

    private void OnSceneContextEvent(SceneContextEvent sceneEvent)
    {
        if (sceneEvent.Type == SceneContextEvent.EventType.SceneLoaded && sceneEvent.Scene == SceneContext.SceneName.BattleScene)
        {
            ResetTimeSync(0);
        }
    }

    // A page that lost focus or a full-screen ad stalls the frames: the samples taken meanwhile are stale.
    private void OnWebPageEvent(WebPageEvent pageEvent)
    {
        if (pageEvent.EventType == WebPageEvent.Type.OnFocus)
        {
            ResetTimeSync(_defaultResetSyncDelayInAttemts);
        }
    }

    private void OnAdsEvent(AdsEvent adsEvent)
    {
        if (adsEvent.EventType == AdsEvent.Type.OnFinishShow)
        {
            ResetTimeSync(_defaultResetSyncDelayInAttemts);
        }
    }

    private void OnUpdate()
    {
        if (_syncCounter > 0)
        {
            return;
        }
        _refreshSyncTimer -= Time.DeltaTime;
        if (_refreshSyncTimer < 0f)
        {
            ContinueTimeSync(_refreshSyncAttempts);
        }
    }
}
