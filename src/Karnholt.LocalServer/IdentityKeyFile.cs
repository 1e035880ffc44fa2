using System;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;

namespace Karnholt.LocalServer;

/// <summary>
/// The game server's identity key, kept in its data folder so that a client pinned to it still connects after a
/// restart. Readable by its owner only: whoever reads it can pose as this server.
/// </summary>
internal static class IdentityKeyFile
{
    public const string FileName = "identity.key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>A new key for this run alone.</summary>
    public static ECDsa New() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// The key kept in <paramref name="folder"/>, made there where there is none or <paramref name="renew"/> asks for
    /// a new one. A file that others may read, or that holds no such key, is refused with a <see cref="PlayerStoreException"/>.
    /// </summary>
    public static ECDsa LoadOrCreate(string folder, bool renew)
    {
        string path = Path.Combine(folder, FileName);
        if (!renew && File.Exists(path))
        {
            return Load(path);
        }
        ECDsa key = New();
        try
        {
            string temporary = path + ".new";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }
            using (var file = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
            {
                file.Write(key.ExportPkcs8PrivateKeyPem());
            }
            // Whole or not at all: a key half written would be refused at the next start.
            File.Move(temporary, path, overwrite: true);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa Load(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly & ~UnixFileMode.UserExecute) != 0)
        {
            string mode = Convert.ToString((int)File.GetUnixFileMode(path), 8).PadLeft(3, '0');
            throw new PlayerStoreException("'" + path + "' may be read by others (mode " + mode + "): make it its owner's only (chmod 600), or delete it for a new identity");
        }
        ECDsa key = New();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256)
            {
                throw new CryptographicException("not a P-256 key: " + key.KeySize.ToString(CultureInfo.InvariantCulture) + " bits");
            }
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PlayerStoreException("'" + path + "' holds no server identity key (" + e.Message.ReplaceLineEndings(" ")
                + "): delete it for a new identity, which clients pinned to the old one refuse");
        }
    }
}
