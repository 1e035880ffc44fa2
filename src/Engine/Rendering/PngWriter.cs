using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Versioning;
using System.Threading.Tasks;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>
/// Writes 8-bit RGB PNGs from an opaque 32-bit pixmap. Our own writer because the runtime's zlib at its fastest
/// level encodes a 1280 × 720 frame in about a third of the time Skia's PNG encoder takes at its fastest setting,
/// and because the rows can be deflated in strips side by side: each strip is deflated on its own, all but the last
/// ended by a sync flush (on a byte boundary, no final block), so that their concatenation behind one zlib header is
/// one valid zlib stream, whose checksum is the strips' checksums combined. Strips never refer to each other's bytes,
/// which costs a little compression at their edges.
/// </summary>
[UnsupportedOSPlatform("browser")]
internal sealed class PngWriter
{
    /// <summary>Rows per strip: a fixed count, so the same pixels always give the same file, whatever the machine.</summary>
    internal const int RowsPerStrip = 48;

    private const uint AdlerModulus = 65521;
    private const int ZLibHeaderSize = 2;

    // The last 16-byte store of a row reaches 4 bytes past its end.
    private const int RowSlack = 4;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTables = MakeCrcTables();

    private readonly MemoryStream _output = new();
    private readonly Action<int> _deflateStrip;
    private Strip[] _strips = [];

    // The frame being encoded, for the strips' workers.
    private SKPixmap? _pixmap;
    private int _width;
    private int _height;
    private int _rowLength;
    private bool _bgra;

    public PngWriter() => _deflateStrip = DeflateStrip;

    public byte[] Encode(SKPixmap pixmap)
    {
        int width = pixmap.Width, height = pixmap.Height;
        bool bgra = pixmap.ColorType switch
        {
            SKColorType.Bgra8888 => true,
            SKColorType.Rgba8888 => false,
            _ => throw new NotSupportedException("PNG from " + pixmap.ColorType + " pixels"),
        };
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("No pixels to encode", nameof(pixmap));
        }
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

        int stripCount = (height + RowsPerStrip - 1) / RowsPerStrip;
        int rowLength = 1 + (width * 3);
        Prepare(stripCount, rowLength);
        (_pixmap, _width, _height, _rowLength, _bgra) = (pixmap, width, height, rowLength, bgra);
        try
        {
            Parallel.For(0, stripCount, _deflateStrip);
        }
        finally
        {
            _pixmap = null;
        }

        long lengthAt = BeginChunk("IDAT"u8);
        _output.Write([0x78, 0x01]); // zlib: deflate with a 32 KiB window, fastest level
        uint adler = 1;
        for (int i = 0; i < stripCount; i++)
        {
            Strip strip = _strips[i];
            _output.Write(strip.Deflated.GetBuffer(), strip.Start, strip.Kept);
            adler = CombineAdler(adler, strip.Adler, strip.RawLength);
        }
        Span<byte> checksum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(checksum, adler);
        _output.Write(checksum);
        EndChunk(lengthAt);

        WriteChunk("IEND"u8, ReadOnlySpan<byte>.Empty);
        return _output.ToArray();
    }

    /// <summary>The Adler-32 of two pieces one after the other, from each piece's own and the second's length.</summary>
    internal static uint CombineAdler(uint first, uint second, long secondLength)
    {
        // Over the second piece each byte's b also counted the first piece's a (less the 1 it started from).
        uint rest = (uint)(secondLength % AdlerModulus);
        uint a1 = first & 0xFFFF, b1 = first >> 16, a2 = second & 0xFFFF, b2 = second >> 16;
        uint a = (a1 + a2 + AdlerModulus - 1) % AdlerModulus;
        uint b = (uint)((((ulong)rest * a1) + b1 + b2 + AdlerModulus - rest) % AdlerModulus);
        return (b << 16) | a;
    }

    private void Prepare(int stripCount, int rowLength)
    {
        if (_strips.Length < stripCount)
        {
            Array.Resize(ref _strips, stripCount);
        }
        for (int i = 0; i < stripCount; i++)
        {
            if (_strips[i] == null || _strips[i].Row.Length != rowLength + RowSlack)
            {
                _strips[i] = new Strip(rowLength + RowSlack);
            }
        }
    }

    private void DeflateStrip(int index)
    {
        Strip strip = _strips[index];
        int first = index * RowsPerStrip, end = Math.Min(first + RowsPerStrip, _height);
        ReadOnlySpan<byte> pixels = _pixmap!.GetPixelSpan();
        int stride = _pixmap.RowBytes;
        MemoryStream output = strip.Deflated;
        output.SetLength(0);
        bool last = end == _height;
        // A zlib stream of its own, for the checksum zlib computes as it goes (its last four bytes); its two header
        // bytes are dropped.
        int kept = 0;
        using (var zlib = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = first; y < end; y++)
            {
                PackRow(pixels.Slice(y * stride, _width * 4), strip.Row, _bgra);
                zlib.Write(strip.Row, 0, _rowLength);
            }
            if (!last)
            {
                // A sync flush ends the strip on a byte boundary; what closing adds after it (the final block) is dropped.
                zlib.Flush();
                kept = (int)output.Length;
            }
        }
        byte[] written = output.GetBuffer();
        int length = (int)output.Length;
        strip.Start = ZLibHeaderSize;
        strip.Kept = (last ? length - sizeof(uint) : kept) - ZLibHeaderSize;
        strip.Adler = BinaryPrimitives.ReadUInt32BigEndian(written.AsSpan(length - sizeof(uint)));
        strip.RawLength = (end - first) * (long)_rowLength;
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

    /// <summary>CRC-32 of the PNG chunks, eight bytes a step (slicing by eight).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint[] t = CrcTables;
        uint c = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            uint one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ c;
            uint two = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = t[(7 * 256) + (one & 0xFF)] ^ t[(6 * 256) + ((one >> 8) & 0xFF)] ^ t[(5 * 256) + ((one >> 16) & 0xFF)] ^ t[(4 * 256) + (one >> 24)]
                ^ t[(3 * 256) + (two & 0xFF)] ^ t[(2 * 256) + ((two >> 8) & 0xFF)] ^ t[256 + ((two >> 16) & 0xFF)] ^ t[two >> 24];
            data = data[8..];
        }
        foreach (byte b in data)
        {
            c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>The byte-at-a-time table, then seven more, each a byte further on.</summary>
    private static uint[] MakeCrcTables()
    {
        var tables = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            tables[n] = c;
        }
        for (int n = 0; n < 256; n++)
        {
            for (int k = 1; k < 8; k++)
            {
                uint previous = tables[((k - 1) * 256) + n];
                tables[(k * 256) + n] = (previous >> 8) ^ tables[previous & 0xFF];
            }
        }
        return tables;
    }

    /// <summary>One strip's buffers, kept from frame to frame, and what its last deflate gave.</summary>
    private sealed class Strip(int rowSize)
    {
        public byte[] Row { get; } = new byte[rowSize];

        public MemoryStream Deflated { get; } = new();

        public int Start { get; set; }

        public int Kept { get; set; }

        public uint Adler { get; set; }

        public long RawLength { get; set; }
    }
}
