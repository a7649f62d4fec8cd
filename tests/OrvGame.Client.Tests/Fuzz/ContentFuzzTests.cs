using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using CsCheck;
using Engine;
using OrvGame.Fuzz;
using Xunit.Abstractions;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// Files the client reads from disk or a download, damaged: bundles (every asset in them loaded, scenes read as their
/// load reads them), the bundle manifest and the JSON resources answer a logged refusal or what they can read, and
/// never throw.
/// </summary>
public class ContentFuzzTests
{
    private static readonly string Bundles = Path.Combine(AppContext.BaseDirectory, "Content", "AssetBundles");
    private readonly ITestOutputHelper output;

    public ContentFuzzTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The built bundles small enough to rewrite thousands of times (the font bundle is left out).</summary>
    private static readonly (string Name, byte[] Bytes)[] SmallBundles = Directory.GetFiles(Bundles, "*.bytes", SearchOption.AllDirectories)
        .Where(f => new FileInfo(f).Length < 256 * 1024)
        .OrderBy(f => f, StringComparer.Ordinal)
        .Select(f => (Path.GetRelativePath(Bundles, f), File.ReadAllBytes(f))).ToArray();

    /// <summary>The entries a decoder reads as text: damaged with text splices (numbers past their type among them) as well as bytes.</summary>
    private static readonly HashSet<string> TextEntries = new(StringComparer.Ordinal) { ".json", ".template", ".scene", ".mat", ".obj", ".shader" };

    /// <summary>The bundle with one of its entries (the index or an asset) damaged, zipped again.</summary>
    private static byte[] DamageEntry(byte[] bundle, int entry, ByteMutation[] mutations, (int At, string Text)[] splices)
    {
        using var read = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        var entries = read.Entries.ToList();
        var target = entry % entries.Count;
        using var result = new MemoryStream();
        using (var write = new ZipArchive(result, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < entries.Count; i++)
            {
                using var source = entries[i].Open();
                using var copy = new MemoryStream();
                source.CopyTo(copy);
                var bytes = copy.ToArray();
                if (i == target)
                    bytes = TextEntries.Contains(Path.GetExtension(entries[i].FullName))
                        ? Encoding.UTF8.GetBytes(Damage(Encoding.UTF8.GetString(bytes), mutations, splices))
                        : ByteMutations.ApplyAll(bytes, mutations);
                using var sink = write.CreateEntry(entries[i].FullName).Open();
                sink.Write(bytes);
            }
        }
        return result.ToArray();
    }

    /// <summary>Seeds that found a fault in the bundle target, run first on every run.</summary>
    private static readonly string[] BundleSeedsThatFoundFaults =
    {
        "eBbJArlbAin1", // a mesh's face index past int.MaxValue overflowed its parse (the whole bundle's bytes damaged)
        "4T4MphmlNkoz8HvZ1", // the same overflow from a number spliced into a mesh's text
        "3-MamPAcdoSxR7Q_1", // a damaged PNG header claimed 512 MiB of pixels, made before the decoder found no data for them
    };

    [Fact]
    public void DamagedBundles_OpenOrAreRefused_AndTheirAssetsLoadOrAreRefused_WithoutThrowing()
    {
        Assert.NotEmpty(SmallBundles);
        long tried = 0, opened = 0;
        using var host = new HeadlessHost();
        Gen.Select(Gen.Int[0, SmallBundles.Length - 1], Gen.Bool, Gen.Int.NonNegative, ByteMutations.Several(4), Splice.Array[0, 3], (b, whole, e, m, s) => (b, whole, e, m, s)).Run(t =>
        {
            Interlocked.Increment(ref tried);
            var (name, original) = SmallBundles[t.b];
            var bytes = t.whole ? ByteMutations.ApplyAll(original, t.m) : DamageEntry(original, t.e, t.m, t.s);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var bundle = Bundle.LoadFromMemory(bytes, name);
            if (bundle == null)
                return;
            Interlocked.Increment(ref opened);
            try
            {
                foreach (var asset in bundle.GetAllAssetNames())
                    if (bundle.LoadAsset(asset) is SceneAsset scene)
                        ReadScene(scene, name);
            }
            finally
            {
                bundle.Unload(true);
            }
            Assert.Empty(host.Log.Messages(LogLevel.Exception));
            // A damaged size makes no huge array: the whole of the largest bundle loads in far less.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 512L << 20);
        }, found: BundleSeedsThatFoundFaults, log: output.WriteLine, print: t => SmallBundles[t.b].Name + (t.whole ? " whole " : " entry " + t.e + " splices " + string.Join(",", t.s.Select(x => x.At + ":" + JsonSerializer.Serialize(x.Text))))
                + " mutations " + string.Join(",", t.m.Select(m => m.ToString())));
        output.WriteLine($"damaged bundles tried: {tried}, opened: {opened}, over {SmallBundles.Length} bundles");
    }

    /// <summary>A scene as its load reads it: damage is a <see cref="TemplateFormatException"/>, which the load logs.</summary>
    private static void ReadScene(SceneAsset scene, string bundle)
    {
        try
        {
            SceneFile.Read(scene.Json, bundle + ":" + scene.Path, (path, kind) => AssetKinds.Parse(kind) is { } k ? Bundle.FindInOpenBundles(path, k) : null);
        }
        catch (TemplateFormatException)
        {
        }
    }

    private const string Manifest =
        "{\"m_Version\":\"1.0.3\",\"m_Platform\":\"Linux\",\"m_ABRecords\":[" +
        "{\"m_ABPath\":\"source/ui/comm.bundle.bytes\",\"m_Hash\":\"h1\",\"m_MD5\":\"0123456789abcdef0123456789abcdef\",\"m_BundleSize\":2048,\"m_AssetKinds\":[\"Texture\",\"Template\"],\"m_InPackage\":1}," +
        "{\"m_ABPath\":\"shader.bundle.bytes\",\"m_Hash\":\"h2\",\"m_MD5\":\"\",\"m_BundleSize\":0,\"m_AssetKinds\":[],\"m_InPackage\":16}]," +
        "\"m_MainAssetBundle\":null}";

    /// <summary>Text-level damage that byte flips rarely make: repeated keys, deep nesting, stray surrogates, wrong types.</summary>
    private static readonly string[] Splices =
    {
        "\"m_Version\":\"9\",", "\"m_ABRecords\":7,", "\"a\":1,\"a\":2,", "{", "}", "[", "]", ",", ":", "null", "\"\\uD800\"",
        "\"..\\/..\\/x\"", "1e999", "-0", "9223372036854775808", new string('[', 300), "\u0000", "\"\\u0000\"", "/*", "//",
        "2147483648", "-2147483649", "1e39", "NaN", "4294967296", " 99999999999 ", "\n", " ", "/",
    };

    private static readonly Gen<(int At, string Text)> Splice = Gen.Select(Gen.Int.NonNegative, Gen.OneOf(Splices), (at, text) => (at, text));

    private static string Damage(string text, ByteMutation[] bytes, (int At, string Text)[] splices)
    {
        foreach (var (at, splice) in splices)
        {
            var i = at % (text.Length + 1);
            text = text[..i] + splice + text[i..];
        }
        return Encoding.UTF8.GetString(ByteMutations.ApplyAll(Encoding.UTF8.GetBytes(text), bytes));
    }

    [Fact]
    public void DamagedManifests_AreRefusedWithALoggedError_OrReadAndWrittenBackTheSame()
    {
        long tried = 0, read = 0;
        using var host = new HeadlessHost();
        var folder = Directory.CreateTempSubdirectory("orv-manifest-fuzz").FullName;
        try
        {
            Gen.Select(ByteMutations.Several(3), Splice.Array[0, 3], (b, s) => (b, s)).Run(t =>
            {
                Interlocked.Increment(ref tried);
                var text = Damage(Manifest, t.b, t.s);
                var infos = VersionInfos.AnalysisVersionInfos(text, init: true);
                if (infos == null)
                    return;
                Interlocked.Increment(ref read);
                var path = Path.Combine(folder, "VersionInfos.vis");
                Assert.True(infos.OutputVersionInfos(path));
                var again = VersionInfos.GetVersionInfos(path, init: true);
                Assert.NotNull(again);
                Assert.Equal(infos.Version, again!.Version);
                Assert.Equal(infos.ABRecords.Select(r => (r.ABPath, r.MD5, r.BundleSize)), again.ABRecords.Select(r => (r.ABPath, r.MD5, r.BundleSize)));
            }, found: [], log: output.WriteLine, samples: 5000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"damaged manifests tried: {tried}, read: {read}");
    }

    private static readonly string[] JsonResources =
    {
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "config.json")),
        "[\"Chinese\", \"English\", \"TraditionalChinese\"]",
        "[{\"key\": \"title_art\"}]",
        Manifest,
    };

    /// <summary>Reads every part of a tree the way the settings and language readers do.</summary>
    private static int Walk(JSONNode node, int depth = 0)
    {
        var seen = 1;
        _ = (node.Value, node.AsBool, node.AsDouble, node.AsInt, node.AsLong, node.AsFloat, node.IsArray, node.IsObject, node.Count, node.ToString());
        foreach (var key in node.Keys)
            _ = node[key];
        _ = node[0];
        _ = node[-1];
        foreach (var child in node.Children)
            seen += Walk(child, depth + 1);
        return seen;
    }

    [Fact]
    public void DamagedJsonResources_ParseToATreeEveryReaderCanWalk_OrToNull()
    {
        long tried = 0, parsed = 0;
        Gen.Select(Gen.Int[0, JsonResources.Length - 1], ByteMutations.Several(3), Splice.Array[0, 4], (r, b, s) => (r, b, s)).Run(t =>
        {
            Interlocked.Increment(ref tried);
            var node = JSON.Parse(Damage(JsonResources[t.r], t.b, t.s));
            if (node == null)
                return;
            Interlocked.Increment(ref parsed);
            Assert.True(Walk(node) > 0);
        }, found: [], log: output.WriteLine, samples: 20000);
        output.WriteLine($"damaged JSON resources tried: {tried}, parsed: {parsed}");
    }

    /// <summary>Texts the fuzzing above found throwing, kept as they were found.</summary>
    [Theory]
    [InlineData("{\"HotUpdate\": false, \"HotUpdate\": true}")]
    [InlineData("[\"\\uD800\"]")]
    [InlineData("{\"\\uDC00\": 1}")]
    public void JsonTextsThatOnceThrew_ParseToNull(string text)
    {
        Assert.Null(JSON.Parse(text));
    }

    [Fact]
    public void AManifestWithAnUnreadableString_IsRefusedWithALoggedError()
    {
        using var host = new HeadlessHost();
        var text = Manifest.Replace("\"Texture\"", "\"\\uD800\"");
        Assert.Null(VersionInfos.AnalysisVersionInfos(text, init: true));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.StartsWith("VersionInfos:", StringComparison.Ordinal));
    }
}
