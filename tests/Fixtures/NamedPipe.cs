using System.IO;
using System.Runtime.InteropServices;

namespace Karnholt.Fixtures;

/// <summary>Named pipes for the tests of files that must not be opened: nothing writes to them, so a read would wait for ever.</summary>
public static class NamedPipe
{
    public static void Make(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (MakeFifo(file, 0x1A4) != 0)
        {
            throw new IOException("mkfifo failed for " + file + ": " + Marshal.GetLastPInvokeError());
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", CharSet = CharSet.Ansi, SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
