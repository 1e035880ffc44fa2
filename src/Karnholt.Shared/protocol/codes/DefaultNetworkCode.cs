namespace Karnholt;

/// <summary>
/// The keys, response codes and failure reasons common to every message. Each operation's own table nests classes
/// of the same names derived from these, so the common entries are reachable through it; its own keys start at 33.
/// </summary>
public static class DefaultNetworkCode
{
    public class RequestParam
    {
        /// <summary>byte; written by every request.</summary>
        public const byte TemporaryIdentifier = 0;

        /// <summary>Last key reserved for common use; never written.</summary>
        public const byte MaxReservedCode = 32;

        protected RequestParam()
        {
        }
    }

    /// <summary>Keys of responses; events use the same keys.</summary>
    public class ResponseParam
    {
        /// <summary>byte; the identifier of the request answered.</summary>
        public const byte TemporaryIdentifier = 0;

        /// <summary>byte; a <see cref="DefaultNetworkCode.FailReason"/> or an operation's own reason from 33 on.</summary>
        public const byte FailReason = 1;

        /// <summary>string; a server message.</summary>
        public const byte Message = 2;

        /// <summary>The player's property map, present whenever the profile changes.</summary>
        public const byte HeroData = 3;

        /// <summary>Last key reserved for common use.</summary>
        public const byte MaxReservedCode = 32;

        protected ResponseParam()
        {
        }
    }

    public class EventParam : ResponseParam
    {
        protected EventParam()
        {
        }
    }

    /// <summary>The low 8 bits of a response's return code; anything but <see cref="Completed"/> is a failure.</summary>
    public class ResponseCode
    {
        public const byte Completed = 0;
        public const byte Failed = 1;

        /// <summary>Operation-specific codes start at 33.</summary>
        public const byte MaxReservedCode = 32;

        protected ResponseCode()
        {
        }
    }

    public class FailReason
    {
        public const byte NoError = 0;
        public const byte NoHandlerForOperationCode = 1;
        public const byte ServerResponseTimeoutReached = 2;
        public const byte GetInfoFromDatabaseError = 3;
        public const byte ServerLogicError = 4;
        public const byte MissingParamError = 5;
        public const byte ActorIsNull = 6;

        /// <summary>Operation-specific reasons start at 33.</summary>
        public const byte MaxReservedCode = 32;

        protected FailReason()
        {
        }
    }
}
