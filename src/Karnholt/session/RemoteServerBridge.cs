using System.Collections;
using System.Collections.Generic;
using Core;
using Engine;
using Karnholt.Server;
using Realtime;

namespace Karnholt;

/// <summary>
/// Sends requests through <see cref="NetworkEngine"/>, receives everything it gets, and keeps the connection alive
/// with an empty refresh once it has been idle for more than <see cref="refreshPeriodInS"/>.
/// </summary>
public sealed class RemoteServerBridge : ServerBridge
{
    public const float refreshPeriodInS = 12.0f;

    /// <summary>How often the idle time is looked at.</summary>
    public const float RefreshCheckPeriodInS = 3.0f;

    private readonly NetworkObjectFactory _factory;
    private readonly NetworkEngine? _engine;

    public RemoteServerBridge(NetworkObjectFactory factory)
    {
        _factory = factory;
        _engine = NetworkEngine.Instance;
        if (_engine != null)
        {
            _engine.ServerBridge = this;
        }
        TimingManager.Registered.StartCoroutine(KeepAlive());
    }

    public override bool SendRequest(RequestData requestData) =>
        _engine != null
        && _engine.SendOperation(
            new OperationRequest(requestData.OperationCode, requestData.Data),
            requestData.Reliable,
            requestData.ChannelId,
            requestData.Encrypt);

    /// <summary>Runs for the whole run; between two checks it only compares times, so it allocates nothing.</summary>
    private IEnumerator KeepAlive()
    {
        while (true)
        {
            float checkAt = Time.GameTime + RefreshCheckPeriodInS;
            while (Time.GameTime < checkAt)
            {
                yield return null;
            }
            if (_factory.IdleTimer > refreshPeriodInS && _engine != null && _engine.StateType == GameState.StateType.Connected)
            {
                var refresh = new RequestData(RequestOperationCode.Refresh, new Dictionary<byte, object?>(), false, false, NetworkConfig.ChannelId.Default);
                new SendRequestTask(refresh, null).Launch();
            }
        }
    }
}
