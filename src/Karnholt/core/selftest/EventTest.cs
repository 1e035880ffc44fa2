using Engine;

namespace Core;

/// <summary>Self-test of the event bus: after four seconds of game time it launches one <see cref="CarEvent"/>.</summary>
public sealed class EventTest : Behaviour
{
    private readonly EventObserver<CarEvent> carObs = new();
    private float t1;
    private bool fired;

    protected override void Start() => carObs.Subscribe(OnCarSignal);

    protected override void Update()
    {
        t1 += Time.DeltaTime;
        if (!fired && t1 > 4f)
        {
            fired = true;
            new CarEvent { parameters = 100 }.Launch();
        }
    }

    private void OnCarSignal(CarEvent signal)
    {
    }
}
