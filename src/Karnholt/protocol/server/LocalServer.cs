using Core;

namespace Karnholt.Server;

/// <summary>
/// A manager with no members, kept so the server definitions have their one name for a fight server run inside
/// the client (the local fight mode); the test and demo server of this repository is Karnholt.LocalServer.
/// </summary>
public sealed class LocalServer : BaseManager<LocalServer>
{
}
