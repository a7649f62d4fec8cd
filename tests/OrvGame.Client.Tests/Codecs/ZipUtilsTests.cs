/*
 * Tests LZMA packing and unpacking in ZipUtils, from files, arrays and streams, against its own
 * output and the xz tool. Compress writes source.bin and packed.lzma into the host's scratch
 * folder, and some tests go on to use those files. The .lzma header has 13 bytes: five for the
 * coder's settings, then the unpacked size as eight little-endian bytes, where -1 means unknown;
 * tests rewrite that field to provoke refusals. On bad data the forms that write a file answer
 * false and the in-memory forms null.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using Zorvane;

namespace OrvGame.Client.Tests.Codecs;

public class ZipUtilsTests
{
    public static TheoryData<string, int> Samples => new()
    {
        { "empty", 0 },
        { "small", 11 },
        { "random", 1 << 20 },
        { "text", 1 << 20 },
    };

    /// <summary>
    /// The same arguments give the same bytes each time, so a test may call this again for the
    /// expected value instead of keeping the first result.
    /// </summary>
    internal static byte[] Sample(string kind, int size)
    {
        switch (kind)
        {
            case "random":
                var bytes = new byte[size];
                new System.Random(7).NextBytes(bytes);
                return bytes;
            case "text":
                var text = new StringBuilder();
                // Whole lines are added until the size is reached, then the text is cut to it. The
                // number in a line repeats after 97 lines, which keeps the text highly
                // compressible.
                for (var i = 0; text.Length < size; i++)
                    text.Append("line ").Append(i % 97).Append(": the quick brown fox\n");
                return Encoding.ASCII.GetBytes(text.ToString(0, size));
            default:
                // Serves "empty" and "small"; the phrase has 11 characters, so a larger size would
                // throw.
                return Encoding.ASCII.GetBytes("hello world"[..size]);
        }
    }

    /// <summary>
    /// The file names are fixed, so a second call on the same host replaces both files.
    /// </summary>
    private static byte[] Compress(CodecHost host, byte[] data)
    {
        var source = host.Path("source.bin");
        var target = host.Path("packed.lzma");
        File.WriteAllBytes(source, data);
        ZipUtils.CompressFileLZMA(source, target);
        return File.ReadAllBytes(target);
    }

    /// <summary>Compressed by the end-marker coder, the path taken on liblzma older than 5.4.</summary>
    private static byte[] CompressWithEndMarker(CodecHost host, byte[] data)
    {
        // The switch is static, so it is put back in finally even when compression throws;
        // otherwise later tests would go on with this encoder.
        LzmaAlone.UseAloneEncoder = true;
        try
        {
            return Compress(host, data);
        }
        finally
        {
            LzmaAlone.UseAloneEncoder = false;
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void RoundTrip_EveryDecodeForm_RestoresTheBytes(string kind, int size)
    {
        using var host = new CodecHost();
        var data = Sample(kind, size);
        var packed = Compress(host, data);

        Assert.Equal(new byte[] { 93, 0, 0, 64, 0 }, packed[..5]);
        // The size field must hold the real length, including 0 for the empty sample.
        Assert.Equal(data.Length, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        if (kind == "text")
            Assert.True(packed.Length < data.Length / 10, "compressible data should shrink");

        // The folders a/b do not exist yet, so decoding to a file has to create them; so does the
        // array form with c below.
        Assert.True(ZipUtils.DecompressFileLZMA(host.Path("packed.lzma"), host.Path("a/b/out1.bin")));
        Assert.Equal(data, File.ReadAllBytes(host.Path("a/b/out1.bin")));

        Assert.True(ZipUtils.DecompressFileLZMA(packed, host.Path("c/out2.bin")));
        Assert.Equal(data, File.ReadAllBytes(host.Path("c/out2.bin")));

        var input = new MemoryStream(packed);
        // Starting at position 5 shows that the stream form decodes from the beginning and not
        // from where the caller left it.
        input.Position = 5;
        var output = ZipUtils.DecompressFileLZMA(input);
        Assert.NotNull(output);
        // The result stands at its end, so a caller who wants to read it must rewind first.
        // ToArray ignores the position.
        Assert.Equal(output.Length, output.Position);
        Assert.Equal(data, output.ToArray());

        Assert.Equal(data, ZipUtils.DecompressFileLZMA(packed));
        Assert.Empty(host.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void WrittenFile_DecodesWithXz_AndCarriesNoEndMarker()
    {
        using var host = new CodecHost();
        var data = Sample("text", 200_000);
        var packed = Compress(host, data);
        // Decoding with xz shows that others can read the file, which a round trip through
        // ZipUtils alone could not.
        Assert.Equal(data, CodecHost.RunXz("--format=lzma -dc", packed));

        // Told "size unknown", a decoder needs an end marker to stop at: there is none.
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), -1);
        // The payload is the one that xz has just decoded, so the failure comes from the changed
        // size field alone.
        Assert.Null(ZipUtils.DecompressFileLZMA(packed));
    }

    [Fact]
    public void FileMadeByXz_WithUnknownSizeAndEndMarker_Decodes()
    {
        using var host = new CodecHost();
        var data = Sample("random", 300_000);
        var packed = CodecHost.RunXz("--format=lzma -6 -c", data);
        // Guards the premise: if xz wrote a real size here, the test would no longer cover streams
        // that end by marker.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(data, ZipUtils.DecompressFileLZMA(packed));
        File.WriteAllBytes(host.Path("x.lzma"), packed);
        Assert.True(ZipUtils.DecompressFileLZMA(host.Path("x.lzma"), host.Path("x.bin")));
        Assert.Equal(data, File.ReadAllBytes(host.Path("x.bin")));
    }

    [Fact]
    public void AloneEncoderPath_WritesTheRealSize_AndStillDecodesEverywhere()
    {
        using var host = new CodecHost();
        var data = Sample("text", 100_000);
        // This stream has both a size in its header and an end marker after the data. ZipUtils and
        // xz must each accept the two together.
        var packed = CompressWithEndMarker(host, data);
        Assert.Equal(new byte[] { 93, 0, 0, 64, 0 }, packed[..5]);
        Assert.Equal(data.Length, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(data, ZipUtils.DecompressFileLZMA(packed));
        Assert.Equal(data, CodecHost.RunXz("--format=lzma -dc", packed));
    }

    /// <summary>A header with the size field replaced; the payload is a real stream of 64 KiB of text.</summary>
    private static byte[] WithSize(CodecHost host, long size)
    {
        // Only the eight size bytes are replaced and the payload stays whole, so a refusal can
        // only be due to the claimed size.
        var packed = Compress(host, Sample("text", 1 << 16));
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), size);
        return packed;
    }

    /// <summary>
    /// The payload really holds 65,536 bytes. The first two rows are negative, the others claim
    /// from 200 MiB upwards. -1 is left out because it is no impossible size but the mark for an
    /// unknown one.
    /// </summary>
    [Theory]
    [InlineData(-2L)]
    [InlineData(long.MinValue)]
    [InlineData(200L << 20)]
    [InlineData(1L << 40)]
    [InlineData(long.MaxValue)]
    public void ImpossibleHeaderSize_FailsWithoutAllocatingIt(long size)
    {
        using var host = new CodecHost();
        var packed = WithSize(host, size);

        // Counts only this thread's allocations. The limit of 1 MiB lies far below the smallest
        // positive claim, so reserving memory by the header would show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ZipUtils.DecompressFileLZMA(packed));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "decoding a refused header allocated over 1 MiB");

        // The array form fails without an error line, as DamagedInput_FailsInEveryForm shows, so
        // the stream form is run as well to get the line checked below.
        Assert.Null(ZipUtils.DecompressFileLZMA(new MemoryStream(packed)));
        // Refused by its header, before a byte is decoded: a size this input cannot hold is no size to decode towards.
        Assert.Contains(host.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("DecompressFileLZMA:: decompress is error :", StringComparison.Ordinal)
            && m.Contains(FormattableString.Invariant($"uncompressed size {size}"), StringComparison.Ordinal));
    }

    /// <summary>
    /// The cap is inclusive: 65,536 bytes fail under a cap of 65,535 and decode under one of
    /// 65,536.
    /// </summary>
    [Fact]
    public void SizeAboveTheConfiguredCap_Fails_WhileTheSameDataUnderItDecodes()
    {
        var data = Sample("text", 1 << 16);
        using (var host = new CodecHost(c => c["LzmaMaxDecodedBytes"] = data.Length - 1))
            Assert.Null(ZipUtils.DecompressFileLZMA(Compress(host, data)));
        using (var host = new CodecHost(c => c["LzmaMaxDecodedBytes"] = data.Length))
            Assert.Equal(data, ZipUtils.DecompressFileLZMA(Compress(host, data)));
    }

    [Fact]
    public void UnknownSizeStream_StopsAtTheCap()
    {
        // 8 MiB of zeros from the end-marker coder, relabelled "size unknown": a small bomb.
        using var host = new CodecHost(c => c["LzmaMaxDecodedBytes"] = 1 << 20);
        var zeros = new byte[8 << 20];
        var packed = CompressWithEndMarker(host, zeros);
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), -1);
        // The packed input is tiny, so nothing about its own length gives the 8 MiB away. With the
        // size unknown, the decoder can notice the cap only while it writes.
        Assert.True(packed.Length < 4096);

        Assert.Null(ZipUtils.DecompressFileLZMA(packed));
        Assert.False(ZipUtils.DecompressFileLZMA(packed, host.Path("bomb.bin")));
        // Decoding had already begun when the cap was met, so this also checks that no partial
        // output stays behind.
        Assert.False(File.Exists(host.Path("bomb.bin")));
    }

    [Fact]
    public void UnknownSizeStream_UnderTheCap_Decodes()
    {
        using var host = new CodecHost();
        var data = Sample("text", 50_000);
        var packed = CompressWithEndMarker(host, data);
        // With the size field at -1, only the end marker tells the decoder where to stop. The same
        // change makes a stream without a marker fail in
        // WrittenFile_DecodesWithXz_AndCarriesNoEndMarker.
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), -1);
        Assert.Equal(data, ZipUtils.DecompressFileLZMA(packed));
    }

    public static TheoryData<string> Damage => new() { "truncated", "corrupt", "header only", "short header", "empty" };

    /// <summary>
    /// "truncated" and "corrupt" keep a valid header and damage the payload. "header only" promises
    /// 100,000 bytes and brings none, and "short header" breaks off at 9 bytes, in the middle of
    /// the size field.
    /// </summary>
    private static byte[] Damaged(CodecHost host, string how)
    {
        var packed = Compress(host, Sample("random", 100_000));
        switch (how)
        {
            case "truncated":
                return packed[..(packed.Length / 2)];
            case "corrupt":
                // Starts behind the 13 header bytes, so the damage is found by decoding and not by
                // a header check.
                for (var i = 13; i < packed.Length; i += 97)
                    packed[i] ^= 0x5A;
                return packed;
            case "header only":
                return packed[..13];
            case "short header":
                return packed[..9];
            default:
                return Array.Empty<byte>();
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedInput_FailsInEveryForm_WithItsOwnLogLine_AndLeavesNoFile(string how)
    {
        using var host = new CodecHost();
        var bad = Damaged(host, how);
        // Clears what making the sample may have logged, so the lines below come from the decodes
        // alone.
        host.Host.Log.Clear();

        // The array form has to come first: it must leave the error log empty, and each of the
        // forms after it adds a line.
        Assert.Null(ZipUtils.DecompressFileLZMA(bad));
        Assert.Empty(host.Host.Log.Messages(LogLevel.Error));

        Assert.Null(ZipUtils.DecompressFileLZMA(new MemoryStream(bad)));
        Assert.Contains(host.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("DecompressFileLZMA:: decompress is error :", StringComparison.Ordinal));

        // The file forms name a path in their log line, the array form the target and the path
        // form the source. This tells a maintainer which call failed.
        var target = host.Path("out/partial.bin");
        Assert.False(ZipUtils.DecompressFileLZMA(bad, target));
        Assert.False(File.Exists(target));
        Assert.Contains("DecompressFileLZMA:: decompress is error ,uncomPath:" + target, host.Host.Log.Messages(LogLevel.Error));

        var source = host.Path("bad.lzma");
        File.WriteAllBytes(source, bad);
        Assert.False(ZipUtils.DecompressFileLZMA(source, target));
        Assert.False(File.Exists(target));
        Assert.Contains("DecompressFileLZMA:decompress is err,compPath:" + source, host.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void MissingSource_FileFormsFail_CompressionRaises()
    {
        using var host = new CodecHost();
        var missing = host.Path("missing.lzma");
        // Missing input is an ordinary failure for decoding, which answers false, but an exception
        // for compression. Neither may create its target.
        Assert.False(ZipUtils.DecompressFileLZMA(missing, host.Path("out.bin")));
        Assert.False(File.Exists(host.Path("out.bin")));
        Assert.Throws<FileNotFoundException>(() => ZipUtils.CompressFileLZMA(missing, host.Path("out.lzma")));
        Assert.False(File.Exists(host.Path("out.lzma")));
    }

    [Fact]
    public void Compression_ReplacesAnExistingTarget_AndMakesItsFolder()
    {
        using var host = new CodecHost();
        File.WriteAllBytes(host.Path("in.bin"), Sample("small", 5));
        var target = host.Path("deep/er/out.lzma");
        // File.WriteAllBytes does not create folders, so CheckFileDir must make deep/er before the
        // old target can be placed there.
        ZipUtils.CheckFileDir(target);
        // The old file is much longer than the new result, so writing over it without cutting it
        // off would leave old bytes at the end.
        File.WriteAllBytes(target, new byte[100_000]);
        ZipUtils.CompressFileLZMA(host.Path("in.bin"), target);
        Assert.Equal(Sample("small", 5), ZipUtils.DecompressFileLZMA(File.ReadAllBytes(target)));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void FailedDecode_KeepsTheFileThatStoodAtTheTarget_AndLeavesNothingBeside(string how)
    {
        using var host = new CodecHost();
        var bad = Damaged(host, how);
        var target = host.Path("kept/old.bin");
        ZipUtils.CheckFileDir(target);
        var old = Sample("text", 5000);
        File.WriteAllBytes(target, old);
        var source = host.Path("bad.lzma");
        File.WriteAllBytes(source, bad);

        // Both ways of writing a file are tried on the same target, from a path and from an array,
        // and neither may touch the old content.
        Assert.False(ZipUtils.DecompressFileLZMA(source, target));
        Assert.False(ZipUtils.DecompressFileLZMA(bad, target));

        Assert.Equal(old, File.ReadAllBytes(target));
        // The folder holds nothing but the target, so a leftover working file would show up here.
        // The damaged source lies one folder higher and does not count.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void GoodDecode_ReplacesTheOldTarget_AndLeavesNothingBeside()
    {
        using var host = new CodecHost();
        var data = Sample("text", 20_000);
        var packed = Compress(host, data);
        var target = host.Path("swap/out.bin");
        ZipUtils.CheckFileDir(target);
        // 300,000 old bytes against 20,000 new ones: the comparison below fails if any of the old
        // tail survives.
        File.WriteAllBytes(target, new byte[300_000]);

        Assert.True(ZipUtils.DecompressFileLZMA(packed, target));
        Assert.Equal(data, File.ReadAllBytes(target));
        // Uses the packed.lzma that Compress left in the scratch folder, so the path form is
        // tested on the same data as the array form.
        Assert.True(ZipUtils.DecompressFileLZMA(host.Path("packed.lzma"), target));
        Assert.Equal(data, File.ReadAllBytes(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void SourceAsItsOwnTarget_IsRefused_AndTheFileIsUntouched()
    {
        using var host = new CodecHost();
        var packedPath = host.Path("packed.lzma");
        var packed = Compress(host, Sample("text", 20_000));
        var plainPath = host.Path("source.bin");
        var plain = File.ReadAllBytes(plainPath);
        var link = host.Path("link.lzma");
        // The link and the path through "sub/.." are other spellings of the same file. Comparing
        // the two path texts as given would miss both.
        File.CreateSymbolicLink(link, packedPath);

        Assert.False(ZipUtils.DecompressFileLZMA(packedPath, packedPath));
        Assert.False(ZipUtils.DecompressFileLZMA(link, packedPath));
        Assert.False(ZipUtils.DecompressFileLZMA(host.Path("./sub/../packed.lzma"), packedPath));
        Assert.Contains("DecompressFileLZMA:decompress is err,compPath:" + packedPath, host.Host.Log.Messages(LogLevel.Error));
        // As with a missing source, compression raises where decoding answers false.
        Assert.Throws<ArgumentException>(() => ZipUtils.CompressFileLZMA(plainPath, plainPath));

        // The bytes were read before the refused calls, so this shows that neither file was
        // emptied or rewritten before the refusal.
        Assert.Equal(packed, File.ReadAllBytes(packedPath));
        Assert.Equal(plain, File.ReadAllBytes(plainPath));
    }

    [Fact]
    public void NullArguments_RaiseArgumentNull_AndTouchNoFile()
    {
        using var host = new CodecHost();
        var target = host.Path("untouched.bin");
        // The target exists with known bytes, so a method that opened or emptied it before
        // checking its other argument would be caught below.
        File.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        // The casts on null choose between the path, array and stream overloads.
        var calls = new Action[]
        {
            () => ZipUtils.CompressFileLZMA(null!, target),
            () => ZipUtils.CompressFileLZMA(target, null!),
            () => ZipUtils.CheckFileDir(null!),
            () => ZipUtils.DecompressFileLZMA((string)null!, target),
            () => ZipUtils.DecompressFileLZMA(target, null!),
            () => ZipUtils.DecompressFileLZMA((byte[])null!, target),
            () => ZipUtils.DecompressFileLZMA(new byte[13], null!),
            () => ZipUtils.DecompressFileLZMA((MemoryStream)null!),
            () => ZipUtils.DecompressFileLZMA((byte[])null!),
        };
        Assert.All(calls, call => Assert.Throws<ArgumentNullException>(call));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        // A null argument is raised to the caller and must not also be logged as a failed decode.
        Assert.Empty(host.Host.Log.Messages(LogLevel.Error));
    }
}
