/*
 * Feeds broken PNG and JPEG bytes to both decoding paths, Texture2D.Decode for "desktop" and
 * Texture2D.DecodeManaged for "browser", and checks the texture's size against the warnings
 * logged. One theory takes named damages, each built by changing a valid file from ImageFiles so
 * that a particular check has to catch it, and also bounds the memory allocated. The other goes
 * through a small file byte by byte, cutting and inverting. The helpers at the end return changed
 * copies, and a PNG whose chunk was altered on purpose gets its CRC recomputed, since otherwise
 * the CRC check would hide the deeper one.
 */
using System;
using System.Buffers.Binary;
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests.World;

/// <summary>
/// Downloaded pictures are outside input: a damaged file gives the placeholder and one warning, on the desktop and in
/// the browser alike, never an exception, nor an allocation sized by what its header claims.
/// </summary>
public sealed class DamagedImageTests : EngineTest
{
    /// <summary>Far below what any header here claims (65,535² pixels are 17 GB as RGBA), above a decoder's tables.</summary>
    private const long AllocationLimit = 1024 * 1024;

    /// <summary>
    /// A name added here needs an arm in Damaged, which throws for names it doesn't know; each name
    /// becomes two rows, one per decoder.
    /// </summary>
    public static TheoryData<string, string> Damages()
    {
        string[] damages =
        [
            "empty", "text", "a WebP",
            "PNG cut in its image data", "PNG cut before its end", "PNG with a bad CRC", "PNG with a bad zlib checksum",
            "PNG claiming 65,535 × 65,535", "PNG claiming 0 × 0", "PNG inflating past its size", "PNG with an unknown filter",
            "PNG without image data",
            "JPEG cut in its header", "JPEG cut in its header, an end marker after", "JPEG cut in its image data", "progressive JPEG cut in its image data",
            "JPEG without a scan", "JPEG whose one segment holds its end marker", "JPEG scanned before its frame",
            "JPEG naming an undefined table", "JPEG claiming 65,535 × 65,535", "JPEG claiming 0 × 0",
        ];
        var rows = new TheoryData<string, string>();
        foreach (string damage in damages)
        {
            rows.Add("desktop", damage);
            rows.Add("browser", damage);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileGivesThePlaceholderAndOneWarning(string decoder, string damage)
    {
        // Built before the measurement starts, so that making the fixture doesn't count against
        // the decoder.
        byte[] bytes = Damaged(damage);

        long start = ThreadAllocations.Start();
        Texture2D texture = decoder == "browser" ? Texture2D.DecodeManaged(bytes, "avatar") : Texture2D.Decode(bytes, "avatar");
        long allocated = ThreadAllocations.Since(start);

        Assert.Equal((Texture2D.PlaceholderSize, Texture2D.PlaceholderSize), (texture.Width, texture.Height));
        // An exact count, so a decoder that warns and then warns again on its way out fails too.
        Assert.Equal(1, EngineLog.Count(LogType.Warning));
        Assert.True(EngineLog.Contains(LogType.Warning, "Image avatar shows the placeholder"));
        // The PNG that inflates to 1 MiB meets this limit as well: a buffer for all of its output
        // would by itself use up the 1,048,576 bytes, while its 24 × 16 header calls for 1,536
        // bytes of pixels.
        Assert.True(allocated < AllocationLimit, allocated + " bytes allocated");
    }

    private static byte[] Damaged(string damage)
    {
        byte[] png = ImageFiles.Png(24, 16, 6, 8, false);
        int data = ImageFiles.ChunkAt(png, "IDAT");
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so this is the
        // offset of the CRC's first byte. The byte before it is the last of the zlib stream's own
        // checksum. By the same layout the empty IEND chunk takes 12 bytes, which is what the cut
        // before the end removes.
        int dataEnd = data + 8 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(data));
        byte[] jpeg = ImageFiles.Jpeg(24, 16, false, 90);
        // The start-of-scan marker: tables and frame header come before it, compressed image data
        // after its short header. Half of this offset is therefore a cut among the headers, and
        // halfway from here to the end is one in the image data.
        int scan = ImageFiles.IndexOfMarker(jpeg, 0xDA);
        byte[] progressive = ImageFiles.ProgressiveJpeg();
        // Offset 8, just past the PNG signature, is where IHDR begins. In the eight-byte JPEG the
        // segment length 4 covers itself and FF D9, so those two bytes are payload and no end
        // marker follows. Six bytes into the scan header is the first component's table selector;
        // flipping it by 0x33 ^ old leaves exactly 0x33, table 3 for both DC and AC.
        return damage switch
        {
            "empty" => [],
            "text" => "<html>not found</html>"u8.ToArray(),
            "a WebP" => ImageFiles.Grey(24, 16, SkiaSharp.SKEncodedImageFormat.Webp),
            "PNG cut in its image data" => png[..(data + 20)],
            "PNG cut before its end" => png[..^12],
            "PNG with a bad CRC" => Changed(png, dataEnd, 0x01),
            "PNG with a bad zlib checksum" => Rechecksummed(Changed(png, dataEnd - 1, 0x01), data),
            "PNG claiming 65,535 × 65,535" => Rechecksummed(Sized(png, 65_535, 65_535), 8),
            "PNG claiming 0 × 0" => Rechecksummed(Sized(png, 0, 0), 8),
            "PNG inflating past its size" => ImageFiles.PngInflatingTo(24, 16, 1024 * 1024),
            "PNG with an unknown filter" => ImageFiles.Png(24, 16, 6, 8, false, badFilter: true),
            "PNG without image data" => ImageFiles.Png(24, 16, 6, 8, false, withoutData: true),
            "JPEG cut in its header" => jpeg[..(scan / 2)],
            "JPEG cut in its header, an end marker after" => [.. jpeg[..(scan / 2)], 0xFF, 0xD9],
            "JPEG cut in its image data" => jpeg[..(scan + ((jpeg.Length - scan) / 2))],
            "progressive JPEG cut in its image data" => progressive[..(progressive.Length * 2 / 3)],
            "JPEG without a scan" => [.. jpeg[..scan], 0xFF, 0xD9],
            "JPEG whose one segment holds its end marker" => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0xFF, 0xD9],
            "JPEG scanned before its frame" => WithoutSegment(jpeg, ImageFiles.IndexOfMarker(jpeg, 0xC0)),
            "JPEG naming an undefined table" => Changed(jpeg, scan + 6, 0x33 ^ jpeg[scan + 6]),
            "JPEG claiming 65,535 × 65,535" => JpegSized(jpeg, 65_535, 65_535),
            "JPEG claiming 0 × 0" => JpegSized(jpeg, 0, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
    }

    /// <summary>Every cut and every byte inverted in turn: a picture without a warning, or the placeholder with one.</summary>
    [Theory]
    [InlineData("desktop", "PNG")]
    [InlineData("desktop", "JPEG")]
    [InlineData("browser", "PNG")]
    [InlineData("browser", "JPEG")]
    public void NoCutAndNoChangedByteGetsPastTheChecksUnnoticed(string decoder, string format)
    {
        // Kept tiny because the loop decodes the file twice as many times as it has bytes. Neither
        // picture may have the placeholder's size, which is how the loop tells them apart.
        byte[] file = format == "PNG" ? ImageFiles.Png(13, 7, 6, 8, false) : ImageFiles.Jpeg(16, 16, false, 75);
        int placeholders = 0;
        // The first half of the range keeps the first i bytes, from none to all but the last; the
        // second half inverts byte i - file.Length. With 100 bytes, i = 30 is a cut to 30 bytes
        // and i = 130 inverts byte 30.
        for (int i = 0; i < 2 * file.Length; i++)
        {
            byte[] damaged = i < file.Length ? file[..i] : Changed(file, i - file.Length, 0xFF);
            // The log keeps growing through the loop, so each decode is judged by the difference.
            int warnings = EngineLog.Count(LogType.Warning);

            Texture2D texture = decoder == "browser" ? Texture2D.DecodeManaged(damaged) : Texture2D.Decode(damaged);

            bool placeholder = (texture.Width, texture.Height) == (Texture2D.PlaceholderSize, Texture2D.PlaceholderSize);
            // Holds both ways: a placeholder without a warning fails, and so does a picture with
            // one.
            Assert.Equal(placeholder ? 1 : 0, EngineLog.Count(LogType.Warning) - warnings);
            placeholders += placeholder ? 1 : 0;
        }
        // Every cut, and in a PNG every changed byte: the CRCs cover all but the signature, which is checked whole.
        Assert.True(placeholders >= (format == "PNG" ? 2 * file.Length : file.Length), placeholders + " placeholders of " + (2 * file.Length));
    }

    private static byte[] WithoutSegment(byte[] jpeg, int at)
    {
        // The stored length counts its own two bytes but not the two of the marker, so the next
        // segment starts at at + 2 + length.
        int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 2));
        return [.. jpeg[..at], .. jpeg[(at + 2 + length)..]];
    }

    private static byte[] Changed(byte[] file, int at, int flip)
    {
        byte[] copy = (byte[])file.Clone();
        // XOR flips just the bits set in flip: 0x01 changes one bit, 0xFF inverts the byte. A zero
        // would leave the file undamaged.
        copy[at] ^= (byte)flip;
        return copy;
    }

    /// <summary>The chunk's CRC made right again, so that only the damage inside it is left to find.</summary>
    private static byte[] Rechecksummed(byte[] png, int chunk)
    {
        // Writes into the array it is given, so callers pass a fresh copy from Changed or Sized.
        ImageFiles.Rechecksum(png, chunk);
        return png;
    }

    /// <summary>
    /// Leaves the header's CRC stale; callers pass the result through Rechecksummed, or the CRC
    /// would be what fails and not the size.
    /// </summary>
    private static byte[] Sized(byte[] png, int width, int height)
    {
        byte[] copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(ImageFiles.PngWidthAt), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(ImageFiles.PngHeightAt), height);
        return copy;
    }

    private static byte[] JpegSized(byte[] jpeg, int width, int height)
    {
        byte[] copy = (byte[])jpeg.Clone();
        int frame = ImageFiles.IndexOfMarker(copy, 0xC0);
        // After the marker (2 bytes), the length (2) and the sample precision (1) a baseline frame
        // header holds the height and then the width, 16 bits each, so 65,535 is the largest
        // claim. JPEG segments carry no checksum to mend.
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(frame + 7), (ushort)width);
        return copy;
    }
}
