/*
 * Packs a version and then a name into connect bytes and unpacks them in the same order, so the
 * two methods must change together.
 */
using System;

namespace Realtime.Wire;

/// <summary>What a client sends with its connect: the protocol version and the application name it wants.</summary>
internal static class ConnectData
{
    public const short ProtocolVersion = 1;
    public const int MaxApplicationNameBytes = 255;

    public static byte[] Create(string applicationName)
    {
        using var writer = new WireWriter(64);
        writer.WriteInt16(ProtocolVersion);
        writer.WriteString(applicationName);
        // Copied out because the writer is disposed on return.
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Any version is returned without comparison to ProtocolVersion; after false, the outputs may
    /// hold fields read before the failure.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out short version, out string applicationName)
    {
        version = 0;
        applicationName = string.Empty;
        try
        {
            var reader = new WireReader(data);
            version = reader.ReadInt16();
            applicationName = reader.ReadString();
            reader.ExpectEnd();
            return true;
        }
        catch (WireFormatException)
        {
            return false;
        }
    }
}
