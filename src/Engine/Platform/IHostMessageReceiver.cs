namespace Engine;

/// <summary>
/// A persistent object's answer point for the host platform. Implementations dispatch by handler name
/// through an explicit table and return false for a name they do not know.
/// </summary>
public interface IHostMessageReceiver
{
    bool OnHostMessage(string handlerName, string argument);
}
