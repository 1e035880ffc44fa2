using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.WebSockets;

namespace Realtime.Transport;

/// <summary>The server refused the WebSocket upgrade before its 101 and said why (<see cref="WebSocketLink.RefusalHeader"/>).</summary>
internal sealed class UpgradeRefusedException : Exception
{
    public UpgradeRefusedException(byte reason, Exception inner)
        : base("the server refused the upgrade (reason " + reason.ToString(CultureInfo.InvariantCulture) + ")", inner)
    {
        Reason = reason;
    }

    public byte Reason { get; }

    /// <summary>The refusal a failed open of <paramref name="socket"/> carried, if it collected the answer's headers.</summary>
    public static Exception From(ClientWebSocket socket, Exception failure)
    {
        if (socket.HttpResponseHeaders is { } headers && headers.TryGetValue(WebSocketLink.RefusalHeader, out IEnumerable<string>? values))
        {
            foreach (string value in values)
            {
                if (byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out byte reason) && reason != 0)
                {
                    return new UpgradeRefusedException(reason, failure);
                }
            }
        }

        return failure;
    }
}
