namespace Engine.Hosts;

/// <summary>
/// The web page that hosts the browser build: its script functions called by name with text arguments. Answers
/// come back later as <see cref="HostMessages"/>, never inside the call.
/// </summary>
public interface IWebPage
{
    void Call(string functionName, params string[] args);
}
