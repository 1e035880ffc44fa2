namespace Engine.Hosts;

/// <summary>How much the ads SDK tells the log.</summary>
public enum AdsDebugLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
}
