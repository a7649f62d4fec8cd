using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Engine;

/// <summary>
/// What <see cref="AssetDecoders.CheckImage"/> found an image file to be: its size and the most memory the image
/// library takes to decode it (its own buffers, outside the managed heap, besides the pixels it hands back).
/// </summary>
public readonly record struct ImageCheck(int Width, int Height, long LibraryBytes);

public static partial class AssetDecoders
{
    /// <summary>The widest and tallest image a texture is made of (what GPUs take).</summary>
    public const int MaxImageSide = 16384;

    /// <summary>The most pixels an image may have (8192 x 8192, 256 MiB of RGBA).</summary>
    public const long MaxImagePixels = 8192L * 8192;

    /// <summary>The image formats read, by extension: the content is PNG, with uncompressed TGA for large backdrops.</summary>
    private static readonly string[] ImageExtensions = new[] { ".png", ".tga" };

    /// <summary>
    /// A PNG or TGA file, as its extension names it, to RGBA pixels, rows from the top. The file is checked first
    /// (<see cref="CheckImage"/>): the library is handed only bytes that hold every pixel their header claims.
    /// </summary>
    public static Texture2D DecodeImage(byte[] bytes, string extension, string name, string source)
    {
        var check = CheckImage(bytes, extension, source);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            // The library's own refusals are exceptions of several kinds; none is the caller's to handle.
            throw Unreadable(source, e.Message);
        }
        if (image.Width != check.Width || image.Height != check.Height || image.Data == null
            || image.Data.Length != (long)image.Width * image.Height * 4)
            throw Unreadable(source, $"the decoder made {image.Width}x{image.Height} pixels of a {check.Width}x{check.Height} header");
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    /// <summary>
    /// Reads an image file's structure without making its pixels: the format its extension names, a header within
    /// the limits above, and data that holds all of its pixels (a PNG's chunks each within the file, its image data
    /// inflating to exactly what its header needs; a TGA's pixels all present). A <see cref="FormatException"/>
    /// naming the source otherwise. Each format's first bytes match no other format's, so the library, which looks
    /// at the bytes, reads the file as what was checked.
    /// </summary>
    public static ImageCheck CheckImage(byte[] bytes, string extension, string source)
    {
        try
        {
            return extension.ToLowerInvariant() switch
            {
                ".png" => CheckPng(bytes),
                ".tga" => CheckTga(bytes),
                _ => throw new InvalidDataException($"\"{extension}\" is not an image format the engine reads ({string.Join(", ", ImageExtensions)})"),
            };
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw Unreadable(source, e.Message);
        }
    }

    private static FormatException Unreadable(string source, string why) => new(source + ": not a readable image (" + why + ")");

    private static void CheckSize(long width, long height)
    {
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"{width}x{height} pixels");
        if (width > MaxImageSide || height > MaxImageSide || width * height > MaxImagePixels)
            throw new InvalidDataException($"{width}x{height} pixels, past the {MaxImageSide} a side and {MaxImagePixels} in all a texture may have");
    }

    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Every chunk from the header to IEND lies in the file, the last one too: the library grows its buffer to a
    /// chunk's stated length before it reads it. The image data is inflated once here, counting and keeping nothing,
    /// since the library makes its buffers from the header's size before it finds the data too short for them.
    /// </summary>
    private static ImageCheck CheckPng(byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith(PngSignature))
            throw new InvalidDataException("not a PNG file: it does not start with the PNG signature");
        var at = PngSignature.Length;
        int width = 0, height = 0, depth = 0, channels = 0;
        var data = new List<(int At, int Length)>();
        var ended = false;
        while (!ended)
        {
            if (at == bytes.Length)
                throw new InvalidDataException($"the file ends at byte {at} before its IEND chunk");
            if (bytes.Length - at < 8)
                throw new InvalidDataException($"the chunk at byte {at} is cut off by the end of the file");
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (length > bytes.Length - at - 12L)
                throw new InvalidDataException($"a chunk at byte {at} of {length} bytes runs past the end of the file");
            var type = bytes.AsSpan(at + 4, 4);
            var body = at + 8;
            if (at == PngSignature.Length)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                    throw new InvalidDataException("the first chunk is not a 13-byte IHDR");
                (width, height, depth, channels) = PngHeader(bytes.AsSpan(body, 13));
            }
            else if (type.SequenceEqual("IDAT"u8))
                data.Add((body, (int)length));
            else if (type.SequenceEqual("IEND"u8))
                ended = true;
            at = body + (int)length + 4;
        }
        if (data.Count == 0)
            throw new InvalidDataException("no image data (IDAT)");
        // Each row: its filter byte and its packed pixels.
        var needed = height * (1 + ((long)width * depth * channels + 7) / 8);
        var stored = data.Sum(d => (long)d.Length);
        var inflated = InflatedLength(bytes, data, needed);
        if (inflated != needed)
            throw new InvalidDataException(inflated > needed
                ? $"its image data inflates past the {needed} bytes of its {width}x{height} pixels"
                : $"its image data inflates to {inflated} of the {needed} bytes of its {width}x{height} pixels");

        // The library's buffers: the joined data (grown by doubling), the inflated rows (made at its own guess of
        // their length, grown by doubling past it), then the pixels, and a copy for each change of layout to RGBA
        // (palette, 16 bits, fewer channels).
        var pixels = (long)width * height;
        var joined = 3 * Math.Max(stored, 4096);
        var guess = (((long)width * depth + 7) / 8) * height * channels + height;
        var rows = needed <= guess ? guess : 3 * needed;
        var image = pixels * 4 * (depth == 16 ? 2 : 1);
        var changes = channels == 4 && depth == 8 ? 0 : 2 * pixels * 4;
        return new ImageCheck(width, height, joined + rows + image + changes);
    }

    private static (int Width, int Height, int Depth, int Channels) PngHeader(ReadOnlySpan<byte> h)
    {
        var width = BinaryPrimitives.ReadUInt32BigEndian(h);
        var height = BinaryPrimitives.ReadUInt32BigEndian(h[4..]);
        CheckSize(width, height);
        int depth = h[8], colour = h[9];
        var channels = colour switch
        {
            0 when depth is 1 or 2 or 4 or 8 or 16 => 1,
            2 when depth is 8 or 16 => 3,
            3 when depth is 1 or 2 or 4 or 8 => 1,
            4 when depth is 8 or 16 => 2,
            6 when depth is 8 or 16 => 4,
            _ => throw new InvalidDataException($"colour type {colour} with {depth} bits is not a PNG layout"),
        };
        if (h[10] != 0 || h[11] != 0)
            throw new InvalidDataException($"compression {h[10]} or filter {h[11]} is not a PNG method");
        // The content is written without interlacing; its passes would make the rows' length a sum of seven.
        if (h[12] != 0)
            throw new InvalidDataException($"interlace {h[12]}: only PNGs without interlacing are read");
        return ((int)width, (int)height, depth, channels);
    }

    /// <summary>How many bytes the joined image data inflates to, counted up to one past <paramref name="most"/>.</summary>
    private static long InflatedLength(byte[] bytes, List<(int At, int Length)> data, long most)
    {
        var joined = new byte[data.Sum(d => d.Length)];
        var to = 0;
        foreach (var (at, length) in data)
        {
            Array.Copy(bytes, at, joined, to, length);
            to += length;
        }
        var buffer = new byte[16384];
        long count = 0;
        using var inflate = new ZLibStream(new MemoryStream(joined, writable: false), CompressionMode.Decompress);
        int read;
        while (count <= most && (read = inflate.Read(buffer)) > 0)
            count += read;
        return count;
    }

    /// <summary>
    /// An uncompressed TGA (colour-mapped, true-colour or grey): its 18-byte header, and every pixel present. Run-length
    /// TGA is not read: the library takes a short run-length file's missing pixels as black.
    /// </summary>
    private static ImageCheck CheckTga(byte[] b)
    {
        if (b.Length < 18)
            throw new InvalidDataException("not a TGA file: shorter than its 18-byte header");
        int idLength = b[0], mapType = b[1], type = b[2], mapBits = b[7];
        int mapFirst = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(3)), mapLength = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(5));
        int width = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(12)), height = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14)), bits = b[16];
        if (type is 9 or 10 or 11)
            throw new InvalidDataException($"run-length TGA (type {type}) is not read, only uncompressed");
        // The colour-map byte, 0 or 1, is what sets a TGA apart from every other format's first bytes.
        var valid = (type, mapType) switch
        {
            (1, 1) => bits is 8 or 16 && mapBits is 15 or 16 or 24 or 32 && mapLength > 0,
            (2, 0) => bits is 15 or 16 or 24 or 32,
            (3, 0) => bits is 8 or 16,
            _ => false,
        };
        if (!valid)
            throw new InvalidDataException($"not a TGA file the engine reads (type {type}, colour map {mapType}, {bits} bits)");
        CheckSize(width, height);
        var pixels = (long)width * height;
        var needed = 18L + idLength + (mapType == 1 ? mapFirst + (long)mapLength * ((mapBits + 7) / 8) : 0) + pixels * ((bits + 7) / 8);
        if (needed > b.Length)
            throw new InvalidDataException($"{width}x{height} pixels of {bits} bits need {needed} bytes, more than the file's {b.Length}");
        // The library's pixels in the file's layout (at most 4 bytes each), the colour map, and the RGBA copy.
        return new ImageCheck(width, height, pixels * 4 + mapLength * 4L + pixels * 4);
    }
}
