using System.IO;

namespace Karnholt.LocalServer;

/// <summary>
/// The player store cannot be trusted: a file at start that is not a sound store of this server (the start is
/// refused), or a store file deleted or replaced while the server ran (the operation fails, nothing is committed).
/// An <see cref="IOException"/>, so that every host that reports a folder it cannot use reports this one alike.
/// </summary>
internal sealed class PlayerStoreException(string message) : IOException(message);
