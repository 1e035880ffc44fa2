using Core;

namespace Karnholt;

/// <summary>A response from the game server, on the event bus; every response reaches every observer.</summary>
public sealed class ServerResponseWrapper : Event
{
    public ServerResponseWrapper()
    {
    }

    public ServerResponseWrapper(IServerResponse serverResponse)
    {
        ServerResponse = serverResponse;
    }

    public IServerResponse? ServerResponse { get; set; }
}
