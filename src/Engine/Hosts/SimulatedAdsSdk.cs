using System;

namespace Engine.Hosts;

/// <summary>
/// The ads SDK of the headless build: no ad is ready unless told so; a shown ad ends at the next frame boundary
/// with the scripted result (an ad shown while none is ready fails), so a show is always answered once.
/// </summary>
public sealed class SimulatedAdsSdk : CallJournal, IAdsSdk
{
    public bool Ready { get; set; }

    public AdsShowResult Result { get; set; } = AdsShowResult.Finished;

    public string GameId { get; private set; } = string.Empty;

    public bool TestMode { get; private set; }

    public AdsDebugLevel DebugLevel { get; private set; } = AdsDebugLevel.Error;

    public void SetDebugLevel(AdsDebugLevel level)
    {
        Record(nameof(SetDebugLevel), level);
        DebugLevel = level;
    }

    public void Initialize(string gameId, bool testMode)
    {
        Record(nameof(Initialize), gameId, testMode);
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
    }

    public bool IsReady() => Ready;

    public void Show(Action<AdsShowResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Record(nameof(Show));
        AdsShowResult result = Ready ? Result : AdsShowResult.Failed;
        HostCallbacks.Post(() => onResult(result));
    }
}
