using System;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Messages from the host platform, queued from any thread and delivered on the main thread between frames to
/// the named persistent object. An unknown object or handler is logged and the message dropped.
/// </summary>
public static class HostMessages
{
    private static readonly ConcurrentQueue<HostMessage> Queue = new();

    public static int Pending => Queue.Count;

    public static void Send(string objectName, string handlerName, string? argument) =>
        Queue.Enqueue(new HostMessage(objectName ?? string.Empty, handlerName ?? string.Empty, argument ?? string.Empty));

    /// <summary>Delivers what was queued before this call; messages sent by a handler wait for the next frame.</summary>
    internal static void Deliver()
    {
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out HostMessage message); i++)
        {
            GameObject? target = SceneGraph.FindRoot(message.ObjectName, persistentOnly: true);
            IHostMessageReceiver? receiver = target?.GetComponent<IHostMessageReceiver>();
            if (receiver == null)
            {
                EngineLog.Warning("Host message " + message.HandlerName + " dropped: no persistent object '" + message.ObjectName + "' receives messages");
                continue;
            }
            try
            {
                if (!receiver.OnHostMessage(message.HandlerName, message.Argument))
                {
                    EngineLog.Warning("Host message dropped: '" + message.ObjectName + "' has no handler " + message.HandlerName);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    internal static void Reset() => Queue.Clear();
}
