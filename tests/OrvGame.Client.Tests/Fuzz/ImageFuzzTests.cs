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

    /// <summary>Seeds that found a fault in this target, run first on every run.</summary>
    private static readonly string[] ImageSeedsThatFoundFaults =
    {
    };

    /// <summary>A PNG, whole or its first bytes (the header and the start of its data), with a few mutations.</summary>
    private static readonly Gen<(int Png, bool Whole, int Prefix, ByteMutation[] Mutations)> Damaged =
        Gen.Select(Gen.Int[0, Pngs.Length - 1], Gen.Bool, Gen.Int[8, 256], ByteMutations.Several(4), (p, w, n, m) => (p, w, n, m));

    private static byte[] Bytes((int Png, bool Whole, int Prefix, ByteMutation[] Mutations) t)
    {
        var png = Pngs[t.Png].Bytes;
        return ByteMutations.ApplyAll(t.Whole ? png : png[..Math.Min(t.Prefix, png.Length)], t.Mutations);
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
        }, found: ImageSeedsThatFoundFaults, log: output.WriteLine, samples: 5000,
            print: t => Pngs[t.Png].Name + (t.Whole ? " whole" : " first " + t.Prefix + " bytes") + " mutations " + string.Join(",", t.Mutations.Select(m => m.ToString())));
        output.WriteLine($"damaged PNGs tried: {tried}, read: {read}, from {Pngs.Length} PNGs");
    }
}
