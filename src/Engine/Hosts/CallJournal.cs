using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>Base of the simulations: every call is recorded, in order, for tests and bots to read.</summary>
public abstract class CallJournal
{
    private readonly List<HostCall> _calls = new();

    public IReadOnlyList<HostCall> Calls => _calls;

    public List<HostCall> CallsOf(string method) => _calls.FindAll(c => c.Method == method);

    protected void Record(string method, params object?[] args) => _calls.Add(new HostCall(method, (object?[])args.Clone()));
}
