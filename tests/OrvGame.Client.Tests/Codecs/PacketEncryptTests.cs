/*
 * Exercises PacketEncrypt, which deflates text to a zlib block and scrambles it with a repeating
 * eight-byte key from the configuration. Encrypt and Decrypt work on scrambled blocks,
 * CompressBytes and DecryptReport on plain ones, and CipherText turns one kind into the other. The
 * constructor reads the key, so each test builds its CodecHost first. Encrypt may return an array
 * longer than its result, so tests cut it to the reported length before decoding.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Zorvane.Net;

namespace OrvGame.Client.Tests.Codecs;

public class PacketEncryptTests
{
    /// <summary>Text that barely compresses: about 90 KiB deflates to well over 32 KiB.</summary>
    private static string BigText()
    {
        // The fixed seed makes the text the same on each run. Every pass adds one character of
        // three UTF-8 bytes and one of a single byte, so 60,000 characters encode to 120,000
        // bytes.
        var random = new System.Random(3);
        var text = new StringBuilder();
        while (text.Length < 60_000)
            text.Append((char)random.Next(0x4E00, 0x9FA5)).Append((char)random.Next('a', 'z' + 1));
        return text.ToString();
    }

    public static TheoryData<string> Texts => new()
    {
        "",
        "hello, server",
        "武侠世界：刀光剑影，江湖风云。",
        BigText(),
    };

    /// <summary>
    /// A range taken from an array is a copy, so the result also survives a later Encrypt that
    /// reuses the codec's buffer.
    /// </summary>
    private static byte[] Cut(byte[] block, int length) => block[..length];

    [Theory]
    [MemberData(nameof(Texts))]
    public void RoundTrip_GivesTheTextBack(string text)
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        // A result that fits comes back in an array of the full BufferSize, of which only the
        // first length bytes count. A larger one comes in an array of exactly its own length.
        var block = codec.Encrypt(text, out var length);
        if (length > PacketEncrypt.BufferSize)
            Assert.Equal(length, block.Length);
        else
            Assert.Equal(PacketEncrypt.BufferSize, block.Length);
        Assert.Equal(text, codec.Decrypt(Cut(block, length)));
    }

    [Fact]
    public void SmallResults_ReuseTheBuffer_LargeOnesGetTheirOwn()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        var first = codec.Encrypt("a", out _);
        var big = codec.Encrypt(BigText(), out var bigLength);
        Assert.True(bigLength > 32 * 1024);
        Assert.NotSame(first, big);
        // Getting the first array again shows that the large result in between did not take the
        // place of the reusable buffer.
        Assert.Same(first, codec.Encrypt("b", out _));
    }

    [Fact]
    public void EmptyText_IsAValidScrambledZlibBlock()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        var block = Cut(codec.Encrypt("", out var length), length);
        // Even with no text there is a two-byte zlib header and a four-byte checksum, hence the
        // lower bound of 6.
        Assert.InRange(length, 6, 16);
        // Scrambling a second time undoes the first, so the platform's own inflater can read the
        // block; -1 means that it ends without a byte.
        codec.CipherText(ref block, length);
        using var inflate = new ZLibStream(new MemoryStream(block), CompressionMode.Decompress);
        Assert.Equal(-1, inflate.ReadByte());
    }

    [Fact]
    public void Report_ReadsPlainBlocks_AndRejectsScrambledOnes()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        var plain = Cut(codec.CompressBytes(Encoding.UTF8.GetBytes("报告 report"), out var length), length);
        Assert.Equal("报告 report", codec.DecryptReport(plain));

        // DecryptReport does no unscrambling, so it meets a scrambled zlib header here and must
        // refuse it.
        var scrambled = Cut(codec.Encrypt("报告 report", out length), length);
        Assert.Throws<InvalidDataException>(() => codec.DecryptReport(scrambled));
    }

    [Fact]
    public void Decrypt_LeavesTheCallersArrayAlone()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        var block = Cut(codec.Encrypt("same bytes after", out var length), length);
        // Decrypt has to unscramble a copy. Working in place would change the caller's bytes, and
        // the second call below would scramble them again instead of reading them.
        var copy = (byte[])block.Clone();
        Assert.Equal("same bytes after", codec.Decrypt(block));
        Assert.Equal(copy, block);
        Assert.Equal("same bytes after", codec.Decrypt(block));
    }

    public static TheoryData<string> Damage => new() { "flipped", "truncated", "trailer lost", "tiny", "empty", "asks for a dictionary" };

    /// <summary>A zlib header with the preset-dictionary flag, which the platform's inflater refuses with an error of its own kind.</summary>
    private static byte[] AsksForDictionary(PacketEncrypt codec)
    {
        var block = new byte[] { 0x78, 0x20, 0x00, 0x00, 0x00, 0x01, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
        // Scrambled here so that Decrypt, which unscrambles first, passes exactly these bytes on
        // to the inflater.
        codec.CipherText(ref block, block.Length);
        return block;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void CorruptBlock_Fails_AndTheNextCallWorks(string how)
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        var block = Cut(codec.Encrypt(string.Concat(Enumerable.Repeat("江湖 message ", 200)), out var length), length);
        // "flipped" changes a single bit in the middle, while "trailer lost" drops only the four
        // checksum bytes, so there all the text is present but unconfirmed. "empty" falls to the
        // last arm.
        var bad = how switch
        {
            "flipped" => block.Select((b, i) => i == length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
            "truncated" => block[..(length / 2)],
            "trailer lost" => block[..(length - 4)],
            "tiny" => block[..3],
            "asks for a dictionary" => AsksForDictionary(codec),
            _ => Array.Empty<byte>(),
        };
        // The exact type matters: the inflater's own kinds of error must be turned into
        // InvalidDataException. The log is checked before the second decode, so the single line
        // belongs to this failure.
        Assert.IsType<InvalidDataException>(Record.Exception(() => codec.Decrypt(bad)));
        Assert.Single(host.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("PacketEncrypt: ", StringComparison.Ordinal));

        // The same block unscrambled, through the report road.
        var plain = (byte[])bad.Clone();
        codec.CipherText(ref plain, plain.Length);
        Assert.IsType<InvalidDataException>(Record.Exception(() => codec.DecryptReport(plain)));

        // The same codec is used after two failures, so neither may leave it in a broken state.
        var next = codec.Encrypt("still fine", out length);
        Assert.Equal("still fine", codec.Decrypt(Cut(next, length)));
    }

    [Fact]
    public void DecompressionBomb_StopsAtTheCap()
    {
        // The cap is 1,048,576 bytes, the number that the message must contain.
        using var host = new CodecHost(c => c["PacketMaxInflatedBytes"] = 1 << 20);
        using var codec = new PacketEncrypt();
        var bomb = new MemoryStream();
        // leaveOpen keeps the memory stream usable after the deflater closes, and the deflater
        // must close first, since that writes the end of the block. The 64 MiB of zeros shrink to
        // less than 128 KiB.
        using (var deflate = new ZLibStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[64 << 20]);
        var block = bomb.ToArray();
        Assert.True(block.Length < 128 * 1024);

        // Counts this thread's allocations only. The limit of 8 MiB leaves room for buffers above
        // the 1 MiB cap, but not for the 64 MiB that a full inflate would need.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => codec.DecryptReport(block));
        Assert.Contains("1048576", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "inflating the bomb allocated far past the cap");

        // Exactly at the cap is still fine.
        var atCap = Cut(codec.CompressBytes(new byte[1 << 20], out var length), length);
        Assert.Equal(new string('\0', 1 << 20), codec.DecryptReport(atCap));
    }

    [Fact]
    public void ResultBuffer_IsNeverSharedAcrossThreads()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        byte[]? mine = null;
        var myLength = 0;
        using var encoded = new ManualResetEventSlim();
        using var otherDone = new ManualResetEventSlim();
        // The two events force the dangerous order: this thread encodes, the other then writes its
        // longer text, and only afterwards is the first result read. The result is cut after the
        // wait, so the check reads the returned array itself and not an early copy.
        var other = new Thread(() =>
        {
            encoded.Wait();
            codec.Encrypt("another thread's much longer text, written while the first still reads", out _);
            otherDone.Set();
        });
        other.Start();
        mine = codec.Encrypt("first thread", out myLength);
        encoded.Set();
        otherDone.Wait();
        other.Join();
        Assert.Equal("first thread", codec.Decrypt(Cut(mine, myLength)));
    }

    [Fact]
    public void Key_ComesFromTheSetting_AndDecidesTheScrambling()
    {
        // Declared outside because the block has to outlive the first host: it is made under one
        // key and then read under another, where unscrambling no longer gives a zlib block.
        byte[] block;
        using (var host = new CodecHost())
        using (var codec = new PacketEncrypt())
        {
            Assert.Equal(CodecHost.ShippedConfig()["PacketXorKey"]!.GetValue<string>(), codec.XOR_KEY);
            block = Cut(codec.Encrypt("keyed", out var length), length);
        }
        using (var host = new CodecHost(c => c["PacketXorKey"] = "ABCDEFGH"))
        using (var codec = new PacketEncrypt())
            Assert.Throws<InvalidDataException>(() => codec.Decrypt(block));
    }

    /// <summary>
    /// The rows are a missing key, five characters, nine characters, and eight characters that are
    /// not ASCII. The length alone is therefore not enough: each character must also stand for one
    /// byte.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("nine-char")]
    [InlineData("密钥密钥密钥密钥")]
    public void BadKeySetting_RefusesToBuild_WithoutLoggingTheKey(string? key)
    {
        using var host = new CodecHost(c =>
        {
            if (key == null)
                c.Remove("PacketXorKey");
            else
                c["PacketXorKey"] = key;
        });
        var e = Assert.Throws<InvalidOperationException>(() => new PacketEncrypt());
        Assert.Contains("\"PacketXorKey\"", e.Message);
        if (key != null)
        {
            Assert.DoesNotContain(key, e.Message);
            Assert.False(host.Host.Log.Contains(key));
        }
    }

    [Fact]
    public void CipherText_TwiceRestores_AndRepeatsEveryEightBytes()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        // Scrambling zeros exposes the key itself, here twice in full and then its first four
        // bytes.
        var bytes = new byte[20];
        codec.CipherText(ref bytes, 20);
        Assert.Equal(bytes[..8], bytes[8..16]);
        Assert.Equal(Encoding.ASCII.GetBytes(codec.XOR_KEY), bytes[..8]);
        codec.CipherText(ref bytes, 20);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    [Fact]
    public void NullArguments_RaiseArgumentNull_BeforeTouchingTheCodec()
    {
        using var host = new CodecHost();
        using var codec = new PacketEncrypt();
        // A typed variable is needed because CipherText takes its array by ref and a null literal
        // cannot be passed that way.
        byte[] none = null!;
        var calls = new Action[]
        {
            () => codec.Encrypt(null!, out _),
            () => codec.Decrypt(none),
            () => codec.DecryptReport(none),
            () => codec.CompressBytes(none, out _),
            () => codec.DeCompressBytes(none, out _),
            () => codec.CompressStream(none),
            () => codec.DeCompressStream(none),
            () => codec.CipherText(ref none, 4),
        };
        Assert.All(calls, call => Assert.Throws<ArgumentNullException>(call));
        // No error line may appear: a null argument is the caller's mistake and must not be
        // reported as a corrupt block. The round trip after it shows the codec still works.
        Assert.Empty(host.Host.Log.Messages(LogLevel.Error));
        var block = codec.Encrypt("after", out var length);
        Assert.Equal("after", codec.Decrypt(Cut(block, length)));
    }
}
