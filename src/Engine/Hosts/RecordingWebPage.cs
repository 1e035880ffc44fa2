using System;

namespace Engine.Hosts;

/// <summary>
/// The page a fresh engine talks to: it records every call and answers none. The game's own simulation of its
/// hosting page lives with the game, which knows its functions and receivers.
/// </summary>
public sealed class RecordingWebPage : CallJournal, IWebPage
{
    public void Call(string functionName, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        Record(functionName, args);
    }
}
