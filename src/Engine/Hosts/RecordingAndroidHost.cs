using System;
using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>
/// The host a fresh engine talks to: it records every call, answers none and returns what was scripted per
/// method. The game's own simulation of a device lives with the game, which knows its calls and receivers.
/// </summary>
public sealed class RecordingAndroidHost : IAndroidHost
{
    public List<AndroidHostCall> Calls { get; } = new();

    public Dictionary<string, object?> Results { get; } = new();

    public int AttachCount { get; private set; }

    /// <summary>Runs at each call, after it was recorded: lets a test see what else had happened by then.</summary>
    public Action<AndroidHostCall>? OnCall { get; set; }

    public void AttachCurrentThread() => AttachCount++;

    public void CallStatic(string className, string methodName, params object?[] args) => Record(className, methodName, args);

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        Record(className, methodName, args);
        return Results.TryGetValue(methodName, out object? result) && result is T value ? value : default!;
    }

    public List<AndroidHostCall> CallsOf(string methodName) => Calls.FindAll(c => c.MethodName == methodName);

    private void Record(string className, string methodName, object?[] args)
    {
        var call = new AndroidHostCall(className, methodName, (object?[])args.Clone());
        Calls.Add(call);
        OnCall?.Invoke(call);
    }
}
