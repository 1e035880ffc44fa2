/*
 * Turns done on the first FixedUpdate tick and ignores other tick types.
 */
namespace Core;

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdateCM : IYieldInstruction
{
    /// <summary>
    /// Stays true once set, so another wait needs a new object.
    /// </summary>
    private bool isUpdateCalled;

    public bool IsDone => isUpdateCalled;

    public void Tick(TickType tickType)
    {
        if (tickType == TickType.FixedUpdate)
        {
            isUpdateCalled = true;
        }
    }
}
