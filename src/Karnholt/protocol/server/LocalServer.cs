using Core;

namespace Karnholt.Server;

/// <summary>The server run inside the client.</summary>
public sealed class LocalServer : BaseManager<LocalServer>
{
}
