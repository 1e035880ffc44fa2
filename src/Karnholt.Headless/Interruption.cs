using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Karnholt.Headless;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the run to stop. The handler only notes the signal and keeps the runtime from
/// ending the process; the frame loop stops at its next frame, so the run still writes its last picture and its
/// summary. A second signal while the first is pending ends the process at once, for a run that no longer
/// reaches its next frame.
/// </summary>
internal sealed class Interruption : IDisposable
{
    private static readonly Signal Interrupt = new("SIGINT", 130);
    private static readonly Signal Terminate = new("SIGTERM", 143);

    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private Signal? _received;

    public Interruption()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, Interrupt));
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, Terminate));
    }

    /// <summary>The first signal received; null while none was. Set on the signal's thread, read on the main one.</summary>
    public Signal? Received => Volatile.Read(ref _received);

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    private void OnSignal(PosixSignalContext context, Signal signal) =>
        context.Cancel = Interlocked.CompareExchange(ref _received, signal, null) == null;

    /// <summary>A signal by its usual name, with the exit code a shell gives a process it ended: 128 + its number.</summary>
    public sealed record Signal(string Name, int ExitCode);
}
