/*
 * Seals and opens messages with AES-256 in Galois/counter mode, built from x86 intrinsics. The
 * constructor expands the key and then derives the hash key with it; after that, messages only
 * read these two fields and keep their own state on the stack. Encrypt applies the key stream
 * first and tags the resulting ciphertext, while Decrypt tags the ciphertext first and applies the
 * same key stream only if the tag matches. Both share one counter block between ComputeTag and
 * ApplyKeyStream, each of which sets its last four bytes before use. ComputeTag runs Absorb, which
 * chains Multiply over byte-reversed blocks.
 */
using System;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using Aes = System.Runtime.Intrinsics.X86.Aes;

namespace Realtime.Security;

/// <summary>
/// AES-256-GCM on the processor's AES and carry-less multiply instructions. The platform's AesGcm goes through
/// OpenSSL 3 on Linux, whose per-call set-up costs more than a short message's whole cipher work; here the round keys
/// and the hash key are made once per key, and a message costs its blocks and nothing else. The same bytes as the
/// platform's: 12-byte nonces, 16-byte tags. Constant time: the instructions are, and the tag is compared in fixed time.
/// </summary>
internal sealed class AesNiGcm : Aead
{
    private const int BlockSize = 16;
    private const int Rounds = 14;

    /// <summary>
    /// Key 0 is XORed in before the first round, keys 1 to 13 serve the full rounds and key 14 the
    /// last one, hence one more key than rounds.
    /// </summary>
    private readonly Vector128<byte>[] _roundKeys = new Vector128<byte>[Rounds + 1];

    /// <summary>The hash key E(K, 0), bytes reversed as the multiply wants them.</summary>
    private Vector128<byte> _hashKey;

    public AesNiGcm(ReadOnlySpan<byte> key)
    {
        if (!IsSupported)
        {
            throw new PlatformNotSupportedException("AES-NI and PCLMULQDQ are needed");
        }

        if (key.Length != 32)
        {
            throw new CryptographicException("an AES-256 key has 32 bytes");
        }

        ExpandKey(key, _roundKeys);
        // Must follow ExpandKey, because EncryptBlock reads the round keys.
        _hashKey = Reverse(EncryptBlock(Vector128<byte>.Zero));
    }

    /// <summary>
    /// Ssse3 is needed for the byte shuffle in Reverse, and its presence implies the Sse2
    /// instructions used by Multiply and the key schedule.
    /// </summary>
    public static bool IsSupported => Aes.IsSupported && Pclmulqdq.IsSupported && Ssse3.IsSupported;

    public override void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, Span<byte> ciphertext, Span<byte> tag, ReadOnlySpan<byte> associatedData)
    {
        CheckSizes(nonce, plaintext.Length, ciphertext.Length, tag.Length);
        Span<byte> counter = stackalloc byte[BlockSize];
        nonce.CopyTo(counter);
        // The tag covers the ciphertext, so the output has to be complete before ComputeTag reads
        // it.
        ApplyKeyStream(counter, plaintext, ciphertext);
        ComputeTag(counter, associatedData, ciphertext).CopyTo(tag);
    }

    public override void Decrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> ciphertext, ReadOnlySpan<byte> tag, Span<byte> plaintext, ReadOnlySpan<byte> associatedData)
    {
        CheckSizes(nonce, ciphertext.Length, plaintext.Length, tag.Length);
        // The nonce fills bytes 0 to 11; bytes 12 to 15 hold the block number, which ComputeTag
        // and ApplyKeyStream write themselves.
        Span<byte> counter = stackalloc byte[BlockSize];
        nonce.CopyTo(counter);
        Span<byte> expected = stackalloc byte[BlockSize];
        ComputeTag(counter, associatedData, ciphertext).CopyTo(expected);

        // Checked before anything is decrypted, so a forged message never yields a byte of plaintext.
        if (!CryptographicOperations.FixedTimeEquals(expected, tag))
        {
            plaintext.Clear();
            throw new AuthenticationTagMismatchException();
        }

        ApplyKeyStream(counter, ciphertext, plaintext);
    }

    /// <summary>
    /// Overwrites the key material in place, which is why the hash key is not readonly.
    /// </summary>
    public override void Dispose()
    {
        Array.Clear(_roundKeys);
        _hashKey = Vector128<byte>.Zero;
    }

    /// <summary>
    /// Runs before any output is written, so a call with wrong sizes throws and leaves the caller's
    /// buffers as they were.
    /// </summary>
    private static void CheckSizes(ReadOnlySpan<byte> nonce, int inputLength, int outputLength, int tagLength)
    {
        if (nonce.Length != 12 || tagLength != SecureChannel.TagSize || inputLength != outputLength)
        {
            throw new ArgumentException("a 12-byte nonce, a 16-byte tag and an output as long as the input are needed");
        }
    }

    /// <summary>Counter mode from the second counter block: the first masks the tag.</summary>
    private void ApplyKeyStream(Span<byte> counter, ReadOnlySpan<byte> input, Span<byte> output)
    {
        Span<byte> tail = stackalloc byte[BlockSize];
        // Block 1 is kept for the tag. A 40-byte input takes blocks 2 and 3 for its first 32 bytes
        // and block 4 for the last 8; an empty one takes none.
        uint block = 2;
        int offset = 0;
        for (; offset + BlockSize <= input.Length; offset += BlockSize)
        {
            BinaryPrimitives.WriteUInt32BigEndian(counter[12..], block++);
            Vector128<byte> keyStream = EncryptBlock(Vector128.Create<byte>(counter));
            (Vector128.Create(input.Slice(offset, BlockSize)) ^ keyStream).CopyTo(output[offset..]);
        }

        int left = input.Length - offset;
        if (left > 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(counter[12..], block);
            input[offset..].CopyTo(tail);
            Vector128<byte> keyStream = EncryptBlock(Vector128.Create<byte>(counter));
            (Vector128.Create<byte>(tail) ^ keyStream).CopyTo(tail);
            // Only the bytes that belong to the message are copied, so the output may end in the
            // middle of a block and the padding's key stream is dropped.
            tail[..left].CopyTo(output[offset..]);
            // The rest of the tail still holds key stream, so it is wiped from the stack.
            tail.Clear();
        }
    }

    private Vector128<byte> ComputeTag(Span<byte> counter, ReadOnlySpan<byte> associatedData, ReadOnlySpan<byte> ciphertext)
    {
        // Associated data and ciphertext are each padded to whole blocks on their own, and the
        // block of lengths keeps different splits of the same bytes apart. With 5 and 20 bytes the
        // hash takes 1 + 2 + 1 blocks, the last holding 40 and 160.
        Vector128<byte> hash = Absorb(Vector128<byte>.Zero, associatedData);
        hash = Absorb(hash, ciphertext);
        Span<byte> lengths = stackalloc byte[BlockSize];
        // Lengths count bits; the cast comes before the multiplication, so the product is formed
        // in 64 bits.
        BinaryPrimitives.WriteUInt64BigEndian(lengths, (ulong)associatedData.Length * 8);
        BinaryPrimitives.WriteUInt64BigEndian(lengths[8..], (ulong)ciphertext.Length * 8);
        hash = Multiply(hash ^ Reverse(Vector128.Create<byte>(lengths)), _hashKey);
        // Counter block 1 encrypts to the mask that hides the hash.
        BinaryPrimitives.WriteUInt32BigEndian(counter[12..], 1);
        return Reverse(hash) ^ EncryptBlock(Vector128.Create<byte>(counter));
    }

    /// <summary>GHASH of <paramref name="data"/>, its last block padded with zeros.</summary>
    private Vector128<byte> Absorb(Vector128<byte> hash, ReadOnlySpan<byte> data)
    {
        // Empty data runs neither the loop nor the tail and returns the hash unchanged.
        int offset = 0;
        for (; offset + BlockSize <= data.Length; offset += BlockSize)
        {
            hash = Multiply(hash ^ Reverse(Vector128.Create(data.Slice(offset, BlockSize))), _hashKey);
        }

        if (offset < data.Length)
        {
            Span<byte> tail = stackalloc byte[BlockSize];
            tail.Clear();
            data[offset..].CopyTo(tail);
            hash = Multiply(hash ^ Reverse(Vector128.Create<byte>(tail)), _hashKey);
        }

        return hash;
    }

    /// <summary>
    /// AES on one block. The last round has its own instruction because it leaves out the column
    /// mixing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector128<byte> EncryptBlock(Vector128<byte> block)
    {
        Vector128<byte>[] keys = _roundKeys;
        Vector128<byte> state = block ^ keys[0];
        for (int round = 1; round < Rounds; round++)
        {
            state = Aes.Encrypt(state, keys[round]);
        }

        return Aes.EncryptLast(state, keys[Rounds]);
    }

    /// <summary>
    /// Byte 15 goes to place 0 and so on; the shuffle undoes itself, so ComputeTag uses it again to
    /// turn the hash back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Reverse(Vector128<byte> value) =>
        Ssse3.Shuffle(value, Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0));

    /// <summary>
    /// The product in GF(2^128) of two byte-reversed blocks: a carry-less multiply, a shift left by one for GCM's
    /// reflected bit order, and the reduction by x^128 + x^7 + x^2 + x + 1.
    /// </summary>
    private static Vector128<byte> Multiply(Vector128<byte> a, Vector128<byte> b)
    {
        Vector128<ulong> x = a.AsUInt64();
        Vector128<ulong> y = b.AsUInt64();
        // Schoolbook product of 64-bit halves: low by low, the two cross products, high by high.
        Vector128<uint> low = Pclmulqdq.CarrylessMultiply(x, y, 0x00).AsUInt32();
        Vector128<uint> middle = (Pclmulqdq.CarrylessMultiply(x, y, 0x10) ^ Pclmulqdq.CarrylessMultiply(x, y, 0x01)).AsUInt32();
        Vector128<uint> high = Pclmulqdq.CarrylessMultiply(x, y, 0x11).AsUInt32();
        // The cross products straddle the middle: their lower half belongs in the top of low,
        // their upper half in the bottom of high.
        low ^= Sse2.ShiftLeftLogical128BitLane(middle, 8);
        high ^= Sse2.ShiftRightLogical128BitLane(middle, 8);

        // Shift the 256-bit product left by one.
        Vector128<uint> lowCarry = Sse2.ShiftRightLogical(low, 31);
        Vector128<uint> highCarry = Sse2.ShiftRightLogical(high, 31);
        low = Sse2.ShiftLeftLogical(low, 1);
        high = Sse2.ShiftLeftLogical(high, 1);
        // The shift works on 32-bit lanes, so each lane's lost top bit is carried to the next. The
        // one leaving low's top lane enters high's bottom lane, and has to be taken before
        // lowCarry is moved up, which drops it.
        Vector128<uint> across = Sse2.ShiftRightLogical128BitLane(lowCarry, 12);
        highCarry = Sse2.ShiftLeftLogical128BitLane(highCarry, 4);
        lowCarry = Sse2.ShiftLeftLogical128BitLane(lowCarry, 4);
        low |= lowCarry;
        high |= highCarry | across;

        // Reduce.
        Vector128<uint> fold = Sse2.ShiftLeftLogical(low, 31) ^ Sse2.ShiftLeftLogical(low, 30) ^ Sse2.ShiftLeftLogical(low, 25);
        // The shifts by 31, 30 and 25 are the bits that right shifts by 1, 2 and 7 push across a
        // lane border. The bottom lane of fold goes into low now, the other three wait for the
        // second step.
        Vector128<uint> foldHigh = Sse2.ShiftRightLogical128BitLane(fold, 4);
        fold = Sse2.ShiftLeftLogical128BitLane(fold, 12);
        low ^= fold;
        Vector128<uint> back = Sse2.ShiftRightLogical(low, 1) ^ Sse2.ShiftRightLogical(low, 2) ^ Sse2.ShiftRightLogical(low, 7) ^ foldHigh;
        // Low itself stands for the polynomial's term 1, its shifts by 1, 2 and 7 for the other
        // low terms; adding the result to high completes the reduction.
        low ^= back;
        return (high ^ low).AsByte();
    }

    /// <summary>
    /// Each step makes four new words from the eight before them, alternating between the two
    /// halves of the key. The round constant doubles with each NextFirst, from 0x01 to 0x40, and is
    /// an immediate operand of the instruction, hence a literal.
    /// </summary>
    private static void ExpandKey(ReadOnlySpan<byte> key, Vector128<byte>[] roundKeys)
    {
        Vector128<byte> first = Vector128.Create(key[..16]);
        Vector128<byte> second = Vector128.Create(key[16..]);
        roundKeys[0] = first;
        roundKeys[1] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x01));
        roundKeys[2] = first;
        second = NextSecond(first, second);
        roundKeys[3] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x02));
        roundKeys[4] = first;
        second = NextSecond(first, second);
        roundKeys[5] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x04));
        roundKeys[6] = first;
        second = NextSecond(first, second);
        roundKeys[7] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x08));
        roundKeys[8] = first;
        second = NextSecond(first, second);
        roundKeys[9] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x10));
        roundKeys[10] = first;
        second = NextSecond(first, second);
        roundKeys[11] = second;
        first = NextFirst(first, Aes.KeygenAssist(second, 0x20));
        roundKeys[12] = first;
        second = NextSecond(first, second);
        roundKeys[13] = second;
        // The fifteenth key ends the schedule, so no second half follows it.
        roundKeys[14] = NextFirst(first, Aes.KeygenAssist(second, 0x40));
    }

    /// <summary>
    /// Lane 3 of the assist is the last word of the previous key, substituted, rotated and XORed
    /// with the round constant; 0xff copies it to all four lanes.
    /// </summary>
    private static Vector128<byte> NextFirst(Vector128<byte> previous, Vector128<byte> assist) =>
        SpreadWords(previous) ^ Sse2.Shuffle(assist.AsInt32(), 0xff).AsByte();

    /// <summary>
    /// Lane 2, copied by 0xaa, is the last word substituted but not rotated and without a constant,
    /// as AES-256 wants for every other key.
    /// </summary>
    private static Vector128<byte> NextSecond(Vector128<byte> first, Vector128<byte> previous) =>
        SpreadWords(previous) ^ Sse2.Shuffle(Aes.KeygenAssist(first, 0x00).AsInt32(), 0xaa).AsByte();

    /// <summary>Each word XORed with every word before it.</summary>
    private static Vector128<byte> SpreadWords(Vector128<byte> value)
    {
        // Words a, b, c, d become a, a^b, b^c, c^d here; the shift by two words then gives a, a^b,
        // a^b^c, a^b^c^d.
        value ^= Sse2.ShiftLeftLogical128BitLane(value, 4);
        return value ^ Sse2.ShiftLeftLogical128BitLane(value, 8);
    }
}
