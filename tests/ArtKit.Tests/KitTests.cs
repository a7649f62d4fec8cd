using System.Text;
using SkiaSharp;

namespace OrvGame.ArtKit.Tests;

/// <summary>
/// The kit is deterministic and the committed content is what it draws. The icon set is fetched by hand (it is
/// not in the repository); without it the icons are compared only where a fetched set is present, and the icon
/// drawing itself is checked on a small set of test icons.
/// </summary>
public class KitTests
{
    private static readonly string RepoRoot = FindRepoRoot();
    internal static readonly string Content = Path.Combine(RepoRoot, "content");
    private static readonly string FetchedIcons = Path.Combine(RepoRoot, "tools", "art-kit", ".cache", "package", "icons.json");

    /// <summary>Kit folders: every file in them is the tool's.</summary>
    private static readonly string[] KitFolders = { "Source/UIImage", "Source/Sound", "International/image" };

    public const string TestIcons = """
        { "prefix": "test", "width": 512, "height": 512, "icons": {
          "square": { "body": "<path fill=\"currentColor\" d=\"M96 96h320v320H96z\"/>" },
          "dot": { "body": "<circle fill=\"currentColor\" cx=\"256\" cy=\"256\" r=\"160\"/>" } } }
        """;

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The hand-drawn part of the kit, drawn once for the tests that only read it.</summary>
    private static readonly Lazy<IReadOnlyList<KitFile>> HandDrawn = new(() => Kit.Build(Content, null));

    private static IconSet Fixture() => IconSet.Parse(Encoding.UTF8.GetBytes(TestIcons), "test-icons.json");

    [Fact]
    public void BuildingTwice_WritesTheSameBytes()
    {
        var first = HandDrawn.Value;
        var second = Kit.Build(Content, null);
        Assert.Equal(first.Select(f => f.Path), second.Select(f => f.Path));
        Assert.All(first.Zip(second), pair => Assert.True(pair.First.Bytes.AsSpan().SequenceEqual(pair.Second.Bytes), pair.First.Path + " differs between runs"));

        // The icon drawing, on test icons: the same bytes twice, and glyph pixels over the glow.
        var set = Fixture();
        Assert.Equal(Icons.Icon(set, "square", Palette.Jade), Icons.Icon(Fixture(), "square", Palette.Jade));
        Assert.Equal(Icons.Mini(set, "dot", Palette.Gold), Icons.Mini(Fixture(), "dot", Palette.Gold));
        using var icon = SKBitmap.Decode(Icons.Icon(set, "square", Palette.Jade));
        var centre = icon.GetPixel(Icons.Size / 2, Icons.Size / 2);
        Assert.True(centre.Red > 240 && centre.Green > 230 && centre.Alpha == 255, "parchment glyph at the centre: " + centre);
        Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
    }

    [Fact]
    public void TheCommittedContent_IsWhatTheToolDraws()
    {
        var withIcons = File.Exists(FetchedIcons);
        var files = withIcons ? Kit.Build(Content, IconSet.Load(FetchedIcons)) : HandDrawn.Value;
        foreach (var file in files)
        {
            var committed = Path.Combine(Content, file.Path);
            Assert.True(File.Exists(committed), file.Path + " is not committed: run the art kit");
            var bytes = File.ReadAllBytes(committed);
            if (file.Path.EndsWith(".png", StringComparison.Ordinal) || file.Path.EndsWith(".tga", StringComparison.Ordinal))
                AssertSamePicture(file.Path, file.Bytes, bytes);
            else
                Assert.True(bytes.AsSpan().SequenceEqual(file.Bytes), file.Path + " differs from what the tool writes: run the art kit");
        }
        if (!withIcons)
            return;
        // With the whole kit made, nothing else lives in its folders.
        var made = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        var strays = KitFolders.SelectMany(folder => Directory.EnumerateFiles(Path.Combine(Content, folder), "*", SearchOption.AllDirectories))
            .Select(p => Path.GetRelativePath(Content, p).Replace('\\', '/'))
            .Where(p => !made.Contains(p)).ToList();
        Assert.True(strays.Count == 0, "not made by the tool: " + string.Join(", ", strays));
    }

    /// <summary>The same size and pixels within two levels: the rasteriser may round differently on another processor.</summary>
    private static void AssertSamePicture(string path, byte[] expected, byte[] actual)
    {
        var (a, aw, ah) = Pixels(expected);
        var (b, bw, bh) = Pixels(actual);
        Assert.Equal((aw, ah), (bw, bh));
        for (var i = 0; i < a.Length; i++)
            Assert.True(Math.Abs(a[i] - b[i]) <= 2, $"{path} differs at pixel {i / 4} ({i % 4}): {b[i]} committed, {a[i]} drawn: run the art kit");
    }

    /// <summary>RGBA pixels of a PNG, or of an uncompressed 24-bit TGA (bottom row first, BGR) as the kit writes them.</summary>
    private static (byte[] Rgba, int Width, int Height) Pixels(byte[] file)
    {
        if (file.Length > 18 && file[2] == 2 && file[16] == 24)
        {
            int w = file[12] | file[13] << 8, h = file[14] | file[15] << 8;
            var rgba = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var from = 18 + ((h - 1 - y) * w + x) * 3;
                    var to = (y * w + x) * 4;
                    (rgba[to], rgba[to + 1], rgba[to + 2], rgba[to + 3]) = (file[from + 2], file[from + 1], file[from], 255);
                }
            return (rgba, w, h);
        }
        using var bitmap = SKBitmap.Decode(file) ?? throw new InvalidDataException("not a PNG");
        var pixels = bitmap.Pixels.SelectMany(p => new[] { p.Red, p.Green, p.Blue, p.Alpha }).ToArray();
        return (pixels, bitmap.Width, bitmap.Height);
    }

    [Fact]
    public void SlicedElements_CarryBordersInsideTheirImages()
    {
        var files = HandDrawn.Value.ToDictionary(f => f.Path);
        foreach (var name in new[] { "UI/panel_frame", "UI/dialog_bg", "UI/button_normal", "UI/item_slot", "Common/quality_1", "Common/skill_frame_auto" })
        {
            var path = "Source/UIImage/" + name + ".png";
            var settings = System.Text.Json.JsonDocument.Parse(files[path + ".sprite.json"].Bytes).RootElement.GetProperty("border");
            var border = settings.EnumerateArray().Select(e => e.GetInt32()).ToArray();
            using var image = SKBitmap.Decode(files[path].Bytes);
            Assert.True(border.All(b => b > 0), name + " has a border on every side");
            Assert.True(border[0] + border[2] < image.Width && border[1] + border[3] < image.Height, name + " leaves a centre to stretch");
        }
    }
}
