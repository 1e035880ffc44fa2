/*
 * Finishes when a LateUpdate tick arrives; other tick types leave it waiting.
 */
namespace Core;

/// <summary>Waits for the next after-frame tick.</summary>
public sealed class WaitForEndOfFrameCM : IYieldInstruction
{
    /// <summary>
    /// Never returns to false, so one instance serves a single wait.
    /// </summary>
    private bool isLateUpdateCalled;

    public bool IsDone => isLateUpdateCalled;

    public void Tick(TickType tickType)
    {
        if (tickType == TickType.LateUpdate)
        {
            isLateUpdateCalled = true;
        }
    }
}
