/*
 * Decodes in one pass over the chunks followed by one pass over the rows. Decode gathers the
 * header, palette, transparency and all compressed data, checks that they fit together, and has
 * Inflate unpack the data into one buffer of filtered rows. Each row then goes through Unfilter,
 * which needs the restored row above it, and Expand, which writes RGBA. Failures are reported by
 * return values, with the zlib stream's InvalidDataException turned into false inside Inflate.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// PNG to straight RGBA in managed code, for the runtimes without a native image codec (the browser build). Every
/// colour type at every bit depth, not interlaced; anything it cannot read, a damaged file included, gives null.
/// </summary>
internal static class PngDecoder
{
    /// <summary>A larger image is refused rather than allocated.</summary>
    public const int MaxPixels = 4096 * 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Rows top first, four bytes a pixel; null when the bytes are no PNG it reads.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        // The 25 bytes are the header chunk that has to follow: length, type, 13 bytes of data and
        // a checksum.
        if (png.Length < Signature.Length + 25 || !png.StartsWith(Signature))
        {
            return null;
        }
        int at = Signature.Length;
        int depth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        // Twelve bytes are a chunk's fixed cost: four each for length, type and checksum.
        while (!ended && at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // Subtracting on the right avoids the overflow that adding a length near the int
            // maximum to the position would cause.
            if (length < 0 || length > png.Length - at - 12)
            {
                return null;
            }
            ReadOnlySpan<byte> type = png.Slice(at + 4, 4);
            ReadOnlySpan<byte> data = png.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                // The length is tested first, so the fixed offsets up to 12 are inside the data.
                if (length != 13 || data[10] != 0 || data[11] != 0 || data[12] != 0)
                {
                    return null; // only deflate, adaptive filtering and no interlace
                }
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image data is one zlib stream that may be cut into chunks at any byte, so
                // the pieces are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
        }
        // Without a header chunk colorType is still -1, which gives zero channels and is refused
        // below.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colorType switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (channels == 0 || !depthFits || width <= 0 || height <= 0 || (long)width * height > MaxPixels || (colorType == 3 && palette == null))
        {
            width = height = 0;
            return null;
        }
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: ten pixels of one bit take (10 + 7) / 8 = 2 bytes.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // How far back the filters look for the pixel to the left; packed samples of less than a
        // byte use the byte before.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        byte[] filtered = new byte[(stride + 1) * height]; // at most 16M pixels of 8 bytes: within an array's bounds
        compressed.Position = 0;
        if (!Inflate(compressed, filtered))
        {
            width = height = 0;
            return null;
        }
        byte[] rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        byte[] previous = new byte[stride];
        byte[] row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row in the buffer is led by one filter byte, hence stride + 1.
            int start = y * (stride + 1);
            filtered.AsSpan(start + 1, stride).CopyTo(row);
            if (!Unfilter(filtered[start], row, previous, bytesPerPixel))
            {
                width = height = 0;
                return null;
            }
            // Comes after Unfilter and before the swap, which hands this restored row on as the
            // one above the next.
            Expand(row, rgba.AsSpan(y * width * 4, width * 4), width, colorType, depth, palette, transparency);
            (previous, row) = (row, previous);
        }
        return rgba;
    }

    private static bool Inflate(Stream compressed, byte[] into)
    {
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            int filled = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full. Running out early fails; data beyond the expected size is not read.
            while (filled < into.Length)
            {
                int read = zlib.Read(into, filled, into.Length - filled);
                if (read == 0)
                {
                    return false;
                }
                filled += read;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// Works in place from left to right, so row[i - bpp] is already restored when it is used. Byte
    /// additions wrap modulo 256, as the filters require.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }
                return true;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    int left = i >= bpp ? row[i - bpp] : 0;
                    // The sum is an int, so 200 and 100 average to 150 rather than wrapping before
                    // the shift.
                    row[i] += (byte)((left + above[i]) >> 1);
                }
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, preferring left, then above, on a
                    // tie. With a = 10, b = 20 and c = 12, p is 18 and the distances are 8, 2 and
                    // 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static void Expand(ReadOnlySpan<byte> row, Span<byte> rgba, int width, int colorType, int depth, byte[]? palette, byte[]? transparency)
    {
        // Bytes per sample in the colour types with several channels. Samples are big-endian, so
        // taking the first byte of a 16-bit one keeps its high half.
        int step = depth == 16 ? 2 : 1;
        for (int x = 0; x < width; x++)
        {
            int o = x * 4;
            switch (colorType)
            {
                case 0:
                    {
                        int raw = Sample(row, x, depth);
                        byte g = Scale(raw, depth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        // Compares the sample as stored, before scaling, because the key is given
                        // at the image's own depth.
                        rgba[o + 3] = transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == raw ? (byte)0 : (byte)255;
                        break;
                    }
                case 3:
                    {
                        int index = Sample(row, x, depth);
                        // Palette entries are three bytes each; an index past the end gives black.
                        bool known = palette != null && (index * 3) + 2 < palette.Length;
                        rgba[o] = known ? palette![index * 3] : (byte)0;
                        rgba[o + 1] = known ? palette![(index * 3) + 1] : (byte)0;
                        rgba[o + 2] = known ? palette![(index * 3) + 2] : (byte)0;
                        // The transparency chunk may list fewer entries than the palette, and the
                        // indexes beyond it are opaque.
                        rgba[o + 3] = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    }
                case 2:
                    {
                        int p = x * 3 * step;
                        rgba[o] = row[p];
                        rgba[o + 1] = row[p + step];
                        rgba[o + 2] = row[p + (2 * step)];
                        rgba[o + 3] = transparency is { Length: >= 6 } && SameColour(row.Slice(p, 3 * step), transparency, step) ? (byte)0 : (byte)255;
                        break;
                    }
                case 4:
                    {
                        int p = x * 2 * step;
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[p];
                        rgba[o + 3] = row[p + step];
                        break;
                    }
                default:
                    {
                        int p = x * 4 * step;
                        rgba[o] = row[p];
                        rgba[o + 1] = row[p + step];
                        rgba[o + 2] = row[p + (2 * step)];
                        rgba[o + 3] = row[p + (3 * step)];
                        break;
                    }
            }
        }
    }

    /// <summary>The x-th sample of a row of one-channel samples; 16-bit samples whole, so a transparent key compares exactly.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 16)
        {
            return BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]);
        }
        if (depth == 8)
        {
            return row[x];
        }
        int perByte = 8 / depth;
        // The leftmost pixel sits in the highest bits: at depth 2, x = 1 gives a shift of 8 - 2 *
        // 2 = 4, so bits 5 and 4 are read.
        int shift = 8 - (depth * ((x % perByte) + 1));
        return (row[x / perByte] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Spreads a packed sample over 0..255 so that the largest becomes full white: at depth 2, a 2
    /// becomes 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int sample, int depth) => depth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    private static bool SameColour(ReadOnlySpan<byte> pixel, byte[] key, int step)
    {
        for (int c = 0; c < 3; c++)
        {
            // The key holds two bytes a channel at either depth, so an 8-bit sample is compared
            // with a 16-bit number.
            int value = step == 2 ? BinaryPrimitives.ReadUInt16BigEndian(pixel[(c * 2)..]) : pixel[c];
            if (value != BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(c * 2)))
            {
                return false;
            }
        }
        return true;
    }
}
