/*
 * Routes two kinds of event to the UI manager it is given. A situation event is matched to a
 * notification key and a minimum interval, and becomes a popup unless the same type was shown too
 * recently; a scene event that announces loading clears the windows. Both subscriptions are made
 * in the constructor, so building an instance is enough to start it. The show times are static, so
 * a handler built later still honours intervals begun under an earlier one.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>Turns situations into notifications (some at most once per interval) and throws all windows away when a scene starts.</summary>
public sealed class UIManagerEventsHandler
{
    /// <summary>
    /// Last time each throttled situation was shown, in milliseconds; 0 stands for not shown yet.
    /// </summary>
    private static readonly Dictionary<SituationEvent.Type, long> _lastShowTimestamp = NewTimestamps();

    private readonly UIManager _uiManager;
    private readonly EventObserver<SituationEvent> _situationObserver = new();
    private readonly EventObserver<SceneContextEvent> _sceneObserver = new();

    static UIManagerEventsHandler()
    {
        // The intervals outlive scenes, not the process: a reset is a new process.
        EngineHost.RegisterReset(static () =>
        {
            // The field is readonly, so the same dictionary is emptied and refilled rather than
            // replaced.
            _lastShowTimestamp.Clear();
            foreach (KeyValuePair<SituationEvent.Type, long> pair in NewTimestamps())
            {
                _lastShowTimestamp[pair.Key] = pair.Value;
            }
        });
    }

    public UIManagerEventsHandler(UIManager uiManager)
    {
        _uiManager = uiManager;
        _situationObserver.Subscribe(OnSituation);
        _sceneObserver.Subscribe(OnSceneContext);
    }

    /// <summary>
    /// An interval of 0 bypasses the timestamps entirely. A situation type without an arm here
    /// throws, so a new type needs one before it is launched.
    /// </summary>
    private void OnSituation(SituationEvent e)
    {
        (string key, long interval) = e.SituationType switch
        {
            SituationEvent.Type.UnknownError => ("[notification_unknownError]", 0L),
            SituationEvent.Type.EnableInternetError => ("[notification_enableInternetError]", 5000L),
            SituationEvent.Type.InternetConnectionError => ("[notification_internetConnectionError]", 3000L),
            SituationEvent.Type.GameLogicError => ("[notification_gameLogicError]", 0L),
            SituationEvent.Type.NeedMoreResourceForPurchase => ("[notification_needMoreResourceForPurchase]", 0L),
            SituationEvent.Type.ServerListTask_ModelNull => ("[notification_getServerList_modelNull]", 3000L),
            SituationEvent.Type.ServerListTask_NoServers => ("[notification_getServerList_serversZero]", 3000L),
            SituationEvent.Type.ServerTopRatingModelFailed => ("[notification_serverTopRatingModelFailed]", 0L),
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.SituationType, "No notification for this situation"),
        };
        if (interval > 0)
        {
            long now = TimeInfo.LocalTimestampInMilliseconds;
            // Dropped events do not move the timestamp, so a steady stream still shows once per
            // interval. With 3000 ms and a popup at 10000, an event at 12999 is dropped and one at
            // 13000 is shown.
            if (now - _lastShowTimestamp.GetValueOrDefault(e.SituationType) < interval)
            {
                return;
            }
            _lastShowTimestamp[e.SituationType] = now;
        }
        _uiManager.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs(key));
    }

    private void OnSceneContext(SceneContextEvent e)
    {
        if (e.Type == SceneContextEvent.EventType.SceneStartLoading)
        {
            _uiManager.DestroyAllWindows();
        }
    }

    /// <summary>
    /// The seeded zeros equal what GetValueOrDefault returns for an absent key, so a type missing
    /// from this list is throttled the same way.
    /// </summary>
    private static Dictionary<SituationEvent.Type, long> NewTimestamps()
    {
        var map = new Dictionary<SituationEvent.Type, long>();
        foreach (SituationEvent.Type type in new[]
        {
            SituationEvent.Type.UnknownError, SituationEvent.Type.EnableInternetError, SituationEvent.Type.InternetConnectionError,
            SituationEvent.Type.GameLogicError, SituationEvent.Type.NeedMoreResourceForPurchase, SituationEvent.Type.ServerListTask_NoServers,
            SituationEvent.Type.ServerListTask_ModelNull,
        })
        {
            map[type] = 0;
        }
        return map;
    }
}
