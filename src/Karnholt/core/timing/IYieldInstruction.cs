namespace Core;

/// <summary>What a routine of <see cref="TimingManager"/> yields to wait; ticked until it is done.</summary>
public interface IYieldInstruction
{
    void Tick(TickType tickType);

    bool IsDone { get; }
}
