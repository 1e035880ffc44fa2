using Engine;

namespace Karnholt;

/// <summary>Hook for the server administrator's tools in a scene.</summary>
public sealed class ServerAdminTool : Behaviour
{
}
