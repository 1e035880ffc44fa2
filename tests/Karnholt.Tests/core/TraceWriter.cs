using System.Collections.Generic;

namespace Karnholt.Tests.Core;

/// <summary>A named test subscriber that writes what happens to it into a trace shared by the test.</summary>
internal abstract class TraceWriter
{
    private readonly List<string> _trace;

    protected TraceWriter(string name, List<string> trace)
    {
        Name = name;
        _trace = trace;
    }

    public string Name { get; }

    protected void Write(string what) => _trace.Add(Name + what);
}
