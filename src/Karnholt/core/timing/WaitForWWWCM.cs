using Engine;

namespace Core;

/// <summary>Waits until an engine web request (or any engine operation) is done.</summary>
public sealed class WaitForWWWCM : IYieldInstruction
{
    private readonly IAsyncOperation www;

    public WaitForWWWCM(IAsyncOperation www)
    {
        this.www = www;
    }

    public bool IsDone => www.IsDone;

    public void Tick(TickType tickType)
    {
    }
}
