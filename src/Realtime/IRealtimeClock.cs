namespace Realtime;

/// <summary>The monotonic time a peer measures timeouts and round trips with; tests step their own.</summary>
public interface IRealtimeClock
{
    long ElapsedMilliseconds { get; }
}
