/*
 * Wraps a connection's pipe so that both ways of reading, ReadAsync and TryRead, show their result
 * to Hear until the first bytes are reported. Writing and the reader's other calls are forwarded
 * to the wrapped pipe unchanged.
 */
using System;
using System.IO.Pipelines;
using System.Threading;
using System.Threading.Tasks;

namespace Realtime.Kestrel;

/// <summary>
/// A socket's input as Kestrel reads it, telling its <see cref="GuardedSocket"/> once the first bytes came: a socket that
/// has sent something is kept over one that has sent nothing. From then on every call goes straight through.
/// </summary>
internal sealed class WatchedInput(IDuplexPipe inner, GuardedSocket socket) : IDuplexPipe
{
    /// <summary>
    /// Built once and kept: the reader holds the flag that limits the report to one, so a new
    /// reader per get would report again.
    /// </summary>
    public PipeReader Input { get; } = new Reader(inner.Input, socket);

    public PipeWriter Output => inner.Output;

    private sealed class Reader(PipeReader inner, GuardedSocket socket) : PipeReader
    {
        private bool _heard;

        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            ValueTask<ReadResult> reading = inner.ReadAsync(cancellationToken);
            if (_heard)
            {
                return reading;
            }

            if (reading.IsCompletedSuccessfully)
            {
                Hear(reading.Result);
                return reading;
            }

            // The bytes are not known yet, so the wait is wrapped; if the read throws, Hear is
            // skipped and the caller gets the exception.
            return HearAsync(reading);
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result))
            {
                return false;
            }

            Hear(result);
            return true;
        }

        /// <summary>
        /// Hear only looks at the buffer and consumes nothing, so the caller's positions fit the
        /// inner reader as they are.
        /// </summary>
        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        private async ValueTask<ReadResult> HearAsync(ValueTask<ReadResult> reading)
        {
            ReadResult result = await reading.ConfigureAwait(false);
            Hear(result);
            return result;
        }

        private void Hear(in ReadResult result)
        {
            // A read can end with no bytes, when cancelled or completed: 0 bytes leave the flag
            // unset, and a later read of 5 reports.
            if (!_heard && !result.Buffer.IsEmpty)
            {
                _heard = true;
                socket.Heard();
            }
        }
    }
}
