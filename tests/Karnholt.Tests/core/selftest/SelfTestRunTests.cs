/*
 * Runs the three self-test components together in one engine for five simulated seconds, 20 frames
 * of 0.25 s, and checks the complete log. An own observer confirms that the car event came once
 * with its parameter.
 */
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class SelfTestRunTests : KarnholtTest
{
    private readonly EventObserver<CarEvent> _cars = new();
    private int _carParameters;
    private int _carCount;

    private void OnCar(CarEvent car)
    {
        _carCount++;
        _carParameters = car.parameters;
    }

    [Fact]
    public void FiveSecondsOfTheThreeSelfTestsPrintExactlyTheirLinesAndNoError()
    {
        // The timing and task managers must exist before the components start using them.
        AddTimingAndTasks();
        _cars.Subscribe(OnCar);
        var go = new GameObject("SelfTests");
        go.AddComponent<EventTest>();
        go.AddComponent<TaskTest>();
        go.AddComponent<SubscriberTest>();

        // Two of the tests force a collection every frame: few long frames keep the run short.
        EngineLoop.RunFor(5f, 0.25f);

        Assert.Equal(["Instance Handler: Start test", "Complete"], AllLogged());
        Assert.Equal(0, EngineLog.ProblemCount);
        Assert.Equal(1, _carCount);
        Assert.Equal(100, _carParameters);
        Assert.Single(TaskManager.Instance!.FindCompleted<TaskTest.TestTask>()!);
    }
}
