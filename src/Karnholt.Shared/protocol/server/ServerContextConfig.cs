namespace Karnholt.Server;

/// <summary>Timing of the server's response and inactive-peer sweeps.</summary>
public sealed class ServerContextConfig
{
    /// <summary>The longest a request may wait for its answer; the client's request time-out matches it.</summary>
    public const float ResponseMaxDelayInS = 8f;

    private long _updateResponsesPeriodInMs = 1000;

    /// <summary>Setting it keeps <see cref="UpdateResponsesPeriodInS"/> in step.</summary>
    public long UpdateResponsesPeriodInMs
    {
        get => _updateResponsesPeriodInMs;
        set
        {
            _updateResponsesPeriodInMs = value;
            UpdateResponsesPeriodInS = value / 1000f;
        }
    }

    public float UpdateResponsesPeriodInS { get; private set; } = 1f;

    public long UpdateInactivePeersPeriodInMs { get; set; } = 45000;
}
