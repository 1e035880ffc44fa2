using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Routes every request to a bridge: in the local fight mode the fight operations go to the local bridge, which
/// swallows them, everything else to the remote one. Needs <see cref="NetworkEngine"/> registered first.
/// </summary>
public sealed class NetworkObjectFactory : BaseManager<NetworkObjectFactory>
{
    public NetworkObjectFactory()
    {
        LocalServerBridge = new LocalServerBridge();
        RemoteServerBridge = new RemoteServerBridge(this);
        _ = new TimingUpdate(OnUpdate);
    }

    public ServerBridge LocalServerBridge { get; }

    public ServerBridge RemoteServerBridge { get; }

    /// <summary>Seconds of frame time since the last request went to the remote bridge.</summary>
    public float IdleTimer { get; set; }

    public static ServerEventWrapper GenerateEvent(IServerEvent serverEvent) => new(serverEvent);

    public static ServerResponseWrapper GenerateEvent(IServerResponse serverResponse) => new(serverResponse);

    public ServerBridge GetServerBridge(byte operationCode) =>
        NetworkSettings.LocalFightMode && RequestOperationCode.IsFightOperation(operationCode) ? LocalServerBridge : RemoteServerBridge;

    /// <summary>Whether the chosen bridge accepted the request.</summary>
    public bool SendRequest(RequestData requestData)
    {
        ServerBridge bridge = GetServerBridge(requestData.OperationCode);
        if (bridge != LocalServerBridge)
        {
            IdleTimer = 0f;
        }
        return bridge.SendRequest(requestData);
    }

    private void OnUpdate() => IdleTimer += Time.DeltaTime;
}
