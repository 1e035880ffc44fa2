using System;
using System.Collections.Generic;
using Core;
using Engine.Hosts;

namespace Karnholt;

/// <summary>
/// A full-screen ad at a few fixed respawns of the hero, when the server allows ads: only respawns at which ads
/// were allowed and ready are counted, and the count is never reset in a run. The 18th manager.
/// </summary>
public sealed class AdsManager : BaseManager<AdsManager>
{
    /// <summary>The game's ids at the ads service (settings).</summary>
    private const string _appIdAndroid = "karnholt-android";
    private const string _appIdIOS = "karnholt-ios";

    private readonly List<int> _showedRound = [2, 5, 10];
    private int _counter;
    private Action? _callback;

    public AdsManager()
    {
        IAdsSdk ads = AdsSdk.Current;
        if (NativeManager.PLATFORM_EDITOR)
        {
            if (!NativeManager.PLATFORM_WEBGL)
            {
                ads.SetDebugLevel(AdsDebugLevel.Info);
                ads.Initialize(_appIdAndroid, true);
            }
        }
        else if (NativeManager.PLATFORM_ANDROID)
        {
            ads.Initialize(_appIdAndroid, false);
        }
        else if (NativeManager.PLATFORM_IOS)
        {
            ads.Initialize(_appIdIOS, false);
        }
    }

    /// <summary>The respawn's hook: <paramref name="callback"/> continues the respawn, after the ad when one is shown.</summary>
    public void HandleAdsShow(Action callback)
    {
        _callback = callback;
        if (CanShowNormalAds())
        {
            _counter++;
            if (_showedRound.Contains(_counter))
            {
                ShowVideoAd();
                return;
            }
        }
        HandleCallback(false);
    }

    public bool CanShowNormalAds()
    {
        if (!RemoteSwitches.AdsEnabled)
        {
            return false;
        }
        bool ready = AdsSdk.Current.IsReady();
        Debug.Log("Ads ready: " + (ready ? "True" : "False"));
        return ready;
    }

    public void ShowVideoAd()
    {
        IAdsSdk ads = AdsSdk.Current;
        if (!ads.IsReady())
        {
            HandleCallback(false);
            return;
        }
        Debug.Log("Ads show");
        ads.Show(OnShowResult);
    }

    /// <summary>Ends a request: a shown ad is announced, then the waiting respawn goes on, once.</summary>
    public void HandleCallback(bool shown)
    {
        if (shown)
        {
            new AdsEvent(AdsEvent.Type.OnFinishShow).Launch();
        }
        Action? callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>Finished, skipped or failed, the ad is over.</summary>
    private void OnShowResult(AdsShowResult result) => HandleCallback(true);
}
