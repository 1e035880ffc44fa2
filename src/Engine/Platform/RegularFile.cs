using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Reads files that the player or another program may have replaced: only a regular file is opened (a named pipe
/// or a device would block the main thread or never end), and only up to a size cap.
/// </summary>
public static class RegularFile
{
    /// <summary>The cap for configuration and language tables: a few MiB over the largest shipped one.</summary>
    public const long TableLimit = 4L << 20;

    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Whether <paramref name="path"/> names an existing regular file (a link to one counts).</summary>
    public static bool Exists(string path) => File.Exists(path) && IsRegular(path);

    /// <summary>
    /// The file's bytes; null when there is no file. Throws <see cref="IOException"/> when the path is something other
    /// than a regular file or holds more than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        if (!IsRegular(path))
        {
            throw new IOException(path + " is not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
        {
            throw new IOException(path + " holds more than " + maxBytes + " bytes");
        }
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The file's text as UTF-8 (a byte-order mark is skipped); null when there is no file. Throws as <see cref="ReadBytes"/>.</summary>
    public static string? ReadText(string path, long maxBytes)
    {
        byte[]? bytes = ReadBytes(path, maxBytes);
        return bytes == null ? null : DecodeText(bytes);
    }

    /// <summary>UTF-8 text, a byte-order mark skipped.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> mark = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(bytes.StartsWith(mark) ? bytes[mark.Length..] : bytes);
    }

    /// <summary>Whether an existing path is a regular file; where the mode cannot be read, it counts as one.</summary>
    private static bool IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsAndroid())
        {
            return true;
        }
        try
        {
            return NativeStat(path, out StatBuffer status) == 0 && (status.Mode & TypeMask) == RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without the native shim cannot tell; the size cap still bounds the read.
            return true;
        }
    }

    // The runtime's own portable stat (the one File.Exists uses): the mode sits at the same place on every Unix.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    private static extern int NativeStat(string path, out StatBuffer status);

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatBuffer
    {
        [FieldOffset(4)]
        public int Mode;
    }
}
