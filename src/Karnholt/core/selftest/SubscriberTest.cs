/*
 * Checks a weakly bound handler whose target is kept alive. Start binds the instance handler of a
 * stored object; Update forces a collection each frame, adds up game time and invokes the delegate
 * a single time once past two seconds.
 */
using System;
using System.Globalization;
using Engine;

namespace Core;

/// <summary>Self-test of a bare weak handler: after two seconds it invokes the kept handler object once.</summary>
public sealed class SubscriberTest : Behaviour
{
    private WeakDelegate<Message>? sub;
    /// <summary>
    /// This reference keeps the handler's target reachable through the collections that Update
    /// forces.
    /// </summary>
    private Test? test;
    private float t;
    private bool fired;

    protected override void Start()
    {
        sub = new WeakDelegate<Message>();
        test = new Test();
        sub.Set(test.Handler);
    }

    protected override void Update()
    {
        GC.Collect();
        t += Time.DeltaTime;
        if (!fired && t > 2f)
        {
            fired = true;
            sub?.Invoke(new Message { Data = "Start test" });
        }
    }

    public sealed class Message
    {
        public string Data { get; set; } = string.Empty;
    }

    public sealed class Test
    {
        public static void StaticHandler(Message message) =>
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Static Handler: {0}", message.Data));

        public void Handler(Message message) =>
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Instance Handler: {0}", message.Data));
    }
}
