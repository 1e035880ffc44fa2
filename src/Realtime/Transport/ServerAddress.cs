/*
 * Turns the text a user gives as server address into a host and a port, cutting away scheme and
 * path before splitting the rest. The host is only checked for being non-empty, not resolved. On
 * failure the address stays default, with a null Host, and the error quotes the text as it was
 * given.
 */
using System;
using System.Globalization;

namespace Realtime.Transport;

/// <summary>Host and port of a connect; a "ws://" or "wss://" scheme and any path are accepted and dropped.</summary>
internal readonly record struct ServerAddress(string Host, int Port)
{
    private static readonly string[] IgnoredSchemes = ["ws://", "wss://"];

    public static bool TryParse(string? text, out ServerAddress address, out string error)
    {
        address = default;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "no server address";
            return false;
        }

        string rest = text.Trim();
        foreach (string scheme in IgnoredSchemes)
        {
            if (rest.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            {
                rest = rest[scheme.Length..];
                break;
            }
        }

        // Must follow the scheme's removal, or the scheme's own slashes would cut off the host.
        // "host:7777/play" becomes "host:7777".
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            rest = rest[..slash];
        }

        string host;
        string port;
        if (rest.StartsWith('['))
        {
            // An IPv6 literal: [address]:port
            int close = rest.IndexOf(']', StringComparison.Ordinal);
            // The port is required here too. In "[a::b]:7777" the bracket closes at index 5, so
            // the host is "a::b" and the port starts at index 7.
            if (close < 0 || close + 1 >= rest.Length || rest[close + 1] != ':')
            {
                error = $"address \"{text}\" has no port";
                return false;
            }

            host = rest[1..close];
            port = rest[(close + 2)..];
        }
        else
        {
            int colon = rest.LastIndexOf(':');
            // Exactly one colon is allowed: without brackets, "a::b:7777" would not show where the
            // host ends.
            if (colon < 0 || rest.IndexOf(':', StringComparison.Ordinal) != colon)
            {
                error = $"address \"{text}\" is not host:port";
                return false;
            }

            host = rest[..colon];
            port = rest[(colon + 1)..];
        }

        if (host.Length == 0)
        {
            error = $"address \"{text}\" has no host";
            return false;
        }

        // NumberStyles.None takes digits only, so a sign, a space or an empty port fails, as does
        // a number too large for an int. Ports 0 and 65536 parse but fall outside the range.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > 65535)
        {
            error = $"address \"{text}\" has no valid port";
            return false;
        }

        address = new ServerAddress(host, number);
        return true;
    }
}
