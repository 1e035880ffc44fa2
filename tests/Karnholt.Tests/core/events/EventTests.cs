/*
 * Launches events and checks who hears them, in which order, and what happens to subscribers that
 * change, throw or disappear. Most tests give a Listener the shared trace, subscribe it through
 * its EventObserver, launch a Ping and compare the trace as a whole. A Listener can also act in
 * the middle of a delivery through its During hook. The later tests cover weak references: a
 * subscription does not keep its handler's target alive, so they drop the target, force a
 * collection and launch again.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class EventTests : KarnholtTest
{
    /// <summary>
    /// The listeners write into one list, so the order between them can be checked. xUnit creates a
    /// new instance of the class for each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _trace = new();

    private class Ping : Event
    {
        public Ping(string tag)
        {
            Tag = tag;
        }

        public string Tag { get; }
    }

    /// <summary>
    /// Differs from Ping only in its class, which is what decides that observers of Ping do not
    /// hear it.
    /// </summary>
    private sealed class LoudPing : Ping
    {
        public LoudPing() : base("loud")
        {
        }
    }

    /// <summary>A subscriber that writes what it hears into a shared trace and may act while hearing it.</summary>
    private sealed class Listener : TraceWriter
    {
        public Listener(string name, List<string> trace) : base(name, trace)
        {
        }

        public EventObserver<Ping> Observer { get; } = new();

        public Action<Ping>? During { get; set; }

        public void Subscribe() => Observer.Subscribe(OnPing);

        public void OnPing(Ping ping)
        {
            // Written before During runs, so a listener's own entry precedes whatever it triggers.
            // An inner launch by A therefore reads A:1 A:inner B:inner B:1.
            Write(":" + ping.Tag);
            During?.Invoke(ping);
        }
    }

    private sealed class ListeningBehaviour : Behaviour
    {
        /// <summary>
        /// Must be set before the first event arrives, because OnPing uses it without a null check.
        /// </summary>
        public List<string>? Trace { get; set; }

        public void OnPing(Ping ping) => Trace!.Add("behaviour");
    }

    [Theory]
    [InlineData("none", "A:1 B:1 | A:2 B:2")]
    [InlineData("A unsubscribes B", "A:1 | A:2")]
    [InlineData("A subscribes C", "A:1 B:1 | A:2 B:2 C:2")]
    [InlineData("A launches inner", "A:1 A:inner B:inner B:1 | A:2 B:2")]
    [InlineData("A throws", "A:1 B:1 | A:2 B:2")]
    [InlineData("A subscribes again", "A:1 B:1 | B:2 A:2")]
    public void DeliveryFollowsSubscriptionOrderThroughChangesMadeWhileDelivering(string scenario, string expected)
    {
        var a = new Listener("A", _trace);
        var b = new Listener("B", _trace);
        var c = new Listener("C", _trace);
        if (scenario == "A throws")
        {
            // The handler's exception reaches the error log, not the caller of Launch, so B still
            // gets its turn.
            ExpectLoggedError("handler failed on ");
        }
        a.Subscribe();
        b.Subscribe();
        // Unsubscribing B works at once, so B misses even the event being delivered. Subscribing C
        // counts only from the next event. When A subscribes again it moves behind B, also from
        // the next event, and it hears the current one just once.
        a.During = scenario switch
        {
            "A unsubscribes B" => _ => b.Observer.Unsubscribe(),
            "A subscribes C" => _ => { if (!c.Observer.IsSubscribed) { c.Subscribe(); } },
            "A launches inner" => ping => { if (ping.Tag == "1") { new Ping("inner").Launch(); } },
            "A throws" => ping => throw new InvalidOperationException("handler failed on " + ping.Tag),
            "A subscribes again" => ping => { if (ping.Tag == "1") { a.Subscribe(); } },
            _ => null,
        };

        new Ping("1").Launch();
        // The bar separates the two deliveries, which shows whether a change took effect during
        // the first event or only for the second.
        _trace.Add("|");
        new Ping("2").Launch();

        Assert.Equal(expected, string.Join(" ", _trace));
        List<string> errors = Logged(LogType.Error);
        if (scenario == "A throws")
        {
            // A stays subscribed after throwing, so each of the two events logs one error.
            Assert.Equal(2, errors.Count);
            Assert.Contains("handler failed on 1", errors[0], StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void ObserversOfABaseClassHearNothingOfDerivedClasses()
    {
        var a = new Listener("A", _trace);
        a.Subscribe();

        new LoudPing().Launch();
        new Ping("plain").Launch();

        Assert.Equal(["A:plain"], _trace);
    }

    [Fact]
    public void AnEventNobodySubscribedToDoesNothing()
    {
        new Ping("alone").Launch();

        Assert.Empty(AllLogged());
    }

    /// <summary>
    /// Without inlining, the listener's reference stays in this method's own frame and is gone when
    /// it returns. Inlined, it could remain alive in the caller and the collection would not remove
    /// it. Only the observer is handed back.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private EventObserver<Ping> SubscribeAListenerNobodyKeeps()
    {
        var listener = new Listener("gone", _trace);
        listener.Subscribe();
        return listener.Observer;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASubscriberThatWentAwayIsSkippedSilentlyAndDropsOut(bool destroyedEngineObject)
    {
        EventObserver<Ping> observer;
        if (destroyedEngineObject)
        {
            var go = new GameObject("Listening");
            ListeningBehaviour behaviour = go.AddComponent<ListeningBehaviour>();
            behaviour.Trace = _trace;
            observer = new EventObserver<Ping>();
            observer.Subscribe(behaviour.OnPing);
            new Ping("before").Launch();
            // The behaviour is still an ordinary managed object after this, and no collection is
            // forced here. Destruction alone must be enough to make the event skip it.
            EngineObject.DestroyImmediate(go);
        }
        else
        {
            observer = SubscribeAListenerNobodyKeeps();
            new Ping("before").Launch();
            CollectGarbage();
        }
        // One entry from the first launch proves that the subscription worked, so the silence
        // after the second comes from the lost subscriber.
        int heard = _trace.Count;

        new Ping("after").Launch();

        Assert.Equal(1, heard);
        Assert.Equal(heard, _trace.Count);
        Assert.False(observer.IsSubscribed);
        Assert.Empty(AllLogged());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SubscribeAClosure(EventObserver<Ping> observer)
    {
        // The captured local makes the compiler bind the handler to a closure object that nothing
        // else refers to. A lambda using only _trace would be bound to the test instance, which
        // stays alive, and would never drop out.
        string seen = "closure";
        observer.Subscribe(ping => _trace.Add(seen + ":" + ping.Tag));
    }

    [Fact]
    public void AHandlerBoundToAClosureNobodyKeepsStopsAtTheNextCollection()
    {
        var observer = new EventObserver<Ping>();
        SubscribeAClosure(observer);

        new Ping("1").Launch();
        CollectGarbage();
        new Ping("2").Launch();

        Assert.Equal(["closure:1"], _trace);
        Assert.False(observer.IsSubscribed);
    }

    [Fact]
    public void DisposingAnObserverUnsubscribesIt()
    {
        var a = new Listener("A", _trace);
        a.Subscribe();

        a.Observer.Dispose();
        new Ping("1").Launch();

        Assert.Empty(_trace);
        Assert.False(a.Observer.IsSubscribed);
    }

    /// <summary>
    /// A static handler cannot reach the instance's _trace. This list outlives a test instance, so
    /// the test clears it before use.
    /// </summary>
    private static readonly List<string> StaticTrace = new();

    private static void StaticHandler(Ping ping) => StaticTrace.Add(ping.Tag);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakDelegate<Ping> WeakDelegateToAListenerNobodyKeeps()
    {
        var listener = new Listener("gone", _trace);
        return new WeakDelegate<Ping>(listener.OnPing);
    }

    [Fact]
    public void AWeakDelegateReportsWhetherItsTargetStillExists()
    {
        StaticTrace.Clear();
        var toStatic = new WeakDelegate<Ping>(StaticHandler);
        WeakDelegate<Ping> toGone = WeakDelegateToAListenerNobodyKeeps();
        CollectGarbage();

        // A static handler has no target that could be collected, so Invoke calls it and returns
        // true. For a collected target Invoke returns false and calls nothing.
        Assert.True(toStatic.Invoke(new Ping("s")));
        Assert.False(toGone.Invoke(new Ping("g")));
        Assert.False(toGone.IsSet);
        Assert.Equal(["s"], StaticTrace);
        Assert.Empty(_trace);
    }
}
