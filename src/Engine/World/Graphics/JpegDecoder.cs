/*
 * Decodes in two stages: entropy-coded blocks become one plane of samples per component, and the
 * planes then become RGBA. Decode creates a Reader, whose Read walks the marker segments in file
 * order and keeps tables and frame facts in fields. The frame and the tables a scan names have to
 * come before that scan, since ReadScan looks them up and DecodeScan uses them at once. For a
 * block, DecodeBlock fills 64 coefficients and Store transforms them into the component's plane;
 * ToRgba runs after the walk. The segment walk and the bit reader share the position _at, and
 * structural errors travel as FormatException up to Decode.
 */
using System;
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Baseline JPEG (sequential Huffman, 8-bit, grey or YCbCr at any sampling) to straight RGBA in managed code, for the
/// browser build, which has no native codec. A progressive, arithmetic-coded, 12-bit or CMYK file, and one whose
/// structure is damaged, give null; one cut short inside its image data decodes as far as it goes, as decoders do.
/// </summary>
internal static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the stream to its row-major place in the 8 by 8 block: entry 2
    /// is 8, so the third coefficient read belongs to row 1, column 0.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Indexed by (position * 8) + frequency; both passes of Store read this one table.
    /// </summary>
    private static readonly float[] Cosines = MakeCosines();

    /// <summary>Rows top first, four bytes a pixel; null when the bytes are no JPEG it reads.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> jpeg, out int width, out int height)
    {
        width = height = 0;
        try
        {
            return new Reader(jpeg).Read(out width, out height);
        }
        catch (FormatException)
        {
            width = height = 0;
            return null;
        }
    }

    private static float[] MakeCosines()
    {
        var table = new float[64];
        for (int x = 0; x < 8; x++)
        {
            for (int u = 0; u < 8; u++)
            {
                // The zero frequency is scaled by 1/√2 and all entries by 1/2, so the row and
                // column passes together give the 1/4 of the two-dimensional transform. A block
                // with just a DC coefficient of 80 yields 80 * 0.35355 * 0.35355 = 10 in all 64
                // samples.
                float c = u == 0 ? 1f / MathF.Sqrt(2f) : 1f;
                table[(x * 8) + u] = c * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16f) / 2f;
            }
        }
        return table;
    }

    private sealed class Component
    {
        public int Id;
        public int H;
        public int V;
        /// <summary>
        /// Index into the reader's four quantisation tables, masked to 0..3 when the frame is read.
        /// </summary>
        public int Quant;
        public int DcTable;
        public int AcTable;
        /// <summary>
        /// DC value of this component's preceding block, before multiplication by the quantisation
        /// step; it returns to zero at the start of a scan and at a restart.
        /// </summary>
        public int Predictor;
        /// <summary>
        /// Counts whole MCUs, so the plane can be wider and higher than the picture; the surplus at
        /// the right and bottom is padding.
        /// </summary>
        public int BlocksWide;
        public int BlocksHigh;
        public byte[] Samples = [];

        public int Stride => BlocksWide * 8;
    }

    private sealed class Huffman
    {
        /// <summary>
        /// Largest code of a given length, indexed by that length; -1 where the length has no
        /// codes, which no code read from the stream can match.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// What to add to a code of a given length to get its index in Values.
        /// </summary>
        public readonly int[] ValueOffset = new int[17];
        public byte[] Values = [];

        public void Build(ReadOnlySpan<byte> counts, byte[] values)
        {
            Values = values;
            int code = 0, k = 0;
            // Codes of one length are consecutive, and the next length starts at the following
            // code doubled. With counts 0, 1, 5 the one 2-bit code is 0 and the 3-bit codes run
            // from 2 to 6; k - code is then 1 - 2 = -1, so codes 2..6 select Values[1..5].
            for (int length = 1; length <= 16; length++)
            {
                // Taken before code and k advance, while both still stand for the first code of
                // this length.
                ValueOffset[length] = k - code;
                code += counts[length - 1];
                k += counts[length - 1];
                MaxCode[length] = counts[length - 1] == 0 ? -1 : code - 1;
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        /// <summary>
        /// Tables are held in row-major order, not stream order; a slot stays null until its table
        /// has been read.
        /// </summary>
        private readonly ushort[][] _quant;
        private readonly Huffman?[] _dc;
        private readonly Huffman?[] _ac;
        private Component[] _components;
        /// <summary>
        /// Next unread byte, shared by the segment walk and by Bits, so a scan has to leave it at a
        /// marker for the walk to go on.
        /// </summary>
        private int _at;
        private int _width;
        private int _height;
        private int _restartInterval;
        /// <summary>
        /// Largest sampling factors over the components; a component with both at the maximum has a
        /// sample for each picture pixel.
        /// </summary>
        private int _hMax;
        private int _vMax;
        private bool _framed;
        /// <summary>
        /// Bit buffer: the low _bitCount bits are still unread, and whatever lies above them is
        /// used up and masked off by Bits.
        /// </summary>
        private int _bits;
        private int _bitCount;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _quant = new ushort[4][];
            _dc = new Huffman?[4];
            _ac = new Huffman?[4];
            _components = [];
            _at = 0;
            _width = _height = _restartInterval = _hMax = _vMax = 0;
            _framed = false;
            _bits = _bitCount = 0;
        }

        public byte[]? Read(out int width, out int height)
        {
            width = height = 0;
            if (_data.Length < 4 || _data[0] != 0xFF || _data[1] != 0xD8)
            {
                return null;
            }
            _at = 2;
            bool scanned = false;
            // A marker and its length field take four bytes; with fewer left the walk ends as it
            // does at the end marker.
            while (_at + 4 <= _data.Length)
            {
                if (_data[_at] != 0xFF)
                {
                    throw new FormatException("no marker");
                }
                byte marker = _data[_at + 1];
                _at += 2;
                if (marker == 0xD9)
                {
                    break;
                }
                // These markers carry no length field, so reading one would take the bytes that
                // follow for a size. For a fill byte the position goes back by one: in FF FF DB
                // the second FF then opens the marker FF DB.
                if (marker is 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF)
                {
                    _at -= marker == 0xFF ? 1 : 0; // fill bytes before a marker
                    continue;
                }
                // The length counts its own two bytes, so the smallest valid value is 2 and the
                // payload is two bytes shorter.
                int length = BinaryPrimitives.ReadUInt16BigEndian(_data[_at..]);
                if (length < 2 || _at + length > _data.Length)
                {
                    throw new FormatException("a segment runs past the end");
                }
                ReadOnlySpan<byte> segment = _data.Slice(_at + 2, length - 2);
                // Moved on before the switch because the coded data of a scan starts right after
                // its header, and DecodeScan reads from _at. Markers without a case are skipped by
                // this step alone.
                _at += length;
                switch (marker)
                {
                    case 0xC0 or 0xC1:
                        ReadFrame(segment);
                        break;
                    case >= 0xC2 and <= 0xCF when marker is not 0xC4 and not 0xC8 and not 0xCC:
                        return null; // progressive, lossless or arithmetic-coded
                    case 0xC4:
                        ReadHuffman(segment);
                        break;
                    case 0xDB:
                        ReadQuantisation(segment);
                        break;
                    case 0xDD:
                        // An interval of zero turns restarts off.
                        _restartInterval = segment.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(segment) : throw new FormatException("bad DRI");
                        break;
                    case 0xDA:
                        ReadScan(segment);
                        scanned = true;
                        break;
                }
            }
            // Sample planes exist only after a frame and hold picture data only after a scan, so
            // both are needed before conversion.
            if (!_framed || !scanned)
            {
                return null;
            }
            width = _width;
            height = _height;
            return ToRgba();
        }

        private void ReadFrame(ReadOnlySpan<byte> s)
        {
            if (s.Length < 6 || s[0] != 8)
            {
                throw new FormatException("only 8-bit samples");
            }
            // Layout: precision, height, width, component count, then three bytes a component for
            // id, sampling factors and quantisation index.
            _height = BinaryPrimitives.ReadUInt16BigEndian(s[1..]);
            _width = BinaryPrimitives.ReadUInt16BigEndian(s[3..]);
            int count = s[5];
            // The product is taken as long because 65535 * 65535 overflows an int. The pixel limit
            // also keeps the RGBA size in ToRgba within an int.
            if (_width == 0 || _height == 0 || (long)_width * _height > PngDecoder.MaxPixels || count is not (1 or 3) || s.Length < 6 + (3 * count))
            {
                throw new FormatException("a frame it does not read");
            }
            _components = new Component[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> c = s.Slice(6 + (3 * i), 3);
                var component = new Component { Id = c[0], H = c[1] >> 4, V = c[1] & 15, Quant = c[2] & 3 };
                if (component.H is < 1 or > 4 || component.V is < 1 or > 4)
                {
                    throw new FormatException("bad sampling factors");
                }
                _components[i] = component;
                // The maxima have to be complete before any plane is sized, hence the second loop
                // over the components below.
                _hMax = Math.Max(_hMax, component.H);
                _vMax = Math.Max(_vMax, component.V);
            }
            // Rounds up to whole MCUs. A width of 100 with _hMax 2 gives (100 + 15) / 16 = 7 MCUs:
            // 14 blocks across for a component with H 2 and 7 for one with H 1.
            int mcusWide = (_width + (8 * _hMax) - 1) / (8 * _hMax), mcusHigh = (_height + (8 * _vMax) - 1) / (8 * _vMax);
            foreach (Component c in _components)
            {
                c.BlocksWide = mcusWide * c.H;
                c.BlocksHigh = mcusHigh * c.V;
                c.Samples = new byte[c.BlocksWide * c.BlocksHigh * 64];
            }
            _framed = true;
        }

        private void ReadHuffman(ReadOnlySpan<byte> s)
        {
            // One segment may carry several tables back to back, each with a kind and slot byte,
            // 16 counts and then the values.
            while (s.Length >= 17)
            {
                int kind = s[0] >> 4, id = s[0] & 15;
                ReadOnlySpan<byte> counts = s.Slice(1, 16);
                int total = 0;
                foreach (byte n in counts)
                {
                    total += n;
                }
                // Kind 0 is a DC table and 1 an AC table. The total is checked here so that the
                // slices below stay inside the segment.
                if (kind > 1 || id > 3 || s.Length < 17 + total || total > 256)
                {
                    throw new FormatException("bad Huffman table");
                }
                var table = new Huffman();
                table.Build(counts, s.Slice(17, total).ToArray());
                (kind == 0 ? _dc : _ac)[id] = table;
                s = s[(17 + total)..];
            }
        }

        private void ReadQuantisation(ReadOnlySpan<byte> s)
        {
            while (s.Length >= 65)
            {
                int precision = s[0] >> 4, id = s[0] & 15;
                // A non-zero precision means two bytes an entry, so the table takes 128 bytes
                // after its header instead of 64.
                int size = precision == 0 ? 64 : 128;
                if (id > 3 || s.Length < 1 + size)
                {
                    throw new FormatException("bad quantisation table");
                }
                var table = new ushort[64];
                for (int i = 0; i < 64; i++)
                {
                    // Entries arrive in zigzag order and are stored row-major, so DecodeBlock can
                    // use one index for a coefficient and its step.
                    table[ZigZag[i]] = precision == 0 ? s[1 + i] : BinaryPrimitives.ReadUInt16BigEndian(s[(1 + (2 * i))..]);
                }
                _quant[id] = table;
                s = s[(1 + size)..];
            }
        }

        private void ReadScan(ReadOnlySpan<byte> s)
        {
            // The three extra bytes are the spectral and approximation settings that close a scan
            // header; they have to be present but their values are not used.
            if (!_framed || s.Length < 1 || s.Length < 1 + (2 * s[0]) + 3)
            {
                throw new FormatException("a scan before its frame");
            }
            int count = s[0];
            var scan = new Component[count];
            for (int i = 0; i < count; i++)
            {
                int id = s[1 + (2 * i)];
                Component c = Array.Find(_components, x => x.Id == id) ?? throw new FormatException("a scan of an unknown component");
                c.DcTable = s[2 + (2 * i)] >> 4;
                c.AcTable = s[2 + (2 * i)] & 15;
                // Checked once per component here, which lets DecodeBlock index the tables without
                // testing for null.
                if (c.DcTable > 3 || c.AcTable > 3 || _dc[c.DcTable] == null || _ac[c.AcTable] == null || _quant[c.Quant] == null)
                {
                    throw new FormatException("a scan without its tables");
                }
                scan[i] = c;
            }
            DecodeScan(scan);
        }

        private void DecodeScan(Component[] scan)
        {
            // Prediction and bit buffer start afresh with each scan, whose data begins on a byte
            // boundary.
            foreach (Component c in scan)
            {
                c.Predictor = 0;
            }
            _bits = _bitCount = 0;
            Span<int> coefficients = stackalloc int[64];
            int mcusWide, mcusHigh;
            if (scan.Length == 1)
            {
                // A scan of one component goes block by block over that component's own size.
                Component c = scan[0];
                // First the component's size in samples, rounded up, then its blocks. With a width
                // of 100 and H equal to _hMax this gives 13 blocks, while the padded plane may
                // hold 14; the padding is not coded in such a scan.
                mcusWide = ((((_width * c.H) + _hMax - 1) / _hMax) + 7) / 8;
                mcusHigh = ((((_height * c.V) + _vMax - 1) / _vMax) + 7) / 8;
            }
            else
            {
                mcusWide = (_width + (8 * _hMax) - 1) / (8 * _hMax);
                mcusHigh = (_height + (8 * _vMax) - 1) / (8 * _vMax);
            }
            int decoded = 0;
            for (int my = 0; my < mcusHigh; my++)
            {
                for (int mx = 0; mx < mcusWide; mx++)
                {
                    // Tested before decoding and not at zero, so no restart is looked for ahead of
                    // the first MCU or after the last.
                    if (_restartInterval > 0 && decoded > 0 && decoded % _restartInterval == 0)
                    {
                        Restart(scan);
                    }
                    foreach (Component c in scan)
                    {
                        // With one component an MCU is a single block whatever its sampling
                        // factors; otherwise it holds H by V blocks of each component, row by row.
                        int h = scan.Length == 1 ? 1 : c.H, v = scan.Length == 1 ? 1 : c.V;
                        for (int by = 0; by < v; by++)
                        {
                            for (int bx = 0; bx < h; bx++)
                            {
                                DecodeBlock(c, coefficients);
                                // With H 2, MCU column 3 fills block columns 6 and 7.
                                Store(c, coefficients, (mx * h) + bx, (my * v) + by);
                            }
                        }
                    }
                    decoded++;
                }
            }
            // The scan's bytes end at the next marker that is not a restart.
            while (_at + 1 < _data.Length && !(_data[_at] == 0xFF && _data[_at + 1] is not 0x00 and not (>= 0xD0 and <= 0xD7)))
            {
                _at++;
            }
        }

        private void Restart(Component[] scan)
        {
            // Bits left over before a restart marker are padding and would shift all later codes
            // if kept.
            _bits = _bitCount = 0;
            while (_at + 1 < _data.Length && !(_data[_at] == 0xFF && _data[_at + 1] is >= 0xD0 and <= 0xD7))
            {
                _at++;
            }
            // Steps over the marker just found. When none was left, _at now lies past the data and
            // Bits supplies zeros for the remaining blocks.
            _at += 2;
            foreach (Component c in scan)
            {
                c.Predictor = 0;
            }
        }

        /// <summary>
        /// Fills the block with dequantised coefficients in row-major order and advances the
        /// component's predictor. Blocks must be decoded in stream order, because both the bit
        /// position and the DC value depend on those before.
        /// </summary>
        private void DecodeBlock(Component c, scoped Span<int> coefficients)
        {
            coefficients.Clear();
            int t = DecodeSymbol(_dc[c.DcTable]!);
            // The symbol is the bit length of the difference; zero means no change and has no
            // bits, and Extend needs a size of at least 1.
            int diff = t == 0 ? 0 : Extend(Bits(t), t);
            c.Predictor += diff;
            ushort[] q = _quant[c.Quant];
            coefficients[0] = c.Predictor * q[0];
            for (int k = 1; k < 64;)
            {
                int rs = DecodeSymbol(_ac[c.AcTable]!);
                // The high four bits count the zero coefficients to skip and the low four give the
                // bit length of the next value: 0x32 skips three and reads two bits.
                int r = rs >> 4, size = rs & 15;
                if (size == 0)
                {
                    // A size of zero with a run of 15 stands for sixteen zeros; with another run
                    // it ends the block, and the rest stays at the zeros set by Clear.
                    if (r != 15)
                    {
                        break;
                    }
                    k += 16;
                    continue;
                }
                k += r;
                // The run can carry k past the last coefficient, so this has to come before ZigZag
                // is indexed.
                if (k > 63)
                {
                    throw new FormatException("coefficients past the block");
                }
                coefficients[ZigZag[k]] = Extend(Bits(size), size) * q[ZigZag[k]];
                k++;
            }
        }

        /// <summary>The inverse DCT of one block into the component's samples, level-shifted and clamped.</summary>
        private static void Store(Component c, ReadOnlySpan<int> coefficients, int blockX, int blockY)
        {
            // Keeps the writes below inside the component's plane.
            if (blockX >= c.BlocksWide || blockY >= c.BlocksHigh)
            {
                return;
            }
            // The transform is separable: this pass turns each row of frequencies into positions,
            // and the next does the same down the columns. That takes 2 * 512 multiplications
            // instead of 4096.
            Span<float> rows = stackalloc float[64];
            for (int v = 0; v < 8; v++)
            {
                for (int x = 0; x < 8; x++)
                {
                    float sum = 0f;
                    for (int u = 0; u < 8; u++)
                    {
                        sum += Cosines[(x * 8) + u] * coefficients[(v * 8) + u];
                    }
                    rows[(v * 8) + x] = sum;
                }
            }
            // Origin is the block's top left sample: block (2, 1) at a stride of 112 starts at 8 *
            // 112 + 16 = 912.
            int stride = c.Stride, origin = (blockY * 8 * stride) + (blockX * 8);
            for (int x = 0; x < 8; x++)
            {
                for (int y = 0; y < 8; y++)
                {
                    float sum = 0f;
                    for (int v = 0; v < 8; v++)
                    {
                        sum += Cosines[(y * 8) + v] * rows[(v * 8) + x];
                    }
                    // Adding 128 undoes the level shift of the coded samples. The clamp comes
                    // before the cast, which would otherwise wrap 256 to 0.
                    c.Samples[origin + (y * stride) + x] = (byte)Math.Clamp((int)MathF.Round(sum + 128f), 0, 255);
                }
            }
        }

        /// <summary>
        /// Reads a bit at a time until the code is no larger than the largest of its length, which
        /// identifies it because longer codes have greater prefixes.
        /// </summary>
        private int DecodeSymbol(Huffman table)
        {
            int code = 0;
            for (int length = 1; length <= 16; length++)
            {
                code = (code << 1) | Bits(1);
                if (code <= table.MaxCode[length])
                {
                    int index = table.ValueOffset[length] + code;
                    // The unsigned comparison rejects negative indexes along with those past the
                    // end.
                    return (uint)index < (uint)table.Values.Length ? table.Values[index] : throw new FormatException("bad Huffman code");
                }
            }
            throw new FormatException("bad Huffman code");
        }

        /// <summary>
        /// Returns the next bits, first one highest, refilling by whole bytes. Past the end of the
        /// data the refill is zeros, so a truncated scan still runs to completion.
        /// </summary>
        private int Bits(int count)
        {
            while (_bitCount < count)
            {
                int next = 0;
                if (_at < _data.Length)
                {
                    next = _data[_at];
                    if (next == 0xFF)
                    {
                        byte after = _at + 1 < _data.Length ? _data[_at + 1] : (byte)0;
                        // A data byte of FF is written as FF 00, so both bytes are consumed and FF
                        // is kept; an FF that is the very last byte is treated alike.
                        if (after == 0x00)
                        {
                            _at += 2;
                        }
                        else
                        {
                            // The position stays on the marker, so Restart or the end of
                            // DecodeScan can still find it.
                            next = 0; // a marker: what follows reads as zeros, as decoders do at a cut
                        }
                    }
                    else
                    {
                        _at++;
                    }
                }
                _bits = (_bits << 8) | next;
                _bitCount += 8;
            }
            _bitCount -= count;
            // After the byte B4, Bits(3) leaves _bitCount at 5 and returns B4 >> 5 = 5; the mask
            // removes older bits still above.
            return (_bits >> _bitCount) & ((1 << count) - 1);
        }

        /// <summary>
        /// Values with a leading zero bit stand for negatives. At size 3, 4..7 stay as they are and
        /// 0..3 become -7..-4, so 2 gives 2 - 8 + 1 = -5.
        /// </summary>
        private static int Extend(int value, int size) => value < (1 << (size - 1)) ? value - (1 << size) + 1 : value;

        /// <summary>Grey, or YCbCr to RGB (JFIF) with each chroma plane smoothly upsampled to the picture's size.</summary>
        private readonly byte[] ToRgba()
        {
            byte[] rgba = new byte[_width * _height * 4];
            for (int y = 0; y < _height; y++)
            {
                for (int x = 0; x < _width; x++)
                {
                    int o = ((y * _width) + x) * 4;
                    // Components are taken by their order in the frame, not by Id: luma, then blue
                    // and red chroma.
                    float luma = Sample(_components[0], x, y);
                    if (_components.Length == 1)
                    {
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Math.Clamp((int)MathF.Round(luma), 0, 255);
                    }
                    else
                    {
                        float cb = Sample(_components[1], x, y) - 128f, cr = Sample(_components[2], x, y) - 128f;
                        rgba[o] = Byte(luma + (1.402f * cr));
                        rgba[o + 1] = Byte(luma - (0.344136f * cb) - (0.714136f * cr));
                        rgba[o + 2] = Byte(luma + (1.772f * cb));
                    }
                    rgba[o + 3] = 255;
                }
            }
            return rgba;
        }

        private readonly float Sample(Component c, int x, int y)
        {
            // At full resolution picture and plane coordinates agree, so no interpolation is
            // needed.
            if (c.H == _hMax && c.V == _vMax)
            {
                return c.Samples[(y * c.Stride) + x];
            }
            // Lines up pixel centres, not corners. At half resolution x = 1 maps to 1.5 / 2 - 0.5
            // = 0.25, a quarter of the way from sample 0 to 1; x = 0 maps to -0.25 and is clamped
            // to sample 0.
            float sx = (((x + 0.5f) * c.H) / _hMax) - 0.5f, sy = (((y + 0.5f) * c.V) / _vMax) - 0.5f;
            // Last sample that belongs to the picture; stopping there keeps block padding from
            // bleeding into the right and bottom edges.
            int limitX = ((((_width * c.H) + _hMax - 1) / _hMax)) - 1, limitY = ((((_height * c.V) + _vMax - 1) / _vMax)) - 1;
            int x0 = Math.Clamp((int)MathF.Floor(sx), 0, limitX), y0 = Math.Clamp((int)MathF.Floor(sy), 0, limitY);
            int x1 = Math.Min(x0 + 1, limitX), y1 = Math.Min(y0 + 1, limitY);
            float fx = Math.Clamp(sx - x0, 0f, 1f), fy = Math.Clamp(sy - y0, 0f, 1f);
            int stride = c.Stride;
            float top = (c.Samples[(y0 * stride) + x0] * (1f - fx)) + (c.Samples[(y0 * stride) + x1] * fx);
            float bottom = (c.Samples[(y1 * stride) + x0] * (1f - fx)) + (c.Samples[(y1 * stride) + x1] * fx);
            return (top * (1f - fy)) + (bottom * fy);
        }

        private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
    }
}
