namespace Core;

/// <summary>The event the framework's self-test launches.</summary>
public sealed class CarEvent : Event
{
    public int parameters = 20;
}
