using Engine;

namespace Core;

/// <summary>Waits until game time reaches construction time plus <c>seconds</c>: the deadline is fixed when the object is made, not when it is yielded.</summary>
public sealed class WaitForSecondsCM : IYieldInstruction
{
    private readonly float seconds;
    private readonly float timeToContimue;

    public WaitForSecondsCM(float seconds)
    {
        this.seconds = seconds;
        timeToContimue = Time.GameTime + seconds;
    }

    public float Seconds => seconds;

    public bool IsDone => Time.GameTime >= timeToContimue;

    public void Tick(TickType tickType)
    {
    }
}
