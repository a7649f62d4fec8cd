using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Threading;
using CsCheck;
using Engine;
using OrvGame.Fuzz;
using Xunit.Abstractions;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// The content's PNGs, damaged, through the image decoder: each is read or refused with a <see cref="FormatException"/>,
/// and none takes more than 64 MiB, counted as what the decoder allocates on the managed heap plus what it lets the
/// image library take outside it (<see cref="ImageCheck.LibraryBytes"/>).
/// </summary>
public class ImageFuzzTests
{
    private const long MostBytes = 64L << 20;

    private static readonly string Bundles = Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles");
    private readonly ITestOutputHelper output;

    public ImageFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Every PNG of the built bundles, by its bundle and entry name, in a fixed order.</summary>
    private static readonly (string Name, byte[] Bytes)[] Pngs = Directory.GetFiles(Bundles, "*.bytes", SearchOption.AllDirectories)
        .OrderBy(f => f, StringComparer.Ordinal)
        .SelectMany(f =>
        {
            using var zip = ZipFile.OpenRead(f);
            return zip.Entries.Where(e => e.FullName.EndsWith(".png", StringComparison.Ordinal)).Select(e =>
            {
                using var stream = e.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                return (Path.GetFileName(f) + ":" + e.FullName, copy.ToArray());
            }).ToArray();
        }).ToArray();

    /// <summary>
    /// Seeds that found a fault in this target, run first on every run. Each is a PNG's first 57 to 60 bytes whose last
    /// chunk, cut inside its 12 bytes, claims the length noted: the decoder then skipped such a chunk and let the
    /// library grow its buffers to the claim, twice the claim taken before it found the end.
    /// </summary>
    private static readonly string[] ImageSeedsThatFoundFaults =
    {
        "5XBXy5-uuKWT7CB-", // 512 MiB claimed, 1 GiB taken
        "1HKLRHHNc5yHy05d1", // 256 MiB claimed, 512 MiB taken
        "f1G6JLknU0mfNPOn1", // 48 MiB claimed, 96 MiB taken
        "1abbisvEQUYPEdhP1", // 128 MiB claimed, 256 MiB taken
        "b5hSeepPA_3JnNV61", // 0x3FFFFFF0 claimed: OutOfMemoryException thrown
        "epXoXLkg8G1fslDQ1", // 256 MiB claimed, 512 MiB taken
        "am-2zWXSd715xCYr1", // 256 MiB claimed, 512 MiB taken
        "38wYSRTjcd893R3T1", // 64 MiB claimed, 128 MiB taken
        "4DdzDKISWOI1BOCn1", // 512 MiB claimed, 1 GiB taken
    };

    /// <summary>How a PNG is damaged: its first bytes alone, mutated; the whole file mutated anywhere; or the whole file
    /// with the mutations in its first bytes (the header and the data's start), where a few bytes change what the rest
    /// is read as.</summary>
    private enum Shape { Prefix, Whole, WholeWithHeadMutated }

    /// <summary>Sizes and chunk lengths an image's header can claim: at the limits, and from far more than an icon to a gigabyte.</summary>
    private static readonly uint[] ImageClaims = { 4000, 8000, 8192, 16384, 16385, 0x01000000, 0x10000000, 0x20000000, 0x3FFFFFF0, 0x40000001 };

    /// <summary>The shared byte mutations, and as often a claim from above written where a length or a size may be.</summary>
    private static readonly Gen<ByteMutation[]> Mutations = Gen.OneOf(ByteMutations.Gen,
        Gen.Select(Gen.Int.NonNegative, Gen.OneOf(ImageClaims), (p, v) => (ByteMutation)new ByteMutation.Word(p, v))).Array[0, 4];

    private static readonly Gen<(int Png, Shape Shape, int Prefix, ByteMutation[] Mutations)> Damaged =
        Gen.Select(Gen.Int[0, Pngs.Length - 1], Gen.Int[0, 2], Gen.Int[8, 256], Mutations, (p, s, n, m) => (p, (Shape)s, n, m));

    private static byte[] Bytes((int Png, Shape Shape, int Prefix, ByteMutation[] Mutations) t)
    {
        var png = Pngs[t.Png].Bytes;
        var head = Math.Min(t.Prefix, png.Length);
        return t.Shape switch
        {
            Shape.Prefix => ByteMutations.ApplyAll(png[..head], t.Mutations),
            Shape.Whole => ByteMutations.ApplyAll(png, t.Mutations),
            _ => [.. ByteMutations.ApplyAll(png[..head], t.Mutations), .. png[head..]],
        };
    }

    [Fact]
    public void DamagedPngs_AreReadOrRefused_WithinTheirMemory()
    {
        Assert.NotEmpty(Pngs);
        long tried = 0, read = 0;
        Damaged.Run(t =>
        {
            Interlocked.Increment(ref tried);
            var bytes = Bytes(t);
            var name = Pngs[t.Png].Name;
            var before = GC.GetAllocatedBytesForCurrentThread();
            long library = 0;
            try
            {
                library = AssetDecoders.CheckImage(bytes, ".png", name).LibraryBytes;
                AssetDecoders.DecodeImage(bytes, ".png", "fuzzed", name);
                Interlocked.Increment(ref read);
            }
            catch (FormatException e)
            {
                Assert.StartsWith(name + ": not a readable image (", e.Message);
            }
            var taken = GC.GetAllocatedBytesForCurrentThread() - before + library;
            Assert.True(taken <= MostBytes, $"{bytes.Length} bytes took {taken} bytes ({library} of them the library's)");
        }, found: ImageSeedsThatFoundFaults, log: output.WriteLine, samples: 20000,
            print: t => Pngs[t.Png].Name + " " + t.Shape + " " + t.Prefix + " mutations " + string.Join(",", t.Mutations.Select(m => m.ToString())));
        output.WriteLine($"damaged PNGs tried: {tried}, read: {read}, from {Pngs.Length} PNGs");
    }
}
