namespace Core;

/// <summary>Waits for the next frame tick; <see cref="Reset"/> makes it reusable.</summary>
public sealed class WaitForUpdateCM : IYieldInstruction
{
    private bool isUpdateCalled;

    public bool IsDone => isUpdateCalled;

    public void Tick(TickType tickType)
    {
        if (tickType == TickType.Update)
        {
            isUpdateCalled = true;
        }
    }

    public void Reset() => isUpdateCalled = false;
}
