/*
 * Both call forms append to one list before anything is returned, so the order across them is
 * kept, and scripted results are looked up by method name alone, whatever the class or arguments.
 */
using System.Collections.Generic;
using Engine.Hosts;

namespace Karnholt.Tests.Platform;

/// <summary>A host that records every call, answers none and returns what the test scripted per method.</summary>
internal sealed class RecordingAndroidHost : IAndroidHost
{
    public List<AndroidHostCall> Calls { get; } = new();

    public Dictionary<string, object?> Results { get; } = new();

    public int AttachCount { get; private set; }

    public void AttachCurrentThread() => AttachCount++;

    public void CallStatic(string className, string methodName, params object?[] args) =>
        Calls.Add(new AndroidHostCall(className, methodName, args));

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        Calls.Add(new AndroidHostCall(className, methodName, args));
        // A missing, null or differently typed result gives the default of T, so an unscripted
        // bool query answers false.
        return Results.TryGetValue(methodName, out object? result) && result is T value ? value : default!;
    }

    public List<AndroidHostCall> CallsOf(string methodName) => Calls.FindAll(c => c.MethodName == methodName);
}
