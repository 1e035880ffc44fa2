using Core;

namespace Karnholt;

/// <summary>Base of the tasks that talk to the game server.</summary>
public class RequestTask : Task
{
    /// <summary>
    /// Why a request failed, compared by identity. The framework's own reasons (<see cref="Task.FailReasonType"/>)
    /// are a closed set, so these stand beside them; an operation may add reasons of its own in a derived class.
    /// </summary>
    public new class FailReasonType
    {
        public static readonly FailReasonType EnableInternetError = new();

        /// <summary>Not sent, or no answer in time.</summary>
        public static readonly FailReasonType InternetConnectionError = new();

        /// <summary>The answer could not be read.</summary>
        public static readonly FailReasonType ParseError = new();

        /// <summary>The answer reports a failure.</summary>
        public static readonly FailReasonType ServerError = new();

        protected FailReasonType()
        {
        }
    }
}
