using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace Realtime.Kestrel;

/// <summary>
/// A web host's lifetime that starts and stops with its owner, never with the process: the default one would take
/// over the process's Ctrl+C and termination signals, and a process whose host swallowed them would not end.
/// </summary>
public sealed class QuietHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
