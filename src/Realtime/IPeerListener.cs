namespace Realtime;

/// <summary>Receives everything a <see cref="Peer"/> reports; called only from inside <see cref="Peer.Service"/>, on its caller's thread.</summary>
public interface IPeerListener
{
    void DebugReturn(DebugLevel level, string message);

    void OnOperationResponse(OperationResponse operationResponse);

    void OnStatusChanged(StatusCode statusCode);

    void OnEvent(EventData eventData);
}
