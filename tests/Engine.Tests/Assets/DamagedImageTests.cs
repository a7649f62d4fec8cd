using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>
/// Image files that claim more than they hold, or are not the format their name says: each is refused with its
/// reason before the image library takes memory for it, by the decoder and through a bundle's load (null, logged).
/// </summary>
public sealed class DamagedImageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The test PNG's signature and header, a 5-byte text chunk, then an image data chunk claiming <paramref name="claimed"/>
    /// bytes, its first <paramref name="left"/> bytes only (at most 12: its length, type and checksum).
    /// </summary>
    private static byte[] LastChunkCut(uint claimed, int left)
    {
        var bytes = new List<byte>(TestAssets.Png()[..33]);
        bytes.AddRange(new byte[] { 0, 0, 0, 5 });
        bytes.AddRange("tEXta\0bcd\0\0\0\0"u8.ToArray());
        var last = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(last, claimed);
        "IDAT"u8.CopyTo(last.AsSpan(4));
        bytes.AddRange(last[..left]);
        return bytes.ToArray();
    }

    /// <summary>The test PNG with its image data chunk claiming <paramref name="claimed"/> bytes.</summary>
    private static byte[] LongChunk(uint claimed)
    {
        var png = TestAssets.Png();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), claimed);
        return png;
    }

    /// <summary>A PNG with its header's size rewritten (the data left as it was).</summary>
    private static byte[] Resized(byte[] png, int width, int height)
    {
        png = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>128 x 128 pixels of noise, a PNG of about 64 KB.</summary>
    private static byte[] NoisyPng()
    {
        var pixels = new byte[128 * 128 * 4];
        new Random(7).NextBytes(pixels);
        return PngEncoder.Encode(128, 128, pixels);
    }

    private static byte[] Padded(byte[] header, int length)
    {
        var bytes = new byte[length];
        header.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Bmp(int width, int height, int length)
    {
        var bmp = new byte[54];
        "BM"u8.CopyTo(bmp);
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(width).CopyTo(bmp, 18);
        BitConverter.GetBytes(height).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        return Padded(bmp, length);
    }

    /// <summary>The TGA with an id field of that length and, when <paramref name="mapLength"/> is given, a 24-bit colour map for 8-bit pixels.</summary>
    private static byte[] WithIdAndMap(byte[] tga, int idLength = 0, int mapLength = 0)
    {
        tga[0] = (byte)idLength;
        if (mapLength > 0)
        {
            tga[1] = 1;
            BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(5), (ushort)mapLength);
            tga[7] = 24;
            tga[16] = 8;
        }
        return tga;
    }

    /// <summary>A TGA header of that image type (2 true-colour, 10 its run-length form), 24 bits a pixel.</summary>
    internal static byte[] Tga(int type, int width, int height, int length)
    {
        var tga = new byte[18];
        tga[2] = (byte)type;
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(tga.AsSpan(14), (ushort)height);
        tga[16] = 24;
        return Padded(tga, length);
    }

    private static byte[] Gif(int width, int height, int length)
    {
        var gif = new byte[13];
        "GIF89a"u8.CopyTo(gif);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(gif.AsSpan(8), (ushort)height);
        return Padded(gif, length);
    }

    public static TheoryData<string, byte[], string> DamagedImages() => new()
    {
        // A file of 58 bytes cut inside its last chunk's 12 bytes: the library grew its buffer to the claimed length
        // before it found the end (0x3FFFFFF0 threw OutOfMemoryException, 0x20000000 took 1 GiB).
        { ".png", LastChunkCut(0x3FFFFFF0, 8), "a chunk at byte 50 of 1073741808 bytes runs past the end of the file" },
        { ".png", LastChunkCut(0x20000000, 8), "a chunk at byte 50 of 536870912 bytes runs past the end of the file" },
        { ".png", LastChunkCut(0x10000, 8), "a chunk at byte 50 of 65536 bytes runs past the end of the file" },
        { ".png", LastChunkCut(0, 11), "a chunk at byte 50 of 0 bytes runs past the end of the file" },
        { ".png", LastChunkCut(0x20000000, 5), "the chunk at byte 50 is cut off by the end of the file" },
        { ".png", TestAssets.Png()[..^12], "the file ends at byte 65 before its IEND chunk" },
        // A whole chunk longer than the file.
        { ".png", LongChunk(0x10000000), "a chunk at byte 33 of 268435456 bytes runs past the end of the file" },
        // A header claiming more pixels than the data inflates to: the library made the rows and the pixels first.
        { ".png", Resized(NoisyPng(), 4000, 4000), "its image data inflates to 65664 of the 64004000 bytes of its 4000x4000 pixels" },
        { ".png", Resized(NoisyPng(), 64, 128), "its image data inflates past the 32896 bytes of its 64x128 pixels" },
        { ".png", Resized(TestAssets.Png(), 20000, 3), "20000x3 pixels, past the 16384 a side and 67108864 in all a texture may have" },
        { ".png", Resized(TestAssets.Png(), 16384, 8193), "16384x8193 pixels, past the 16384 a side and 67108864 in all a texture may have" },
        // Headers claiming 8000 x 8000 in 9000 bytes: the BMP and the run-length TGA were read as 244 MiB textures,
        // the GIF refused after 300 MiB.
        { ".bmp", Bmp(8000, 8000, 9000), "\".bmp\" is not an image format the engine reads (.png, .tga)" },
        { ".gif", Gif(8000, 8000, 9000), "\".gif\" is not an image format the engine reads (.png, .tga)" },
        { ".tga", Tga(2, 8000, 8000, 9000), "8000x8000 pixels of 24 bits need 192000018 bytes, more than the file's 9000" },
        { ".tga", Tga(10, 8000, 8000, 9000), "run-length TGA (type 10) is not read, only uncompressed" },
        // Short by one byte of the last pixel: the library took the missing bytes as black.
        { ".tga", Tga(2, 2, 2, 18 + 11), "2x2 pixels of 24 bits need 30 bytes, more than the file's 29" },
        { ".tga", WithIdAndMap(Tga(2, 2, 2, 18 + 5 + 11), idLength: 5), "2x2 pixels of 24 bits need 35 bytes, more than the file's 34" },
        { ".tga", WithIdAndMap(Tga(1, 2, 2, 18 + 12 + 3), mapLength: 4), "2x2 pixels of 8 bits need 34 bytes, more than the file's 33" },
        // Bytes of another format than the name says: a damaged PNG is not read as the BMP its bytes now look like.
        { ".png", Bmp(2, 2, 70), "not a PNG file: it does not start with the PNG signature" },
        { ".tga", TestAssets.Png(), "not a TGA file the engine reads (type 78, colour map 80, 0 bits)" },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void TheDecoderRefusesADamagedImage_BeforeItsMemoryIsTaken(string extension, byte[] bytes, string why)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => AssetDecoders.DecodeImage(bytes, extension, "bad", "bad" + extension));
        Assert.Equal("bad" + extension + ": not a readable image (" + why + ")", e.Message);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void ABundleAnswersADamagedImageWithNull_AndLogsItsEntry(string extension, byte[] bytes, string why)
    {
        var entry = "Assets/Bad/image" + extension;
        var path = TestAssets.Write(host.Runtime.Device.PackagedDataPath, new BundleWriter("bad.bundle.bytes").Add(entry, BundleEntryKind.Image, bytes));
        var bundle = Bundle.LoadFromFile(path)!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<Texture2D>(entry));
        Assert.Null(bundle.LoadAsset<Sprite>(entry));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal(new[] { "asset cannot be read: bad.bundle.bytes:" + entry + ": not a readable image (" + why + ")" }, host.Log.Messages(LogLevel.Error).Distinct());
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void AnUncompressedTga_IsRead_RowsFromTheTop()
    {
        // Stored from the bottom row up, blue-green-red: red, green below blue, white.
        var tga = Tga(2, 2, 2, 18 + 12);
        new byte[] { 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255 }.CopyTo(tga, 18);
        var texture = AssetDecoders.DecodeImage(tga, ".TGA", "t", "t.tga");
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 255, 255, 255, 255, 0, 0, 255, 0, 255, 0, 255 }, texture.Pixels);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new ImageCheck(2, 2, 32), AssetDecoders.CheckImage(tga, ".tga", "t.tga"));
    }
}
