namespace Engine.Hosts;

/// <summary>A handle on one host class; every call goes to <see cref="AndroidHost.Current"/> at the moment it is made.</summary>
public sealed class AndroidClass
{
    public AndroidClass(string className)
    {
        Name = className;
    }

    public string Name { get; }

    public void CallStatic(string methodName, params object?[] args) => AndroidHost.Current.CallStatic(Name, methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => AndroidHost.Current.CallStatic<T>(Name, methodName, args);
}
