namespace Realtime;

/// <summary>Severity of a <see cref="IPeerListener.DebugReturn"/> message; a peer reports levels up to its <c>DebugOut</c>.</summary>
public enum DebugLevel : byte
{
    Off = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    All = 5,
}
