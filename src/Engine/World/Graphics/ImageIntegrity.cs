using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// What a PNG or JPEG must show before a decoder sees it, the same for Skia and for StbImageSharp. StbImageSharp
/// ignores a PNG's CRCs and zlib checksum, grows its buffer for all that the data inflates to (a small file could
/// unpack to gigabytes), and decodes a JPEG that is cut short or has no scan from zeros; and neither decoder may size
/// anything by a header over <see cref="Texture2D.MaxPixels"/>. So: a PNG has its header first, every chunk whole up
/// to IEND and matching its CRC, and image data that inflates, checksum matching, to no more than its header's size
/// and format need; a JPEG has its frame and then a scan, and ends in its end-of-image marker.
/// </summary>
internal static class ImageIntegrity
{
    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    private static ReadOnlySpan<byte> JpegEnd => [0xFF, 0xD9];

    /// <summary>Null when the bytes may go to a decoder, else what is wrong with them.</summary>
    public static string? Damage(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature))
        {
            return PngDamage(bytes);
        }
        if (bytes.StartsWith(JpegStart))
        {
            return JpegDamage(bytes);
        }
        return bytes.IsEmpty ? "no bytes" : "not a PNG or JPEG";
    }

    private static string? PngDamage(ReadOnlySpan<byte> png)
    {
        using var compressed = new MemoryStream();
        int at = PngSignature.Length;
        long needed = 0;
        bool ended = false;
        while (!ended)
        {
            if (png.Length - at < 12)
            {
                return "the file is cut short";
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > (uint)(png.Length - at - 12))
            {
                return "the file is cut short";
            }
            ReadOnlySpan<byte> chunk = png.Slice(at + 4, 4 + (int)length);
            if (Crc32.HashToUInt32(chunk) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
            {
                return "the CRC of a " + System.Text.Encoding.Latin1.GetString(chunk[..4]) + " chunk does not match";
            }
            ReadOnlySpan<byte> data = chunk[4..];
            if (at == PngSignature.Length)
            {
                if (!chunk.StartsWith("IHDR"u8) || data.Length != 13)
                {
                    return "its header is unreadable";
                }
                int width = BinaryPrimitives.ReadInt32BigEndian(data), height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (SizeDamage(width, height) is string damage)
                {
                    return damage;
                }
                int channels = data[9] switch { 0 or 3 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || data[8] is not (1 or 2 or 4 or 8 or 16))
                {
                    return "its header is unreadable";
                }
                // The pixels' bits, and for each row of each of the seven interlaced passes (2h + 7 at most) a
                // filter byte and a byte of padding.
                needed = ((((long)width * height * channels * data[8]) + 7) / 8) + (2 * ((2L * height) + 7));
            }
            else if (chunk.StartsWith("IDAT"u8))
            {
                compressed.Write(data);
            }
            ended = chunk.StartsWith("IEND"u8);
            at += 12 + (int)length;
        }
        compressed.Position = 0;
        return InflatedDamage(compressed, needed);
    }

    private static string? InflatedDamage(Stream compressed, long limit)
    {
        byte[] scratch = new byte[16 * 1024];
        long inflated = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            int read;
            while ((read = zlib.Read(scratch)) > 0)
            {
                inflated += read;
                if (inflated > limit)
                {
                    return "the image data inflates to more than its header's size and format need";
                }
            }
            return null;
        }
        catch (InvalidDataException)
        {
            return "the image data is not sound deflate, or its checksum does not match";
        }
    }

    /// <summary>The segments up to the first scan: each a marker and its length, the frame among them.</summary>
    private static string? JpegDamage(ReadOnlySpan<byte> jpeg)
    {
        if (!jpeg.EndsWith(JpegEnd))
        {
            return "the file is cut short";
        }
        int at = 2;
        bool framed = false;
        while (true)
        {
            if (jpeg.Length - at < 2)
            {
                return "the file is cut short";
            }
            if (jpeg[at] != 0xFF)
            {
                return "a segment does not start with a marker";
            }
            byte marker = jpeg[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            if (marker == 0xD9)
            {
                return "it has no scan";
            }
            int length = jpeg.Length - at >= 4 ? BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]) : int.MaxValue;
            if (length < 2 || length > jpeg.Length - at - 2)
            {
                return "the file is cut short";
            }
            ReadOnlySpan<byte> segment = jpeg.Slice(at + 4, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (segment.Length < 5)
                {
                    return "its header is unreadable";
                }
                if (SizeDamage(BinaryPrimitives.ReadUInt16BigEndian(segment[3..]), BinaryPrimitives.ReadUInt16BigEndian(segment[1..])) is string damage)
                {
                    return damage;
                }
                framed = true;
            }
            else if (marker == 0xDA)
            {
                return framed ? null : "a scan comes before its frame";
            }
            at += 2 + length;
        }
    }

    private static string? SizeDamage(int width, int height) =>
        width <= 0 || height <= 0 || (long)width * height > Texture2D.MaxPixels
            ? string.Create(CultureInfo.InvariantCulture, $"its header claims {(uint)width} × {(uint)height} pixels, not 1 to {Texture2D.MaxPixels}")
            : null;
}
