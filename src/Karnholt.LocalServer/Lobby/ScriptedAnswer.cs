namespace Karnholt.LocalServer;

/// <summary>A one-time change to how the next request of an operation is answered.</summary>
internal sealed record ScriptedAnswer(ScriptedAnswer.Kind What, byte FailReason, string? Message, byte Key, object? Value)
{
    public enum Kind
    {
        /// <summary>Refuse with <see cref="FailReason"/> and change nothing.</summary>
        Fail,

        /// <summary>Do nothing and answer nothing, as a server that timed out.</summary>
        NoAnswer,

        /// <summary>Handle as usual, then put <see cref="Value"/> under <see cref="Key"/> of the answer.</summary>
        WrongValue,
    }
}
