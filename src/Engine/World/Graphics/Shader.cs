namespace Engine;

/// <summary>Shader property ids: a stable hash of the name, so ids cached in static fields stay valid across resets.</summary>
public static class Shader
{
    public static int PropertyToID(string name) => Animator.StringToHash(name);
}
