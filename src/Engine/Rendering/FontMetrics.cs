/*
 * Parses a TrueType font's binary tables into a map from code point to glyph and a list of glyph
 * advances, then measures text by summing advances. The constructor does all the parsing: it finds
 * tables by tag, reads the line metrics and advances, fills the map from one character subtable,
 * and finally caches the advances of the first 128 code points. Measure only looks things up after
 * that. Values are big-endian in the file and stay in font units until they are divided by the
 * units per em.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Engine.Rendering;

/// <summary>
/// The shipped font's advances and line metrics, read from its own tables in managed code, so text is laid out
/// alike wherever it is drawn: by Skia, or by a page's canvas with the same font. Widths are the sums of the
/// glyphs' advances, unhinted, as Skia measures with linear metrics.
/// </summary>
public sealed class FontMetrics
{
    private const string FontResource = "Engine.Rendering.Fonts.DejaVuSans.ttf";

    private static FontMetrics? _shipped;

    /// <summary>
    /// Code point to glyph index; a character that is absent here is measured as glyph 0.
    /// </summary>
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly ushort[] _advances;
    /// <summary>
    /// Advances of code points 0 to 127, so common text skips the dictionary; the array's length is
    /// also the limit Measure tests against.
    /// </summary>
    private readonly float[] _basicLatin = new float[128];

    private FontMetrics(byte[] font)
    {
        ReadOnlySpan<byte> head = Table(font, "head");
        ReadOnlySpan<byte> hhea = Table(font, "hhea");
        // Held as a float so that the divisions below keep their fractions.
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        short ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        short descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        // The number of advances stored, which may be smaller than the number of glyphs.
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        ReadOnlySpan<byte> hmtx = Table(font, "hmtx");
        _advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++)
        {
            // Each record is four bytes, the advance and then a side bearing, which isn't needed
            // for widths.
            _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        }
        ReadCharacterMap(Table(font, "cmap"));
        UnitsPerEm = unitsPerEm;
        Ascent = ascender / unitsPerEm;
        // The descender is normally negative in the font, so the sign is turned to give a depth.
        // With 1000 units per em, ascender 800, descender -200 and gap 90, ascent is 0.8, descent
        // 0.2 and line spacing 1.09.
        Descent = -descender / unitsPerEm;
        LineSpacing = (ascender - descender + lineGap) / unitsPerEm;
        for (int c = 0; c < _basicLatin.Length; c++)
        {
            // Must come after both the advances and the character map are read, as Advance uses
            // the two.
            _basicLatin[c] = Advance(c);
        }
    }

    /// <summary>The font shipped in the engine (DejaVu Sans), read once per process.</summary>
    public static FontMetrics Shipped => _shipped ??= new FontMetrics(ReadShippedFont());

    public float UnitsPerEm { get; }

    /// <summary>Height above the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, per unit of font size.</summary>
    public float Descent { get; }

    /// <summary>Distance between baselines, per unit of font size.</summary>
    public float LineSpacing { get; }

    /// <summary>The font file's bytes, as a page loads it.</summary>
    public static byte[] ReadShippedFont()
    {
        using Stream stream = typeof(FontMetrics).Assembly.GetManifestResourceStream(FontResource)
            ?? throw new InvalidOperationException("The shipped font " + FontResource + " is missing from the engine assembly");
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float units = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < _basicLatin.Length)
            {
                units += _basicLatin[c];
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair is one code point with one advance, so the second half is
                // skipped. An unpaired surrogate falls to the last branch and is looked up by its
                // own value.
                units += Advance(char.ConvertToUtf32(c, text[i + 1]));
                i++;
            }
            else
            {
                units += Advance(c);
            }
        }
        // Scaled once at the end: advances of 500 and 600 at size 20 with 1000 units per em give
        // 1100 * 20 / 1000 = 22. Empty text gives 0.
        return units * size / UnitsPerEm;
    }

    private float Advance(int codePoint)
    {
        int glyph = _glyphs.TryGetValue(codePoint, out int g) ? g : 0;
        // Glyphs past the end of the list share the last advance, which is how the format shortens
        // runs of equal widths, as in monospaced fonts.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>
    /// Searches the directory after the 12-byte file header; each 16-byte record holds tag,
    /// checksum, offset and length, the offset counting from the start of the file.
    /// </summary>
    private static ReadOnlySpan<byte> Table(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
            {
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
                return font.AsSpan(offset, length);
            }
        }
        throw new InvalidDataException("the font has no " + tag + " table");
    }

    /// <summary>The Unicode subtable: format 12 (full range) where there is one, else format 4 (the basic plane).</summary>
    private void ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + (i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(record + 2)..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(record + 4)..]);
            // Subtable offsets count from the start of the cmap table, and each subtable opens
            // with its format number.
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Platform 0 is Unicode, whatever its encoding; platform 3 is Windows, where only
            // encodings 4 and 10 are accepted for this format. If several subtables match, the
            // last one wins.
            if (platform is 0 or 3 && format == 12 && (encoding is 4 or 10 || platform == 0))
            {
                format12 = offset;
            }
            else if (platform is 0 or 3 && format == 4 && encoding is 1 or 3 or 0)
            {
                format4 = offset;
            }
        }
        if (format12 >= 0)
        {
            ReadFormat12(cmap[format12..]);
        }
        else if (format4 >= 0)
        {
            ReadFormat4(cmap[format4..]);
        }
        else
        {
            throw new InvalidDataException("the font has no Unicode character map");
        }
    }

    /// <summary>
    /// Maps the basic plane from segments of consecutive characters, described by four parallel
    /// arrays of 16-bit values.
    /// </summary>
    private void ReadFormat4(ReadOnlySpan<byte> table)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        // The extra 2 steps over a padding word between the end and start arrays. With 3 segments,
        // ends begin at 14, starts at 22, deltas at 28 and range offsets at 34.
        int ends = 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), offsets = deltas + (2 * segments);
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + (2 * s))..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + (2 * s))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(offsets + (2 * s))..]);
            // 0xFFFF is left out because the closing segment exists only to mark the end of the
            // list.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph arithmetic is modulo 65536, so the mask brings a negative or too large
                    // sum back into range: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A range offset counts bytes from its own place in the array. With offsets at
                    // 34, segment 1, range offset 4 and the third character of the segment, the
                    // glyph is read at 34 + 2 + 4 + 4 = 44.
                    int at = offsets + (2 * s) + rangeOffset + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    // A stored 0 means no glyph and must stay 0, so the delta is applied only to
                    // other values.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                // Missing glyphs needn't be stored, as Advance falls back to 0 anyway.
                if (glyph != 0)
                {
                    _glyphs[c] = glyph;
                }
            }
        }
    }

    /// <summary>
    /// Maps the full Unicode range from 12-byte groups that follow a 16-byte header, each giving a
    /// first and last code point and the first one's glyph.
    /// </summary>
    private void ReadFormat12(ReadOnlySpan<byte> table)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + (g * 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(table[at..]);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(table[(at + 4)..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(table[(at + 8)..]);
            for (int c = start; c <= end; c++)
            {
                // Glyphs run in step with the code points: in a group from 65 to 90 starting at
                // glyph 36, code point 67 gets 38.
                _glyphs[c] = glyph + (c - start);
            }
        }
    }
}
