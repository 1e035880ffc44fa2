namespace Engine.Hosts;

/// <summary>How a shown ad ended.</summary>
public enum AdsShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
