using System.Globalization;
using Core;

namespace Karnholt;

/// <summary>
/// A step of the road to the game server failed and is tried again after a pause: the step and why, in words that
/// name the address asked. Each failure is logged once as a warning, a fault the client recovers from by retrying.
/// </summary>
public sealed class ConnectionFailedEvent : Event
{
    public ConnectionFailedEvent(GameServerConnectionManager.ConnectingState step, string cause)
    {
        Step = step;
        Cause = cause;
    }

    public GameServerConnectionManager.ConnectingState Step { get; }

    public string Cause { get; }

    /// <summary>Logs the failure with the pause before the next try, then launches it.</summary>
    public static void Report(GameServerConnectionManager.ConnectingState step, string cause, float retryInSec)
    {
        Debug.LogWarning("Connection failed at " + step + ": " + cause + "; trying again in " + retryInSec.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        new ConnectionFailedEvent(step, cause).Launch();
    }
}
