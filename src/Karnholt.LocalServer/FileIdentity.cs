using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Karnholt.LocalServer;

/// <summary>
/// Which file a path names (its device and inode), so that a file deleted or replaced under an open handle can be
/// told from the one that was opened: the handle keeps working on the old file, which nobody will ever read again.
/// Reads allocate nothing: one is made before every commit.
/// </summary>
internal sealed class FileIdentity
{
    private const int CurrentFolder = -100;
    private const uint InodeMask = 0x100;
    private const int NoSuchFile = 2;

    private readonly byte[] _path;
    // statx's buffer has the same layout on every Linux architecture, unlike stat's.
    private readonly byte[] _buffer = new byte[256];
    private (ulong Device, ulong Inode)? _kept;

    public FileIdentity(string path)
    {
        Path = path;
        _path = Encoding.UTF8.GetBytes(path + "\0");
    }

    public string Path { get; }

    /// <summary>Remembers the file the path names now.</summary>
    public void Keep() => _kept = Read() ?? throw new IOException("'" + Path + "' does not exist");

    /// <summary>Whether the path still names the kept file: false once it was deleted or another file took its place.</summary>
    public bool IsKept() => _kept != null && Read() == _kept;

    private (ulong Device, ulong Inode)? Read()
    {
        if (statx(CurrentFolder, _path, 0, InodeMask, _buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            return error == NoSuchFile ? null : throw new IOException("cannot read the identity of '" + Path + "' (errno " + error.ToString(CultureInfo.InvariantCulture) + ")");
        }
        ulong inode = BitConverter.ToUInt64(_buffer, 32);
        ulong device = ((ulong)BitConverter.ToUInt32(_buffer, 136) << 32) | BitConverter.ToUInt32(_buffer, 140);
        return (device, inode);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] pathname, int flags, uint mask, byte[] buffer);
}
