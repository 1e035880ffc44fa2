namespace Karnholt.Server;

/// <summary>A participant as the server knows it.</summary>
public class Actor
{
}
