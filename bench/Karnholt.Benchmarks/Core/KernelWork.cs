using System.Collections;
using Core;

namespace Karnholt.Fixtures;

/// <summary>
/// The load of the kernel's hot paths, shared by the kernel benchmark and the allocation test: a counter with an
/// event handler, a tick handler and a routine that yields nothing.
/// </summary>
public sealed class KernelWork
{
    public int Count { get; private set; }

    public void OnBeat(Beat beat) => Count++;

    public void OnTick() => Count++;

    public IEnumerator Idle()
    {
        while (true)
        {
            Count++;
            yield return null;
        }
    }

    public sealed class Beat : Event
    {
    }
}
