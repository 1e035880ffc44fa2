namespace Engine.Hosts;

/// <summary>
/// The Android application that hosts the game: static methods of its classes called by name. Answers that
/// take time come back later as <see cref="HostMessages"/>, never inside the call.
/// </summary>
public interface IAndroidHost
{
    /// <summary>Makes the calling thread known to the host's virtual machine; needed once before classes are used.</summary>
    void AttachCurrentThread();

    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>A call whose host method returns a value; a missing or mistyped result reads as the default.</summary>
    T CallStatic<T>(string className, string methodName, params object?[] args);
}
