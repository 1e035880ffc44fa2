using System;

namespace Engine.Hosts;

/// <summary>The full-screen ads SDK: initialise with a game id, ask whether the default placement is ready, show it.</summary>
public interface IAdsSdk
{
    void SetDebugLevel(AdsDebugLevel level);

    void Initialize(string gameId, bool testMode);

    bool IsReady();

    /// <summary>Shows the default placement; <paramref name="onResult"/> is called exactly once, later, on the main thread.</summary>
    void Show(Action<AdsShowResult> onResult);
}
