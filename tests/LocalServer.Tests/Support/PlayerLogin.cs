using System;
using Realtime;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>A player's way in, shared by the attack tests.</summary>
internal static class PlayerLogin
{
    /// <summary>Connects, seals and logs in as the client does, each step as soon as the one before is done; <paramref name="step"/> runs every pass.</summary>
    public static bool LogsIn(GameClient player, string device, Action step)
    {
        bool sealing = false;
        byte? login = null;
        player.StartConnect();
        return Pump.Until(
            () =>
            {
                if (!player.IsConnected)
                {
                    return false;
                }
                if (!sealing)
                {
                    sealing = true;
                    player.StartEncryption();
                }
                if (!player.IsEncrypted)
                {
                    return false;
                }
                login ??= player.Send(RequestOperationCode.Authenticate, Requests.Login(device), encrypt: true);
                return player.Responses.TryGetValue(login.Value, out OperationResponse? answer) && answer.ReturnCode == 0;
            },
            () =>
            {
                player.Service();
                step();
            },
            maxIterations: 2000);
    }
}
