using System;
using Core;

namespace Karnholt;

/// <summary>Where requests go and what turns received responses and events into events on the bus.</summary>
public abstract class ServerBridge
{
    public abstract bool SendRequest(RequestData requestData);

    public void OnReceiveEvent(IServerEvent serverEvent)
    {
        try
        {
            NetworkObjectFactory.GenerateEvent(serverEvent).Launch();
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
    }

    public void OnReceiveResponse(IServerResponse serverResponse)
    {
        try
        {
            NetworkObjectFactory.GenerateEvent(serverResponse).Launch();
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
        }
    }
}
