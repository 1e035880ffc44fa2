using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Versioning;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Writes 8-bit RGB PNGs from an opaque 32-bit pixmap. Our own writer because the runtime's zlib at its fastest
/// level encodes a 1280 × 720 frame in about a third of the time Skia's PNG encoder takes at its fastest setting.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    // The last 16-byte store of a row reaches 4 bytes past its end.
    private const int RowSlack = 4;

    private readonly MemoryStream _output = new();
    private byte[] _row = [];

    public byte[] Encode(SKPixmap pixmap)
    {
        int width = pixmap.Width, height = pixmap.Height;
        bool bgra = pixmap.ColorType switch
        {
            SKColorType.Bgra8888 => true,
            SKColorType.Rgba8888 => false,
            _ => throw new NotSupportedException("PNG from " + pixmap.ColorType + " pixels"),
        };
        _output.SetLength(0);
        _output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour, no alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk("IHDR"u8, header);

        long lengthAt = BeginChunk("IDAT"u8);
        int rowLength = 1 + (width * 3);
        if (_row.Length != rowLength + RowSlack)
        {
            _row = new byte[rowLength + RowSlack];
        }
        ReadOnlySpan<byte> pixels = pixmap.GetPixelSpan();
        int stride = pixmap.RowBytes;
        using (var zlib = new ZLibStream(_output, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                PackRow(pixels.Slice(y * stride, width * 4), _row, bgra);
                zlib.Write(_row, 0, rowLength);
            }
        }
        EndChunk(lengthAt);

        WriteChunk("IEND"u8, ReadOnlySpan<byte>.Empty);
        return _output.ToArray();
    }

    /// <summary>
    /// One scanline, filter type None, four pixels at a time: a byte shuffle drops the alpha and orders the channels
    /// red, green, blue. Each store writes 16 bytes but moves on 12; the row has room for the last one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PackRow(ReadOnlySpan<byte> source, Span<byte> row, bool bgra)
    {
        row[0] = 0;
        Vector128<byte> order = bgra
            ? Vector128.Create((byte)2, 1, 0, 6, 5, 4, 10, 9, 8, 14, 13, 12, 255, 255, 255, 255)
            : Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255);
        int s = 0, d = 1;
        for (; s + 16 <= source.Length; s += 16, d += 12)
        {
            Vector128.Shuffle(Vector128.Create(source.Slice(s, 16)), order).CopyTo(row.Slice(d, 16));
        }
        int r = bgra ? 2 : 0, b = bgra ? 0 : 2;
        for (; s + 4 <= source.Length; s += 4, d += 3)
        {
            row[d] = source[s + r];
            row[d + 1] = source[s + 1];
            row[d + 2] = source[s + b];
        }
    }

    private void WriteChunk(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        long lengthAt = BeginChunk(type);
        _output.Write(data);
        EndChunk(lengthAt);
    }

    private long BeginChunk(ReadOnlySpan<byte> type)
    {
        long at = _output.Position;
        Span<byte> length = stackalloc byte[4];
        _output.Write(length);
        _output.Write(type);
        return at;
    }

    /// <summary>Fills in the chunk's length and appends its CRC over type and data.</summary>
    private void EndChunk(long lengthAt)
    {
        long end = _output.Position;
        int dataLength = checked((int)(end - lengthAt - 8));
        byte[] buffer = _output.GetBuffer();
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan((int)lengthAt, 4), dataLength);
        uint crc = Crc(buffer.AsSpan((int)lengthAt + 4, dataLength + 4));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        _output.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        for (int i = 0; i < data.Length; i++)
        {
            c = CrcTable[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
