using System;

namespace Karnholt;

/// <summary>
/// The countdown after the hero's death as the death match drives it. The countdown itself shows windows, so the
/// layer of the windows builds it and installs its maker in <see cref="DeathmatchGameplayManager.CreateRespawnCountdown"/>.
/// </summary>
public interface IRespawnCountdown
{
    /// <summary>The countdown was cut short: no new deploy follows it.</summary>
    bool Interrupted { get; }

    /// <summary>Starts the countdown; <paramref name="onDone"/> hears its end, cut short or not. Held strongly.</summary>
    void Launch(Action<IRespawnCountdown> onDone);

    /// <summary>Ends the countdown of a battle that is over without a word to the handler given at launch.</summary>
    void Abandon();
}
