/*
 * Checks the encrypted channel between client and server: key derivation, replay protection,
 * authentication, message counters and the release of keys. The constructor runs a real key
 * agreement for a matched pair of channels, and the Seal and Open helpers pass messages between
 * them under a fixed header. A refused message comes back from Open as null. Tests that need to
 * see or hold up the cryptography plug in their own CryptoBackend: GatedBackend stops the first
 * seal halfway, and FixedSecretBackend gives known keys and counts releases.
 */
using System;
using System.Buffers.Binary;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Realtime.Security;
using Realtime.Transport;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so each case starts
/// with unused counters and an empty replay window.
/// </summary>
public sealed class SecureChannelTests : IDisposable
{
    /// <summary>
    /// Authenticated along with each message but not part of the sealed body, so both helpers have
    /// to pass the same one.
    /// </summary>
    private static readonly byte[] Header = [(byte)MessageKind.Event, 1];
    private readonly SecureChannel _client;
    private readonly SecureChannel _server;

    public SecureChannelTests()
    {
        using var clientKeys = new KeyAgreement();
        using var serverKeys = new KeyAgreement();
        // The flag says which side this is: true for the client, false for the server. The two
        // calls need opposite values, or the directions would not match. The channels outlive the
        // key agreements, which are disposed as the constructor ends.
        _client = clientKeys.Complete(serverKeys.PublicKey, true);
        _server = serverKeys.Complete(clientKeys.PublicKey, false);
    }

    /// <summary>Order in which the server sends messages 1..n on one channel and the client opens them, and which it must accept.</summary>
    public static TheoryData<string, bool, int, int[], bool[]> Orders() => new()
    {
        { "in order", false, 3, [1, 2, 3], [true, true, true] },
        { "reordered within the window", false, 3, [3, 1, 2], [true, true, true] },
        { "replayed", false, 2, [1, 2, 1, 2], [true, true, false, false] },
        { "past the window", false, 70, [70, 6, 7], [true, false, true] },
        { "reliable in order", true, 3, [1, 2, 3], [true, true, true] },
        { "reliable with a gap", true, 3, [1, 3], [true, true] },
        { "reliable reordered", true, 3, [3, 1, 2], [true, false, false] },
        { "reliable replayed", true, 2, [1, 2, 2, 1], [true, true, false, false] },
    };

    /// <summary>Counters the window is shown in this order; each must be accepted once.</summary>
    public static TheoryData<string, ulong[]> WindowJumps() => new()
    {
        { "a jump of exactly the window's size", [1, 2, 2 + ReplayWindow.Size, 1 + ReplayWindow.Size] },
        { "the oldest counter the window still holds", [ReplayWindow.Size, 1] },
        { "a jump far past the window", [1, 2, 2 + (2 * ReplayWindow.Size), 3 + ReplayWindow.Size] },
    };

    [Fact]
    public void BothSidesDeriveTheSameKeysForOppositeDirections()
    {
        byte[] toClient = Seal(_server, "to client");
        byte[] toServer = Seal(_client, "to server");

        Assert.Equal("to client", Open(_client, toClient));
        Assert.Equal("to server", Open(_server, toServer));
        // Each direction has its own key, so a message sent back to its sender does not open.
        Assert.Null(Open(_server, Seal(_server, "own direction")));
    }

    /// <summary>
    /// In the row "past the window", opening 70 first leaves a window of 64 counters, 7 to 70: 6 is
    /// refused and 7 still opens. Reliable messages have no such tolerance: a gap is fine, but a
    /// counter at or below the highest one opened is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void EachCounterIsAcceptedOnceReliableOnlyUpwards(string name, bool reliable, int sent, int[] openOrder, bool[] accepted)
    {
        // All messages are sealed before any is opened, so messages[n - 1] carries counter n
        // whatever the order of opening.
        byte[][] messages = Enumerable.Range(1, sent).Select(i => Seal(_server, "message " + i, reliable)).ToArray();

        bool[] result = openOrder.Select(n => Open(_client, messages[n - 1], reliable) == "message " + n).ToArray();

        Assert.True(accepted.SequenceEqual(result), name);
    }

    /// <summary>
    /// With a size of 64 the first row is 1, 2, 66, 65. The jump to 66 shifts out everything marked
    /// before, yet 65 must still count as new. In the last row, 130 leaves 67 to 130, and 67 is the
    /// oldest place in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WindowJumps))]
    public void TheWindowAcceptsEveryNewCounterBehindAJump(string name, ulong[] counters)
    {
        var window = new ReplayWindow();

        foreach (ulong counter in counters)
        {
            // Check only asks, with null for acceptable; the counter is taken by Mark.
            Assert.True(window.Check(counter) == null, $"{name}: {counter}");
            window.Mark(counter);
        }

        // By now each counter is refused, whether as replayed or as fallen behind.
        Assert.All(counters, counter => Assert.NotNull(window.Check(counter)));
    }

    /// <summary>After counters 1 to 64 then 70, why one is refused, as the log of a dropped message says.</summary>
    [Theory]
    [InlineData(0UL, "never sent")]
    [InlineData(70UL, "replayed")]
    [InlineData(7UL, "replayed")]
    [InlineData(6UL, "behind")]
    [InlineData(1UL, "behind")]
    public void TheWindowSaysWhetherACounterWasReplayedOrFellBehind(ulong counter, string reason)
    {
        // After 70 the window covers 7 to 70. Counter 7 is still remembered as seen, while 6
        // arrived just the same but can only be called behind. Counters start at 1, so 0 cannot
        // have been sent.
        var window = new ReplayWindow();
        foreach (ulong arrived in Enumerable.Range(1, ReplayWindow.Size).Select(static i => (ulong)i).Append(70UL))
        {
            window.Mark(arrived);
        }

        Assert.Contains(reason, window.Check(counter), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each pair of channel and delivery kind has its own counters. The burst of 192 would push an
    /// older message out of a shared window, so the reliable message on channel 0 tests the split
    /// by channel, and the one on channel 1 the split by kind.
    /// </summary>
    [Fact]
    public void AReliableMessageOvertakenByAnyNumberOfUnreliableOnesIsStillAccepted()
    {
        byte[] reliable = Seal(_server, "reliable", true, 0);
        byte[][] burst = Enumerable.Range(1, 3 * ReplayWindow.Size).Select(i => Seal(_server, "burst " + i, false, 1)).ToArray();
        byte[] reliableOnOne = Seal(_server, "reliable on 1", true, 1);

        Assert.All(burst, message => Assert.NotNull(Open(_client, message, false, 1)));
        Assert.Equal("reliable", Open(_client, reliable, true, 0));
        Assert.Equal("reliable on 1", Open(_client, reliableOnOne, true, 1));
    }

    /// <summary>
    /// The first case changes only the channel, the second only the delivery kind.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AMessageOpenedOnAnotherChannelOrDeliveryKindFailsAuthentication(bool reliable, byte channel)
    {
        byte[] message = Seal(_server, "for reliable 0", true, 0);

        Assert.Null(Open(_client, message, reliable, channel));
        // The failed attempt must not use up the counter, so the message still opens where it
        // belongs.
        Assert.Equal("for reliable 0", Open(_client, message, true, 0));
    }

    /// <summary>
    /// The sealed body is an 8-byte counter, the ciphertext, then the tag. Offset 9 is the second
    /// ciphertext byte, and -1 counts from the end, to the tag's last byte.
    /// </summary>
    [Theory]
    [InlineData("counter", 0)]
    [InlineData("ciphertext", 9)]
    [InlineData("tag", -1)]
    public void AnyChangedByteFailsAuthentication(string part, int offset)
    {
        byte[] message = Seal(_server, "payload");
        // Flipping one bit always changes the byte. In the counter it turns 1 into 17, which the
        // replay window has not seen, so authentication has to refuse it.
        message[offset < 0 ? message.Length + offset : offset] ^= 0x10;

        Assert.True(Open(_client, message) == null, part);
    }

    [Fact]
    public void AChangedHeaderFailsAuthentication()
    {
        byte[] message = Seal(_server, "payload");
        var plaintext = new byte[message.Length];

        // Calls the channel directly, as the helper would pass the header the message was sealed
        // with. Only the kind differs here.
        Assert.NotNull(_client.Open([(byte)MessageKind.Response, 1], message, false, 1, plaintext));
    }

    /// <summary>An empty message cut by some bytes, opened on a channel: the shortest whole one on the last channel opens.</summary>
    [Theory]
    [InlineData(0, Channels.Count - 1, null)]
    [InlineData(1, Channels.Count - 1, "too short")]
    [InlineData(SecureChannel.Overhead, Channels.Count - 1, "too short")]
    [InlineData(0, Channels.Count, "unknown channel")]
    public void AMessageTooShortOrOnAnUnknownChannelIsRefused(int cut, byte channel, string? reason)
    {
        // An empty text seals to exactly Overhead bytes, so a cut of 1 is one byte too short and a
        // cut of Overhead leaves nothing.
        byte[] message = Seal(_server, "", false, Channels.Count - 1);

        string? refused = _client.Open(Header, message.AsSpan(0, message.Length - cut), false, channel, new byte[message.Length]);

        // Without an expected reason the message has to open; with one, a message that opens fails
        // the test as well.
        Assert.True(reason == null ? refused == null : refused?.Contains(reason, StringComparison.Ordinal) == true, refused);
    }

    [Fact]
    public void EachChannelAndDeliveryKindCountsItsOwnMessagesFromOne()
    {
        (bool Reliable, byte Channel)[] sends = [(true, 0), (false, 0), (true, 0), (false, 3), (true, 3), (false, 0), (true, 0)];

        // The counter leads the sealed body, unencrypted and little-endian. Reliable messages on
        // channel 0 are the first, third and seventh, hence 1, 2 and 3 there; unreliable ones on
        // channel 0 are the second and sixth, hence 1 and 2; each kind on channel 3 starts at 1
        // again.
        ulong[] counters = sends.Select(s => BinaryPrimitives.ReadUInt64LittleEndian(Seal(_server, "m", s.Reliable, s.Channel))).ToArray();

        Assert.Equal([1UL, 1, 2, 1, 1, 2, 3], counters);
    }

    [Fact]
    public void TheSharedSecretIsWipedOnceTheKeysAreDerived()
    {
        // The backend hands out its own array rather than a copy, so wiping the derived secret
        // shows in backend.Secret.
        var backend = new FixedSecretBackend();
        using var keys = new KeyAgreement(backend);

        using SecureChannel channel = keys.Complete(new byte[KeyAgreement.PublicKeySize], true);

        Assert.All(backend.Secret, static b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The keys both sides derive from one secret and their two public keys, as the tag each direction's key gives an
    /// empty message: every implementation of the exchange must seal these same bytes.
    /// </summary>
    [Fact]
    public void EachDirectionsKeyIsTheOneEverySideDerivesFromTheSecretAndBothKeysInTheirOrder()
    {
        var client = new FixedSecretBackend(0x01);
        // A different fill gives the two sides different public keys; with equal ones, a mix-up in
        // their order would go unnoticed.
        var server = new FixedSecretBackend(0x02);
        using var clientKeys = new KeyAgreement(client);
        using var serverKeys = new KeyAgreement(server);
        using SecureChannel toServer = clientKeys.Complete(serverKeys.PublicKey, true);
        using SecureChannel toClient = serverKeys.Complete(clientKeys.PublicKey, false);

        // The text is empty, so only the tag is left once the counter is cut off.
        Assert.Equal(ClientToServerTag, Convert.ToHexStringLower(Seal(toServer, "")[SecureChannel.CounterSize..]));
        Assert.Equal(ServerToClientTag, Convert.ToHexStringLower(Seal(toClient, "")[SecureChannel.CounterSize..]));
    }

    [Fact]
    public void DisposingAChannelReleasesBothItsKeysOnce()
    {
        var backend = new FixedSecretBackend(0x01);
        var channel = new SecureChannel(backend, new byte[32], new byte[32]);

        // The second call must do nothing: a key released twice would show as 2 below.
        channel.Dispose();
        channel.Dispose();

        Assert.Equal([1, 1], backend.Keys.Select(static k => k.Released));
    }

    [Fact]
    public void AForgedMessageDoesNotMoveTheWindow()
    {
        byte[] first = Seal(_server, "first");
        byte[] forged = Seal(_server, "forged");
        // Changes the claimed counter from 2 to 200. Had the window moved there before
        // authentication failed, it would cover 137 to 200 and the first message, counter 1, would
        // be refused.
        forged[0] = 200;

        Assert.Null(Open(_client, forged));
        Assert.Equal("first", Open(_client, first));
    }

    [Fact]
    public async Task ASealWhileAnotherRunsIsRefusedBeforeItCountsAndTheNextOneGoesOn()
    {
        byte[] key = Enumerable.Range(1, 32).Select(static i => (byte)i).ToArray();
        byte[] otherKey = new byte[32];
        var backend = new GatedBackend();
        using var sealer = new SecureChannel(backend, key, otherKey);
        // The first key seals and the second opens, so the receiving end takes them the other way
        // round.
        using var opener = new SecureChannel(new ManagedCrypto(), otherKey, key);

        Task<byte[]> owners = Task.Run(() => Seal(sealer, "owner's", true, 0));
        // The second seal may only be tried once the first is inside the cipher; otherwise the two
        // might not overlap.
        Assert.True(backend.Entered.Wait(Bound), "the owner's seal started");
        Assert.Throws<InvalidOperationException>(() => Seal(sealer, "another thread's", true, 0));
        backend.Release.Set();
        byte[] first = await owners.WaitAsync(Bound);
        byte[] next = Seal(sealer, "next", true, 0);

        // Counters 1 and 2 show that the refused seal took no number. Had it done so, the next
        // message would carry 3.
        Assert.Equal((1UL, 2UL), (BinaryPrimitives.ReadUInt64LittleEndian(first), BinaryPrimitives.ReadUInt64LittleEndian(next)));
        Assert.Equal("owner's", Open(opener, first, true, 0));
        Assert.Equal("next", Open(opener, next, true, 0));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Limits each wait in the threaded test, so that a failure ends it instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Managed sealing whose first seal waits, inside the cipher, until the test lets it go on.</summary>
    private sealed class GatedBackend : CryptoBackend
    {
        /// <summary>
        /// Stays set once the first seal has begun, which is also how later seals know to pass
        /// without waiting.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        /// <summary>
        /// The test builds its channels from ready keys, so no exchange is needed.
        /// </summary>
        public override EcdhKey NewEcdhKey() => throw new NotSupportedException();

        public override Aead NewAead(ReadOnlySpan<byte> key) => new GatedAead(this, new ManagedCrypto().NewAead(key));

        public override bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature) => throw new NotSupportedException();

        private sealed class GatedAead(GatedBackend gate, Aead inner) : Aead
        {
            protected override void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText)
            {
                if (!gate.Entered.IsSet)
                {
                    gate.Entered.Set();
                    gate.Release.Wait(Bound);
                }

                // Goes through the public Seal because SealCore is protected and cannot be called
                // on another Aead from here.
                inner.Seal(nonce, plaintext, associatedData, sealedText);
            }

            protected override bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext) =>
                inner.TryOpen(nonce, sealedText, associatedData, plaintext);

            protected override void DisposeKey() => inner.Dispose();
        }
    }

    /// <summary>
    /// AES-256-GCM of nothing under the event header, nonce channel 1 and counter 1, keyed by HKDF-SHA256 of 32 bytes of
    /// 0x5A, salted with SHA-256 of the client's then the server's key, for "realtime client to server" and "realtime
    /// server to client"; computed apart from this code.
    /// </summary>
    private const string ClientToServerTag = "f39bcc4d16646b662c84273195c84698";
    private const string ServerToClientTag = "0b4bb3fa047995cfa629bcdd3e53d67b";

    /// <summary>
    /// Managed sealing whose keys each count their releases, behind an exchange key whose public key is all
    /// <c>fill</c> after its 0x04 and whose every exchange gives the same secret, which the test keeps.
    /// </summary>
    private sealed class FixedSecretBackend(byte fill = 0x01) : CryptoBackend
    {
        public byte[] Secret { get; } = Enumerable.Repeat((byte)0x5A, 32).ToArray();

        public System.Collections.Generic.List<CountingAead> Keys { get; } = [];

        public override EcdhKey NewEcdhKey() => new FixedSecretKey(Secret, [0x04, .. Enumerable.Repeat(fill, KeyAgreement.PublicKeySize - 1)]);

        public override Aead NewAead(ReadOnlySpan<byte> key)
        {
            var aead = new CountingAead(new ManagedCrypto().NewAead(key));
            // A channel makes one Aead per direction, so its two keys land here in the order they
            // were made.
            Keys.Add(aead);
            return aead;
        }

        public override bool Verify(byte[] identity, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature) => throw new NotSupportedException();

        private sealed class FixedSecretKey(byte[] secret, byte[] publicKey) : EcdhKey
        {
            public override byte[] PublicKey { get; } = publicKey;

            /// <summary>
            /// Ignores the other side's key and returns the shared array itself, which is what lets
            /// a test see it wiped.
            /// </summary>
            public override byte[] DeriveSecret(ReadOnlySpan<byte> otherPublicKey) => secret;

            /// <summary>
            /// Leaves the secret untouched, so a wipe seen by the test cannot have come from
            /// disposing this key.
            /// </summary>
            public override void Dispose()
            {
            }
        }
    }

    private sealed class CountingAead(Aead inner) : Aead
    {
        /// <summary>
        /// A count rather than a flag, so that a second release can be told from the first.
        /// </summary>
        public int Released { get; private set; }

        protected override void SealCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plaintext, ReadOnlySpan<byte> associatedData, Span<byte> sealedText) =>
            inner.Seal(nonce, plaintext, associatedData, sealedText);

        protected override bool OpenCore(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> sealedText, ReadOnlySpan<byte> associatedData, Span<byte> plaintext) =>
            inner.TryOpen(nonce, sealedText, associatedData, plaintext);

        protected override void DisposeKey()
        {
            Released++;
            inner.Dispose();
        }
    }

    /// <summary>
    /// The defaults match those of Open, so a message sealed and opened without them is unreliable
    /// on channel 1. The bytes are copied out before the writer is disposed.
    /// </summary>
    private static byte[] Seal(SecureChannel secure, string text, bool reliable = false, byte channel = 1)
    {
        using var output = new WireWriter();
        secure.Seal(Header, System.Text.Encoding.UTF8.GetBytes(text), reliable, channel, output);
        return output.WrittenSpan.ToArray();
    }

    private static string? Open(SecureChannel secure, byte[] sealedBody, bool reliable = false, byte channel = 1)
    {
        var plaintext = new byte[sealedBody.Length];
        // The buffer is as long as the whole sealed body, so only its first Length - Overhead
        // bytes are text. The reason for a refusal is dropped here; tests that need it call the
        // channel directly.
        return secure.Open(Header, sealedBody, reliable, channel, plaintext) == null
            ? System.Text.Encoding.UTF8.GetString(plaintext, 0, sealedBody.Length - SecureChannel.Overhead)
            : null;
    }
}
