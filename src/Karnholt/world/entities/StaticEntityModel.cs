namespace Karnholt;

/// <summary>A pickup's state and config; its visual, on the same object, mirrors the state.</summary>
public class StaticEntityModel : Model
{
    private State _currentState;

    /// <summary>What the pickup is doing. <see cref="State.Dead"/> never comes from the server: a taking ends in it.</summary>
    public enum State
    {
        Idle = 0,
        Spawning = 1,
        DroppingByCharacter = 2,
        BeingTakenByCharacter = 3,
        Dead = 4,
    }

    public State CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            if (StaticEntityVisual != null)
            {
                StaticEntityVisual.CurrentState = value;
            }
        }
    }

    public short StaticEntityId
    {
        get => NumericIdentity;
        set => NumericIdentity = value;
    }

    public StaticEntityConfig? StaticEntityConfig { get; set; }

    public StaticEntityVisual? StaticEntityVisual { get; set; }

    protected override void Awake()
    {
        StaticEntityVisual = GetComponent<StaticEntityVisual>();
        Visual = StaticEntityVisual;
    }
}
