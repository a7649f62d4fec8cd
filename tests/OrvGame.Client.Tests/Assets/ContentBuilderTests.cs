/*
 * Runs the content builder on a temporary content folder and checks its output, both through the
 * report it returns and by reading the packaged files back. xUnit makes a new instance for each
 * test, so each test has its own ContentFixture folder, which Dispose deletes. A test writes files
 * through the fixture, then calls Build, which asserts success, or Run where the build is meant to
 * fail. Later builds in a test pass the same state path and packaged folder as the first, which is
 * what lets them show incremental behaviour.
 */
using System.Text;
using Engine;
using OrvGame.ContentBuilder;

namespace OrvGame.Client.Tests.Assets;

public sealed class ContentBuilderTests : IDisposable
{
    private const string Ext = ContentFixture.Ext;
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Needs a successful build first, since it opens the main bundle from disk on each call.
    /// Unload(false) closes the bundle but leaves the loaded manifest usable, so the caller can
    /// query it after the finally block and a later call can open the file a newer build wrote.
    /// </summary>
    private BundleManifest Manifest()
    {
        var main = Bundle.LoadFromFile(content.BundleFile("AssetBundles"))!;
        try
        {
            return main.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        }
        finally
        {
            main.Unload(false);
        }
    }

    [Fact]
    public void EachFolderBecomesABundleAndTheManifestListsEveryDependency()
    {
        using var host = new HeadlessHost();
        // The bytes of skip.png would fail the build if they were read as an image, so success
        // alone shows that a folder starting with a dot is passed over.
        content.ChainOfThree()
            .File("A/Sub Folder/Notes.TXT", "x")
            .File("A/.hidden/skip.png", "not even an image")
            .File("A/.gitkeep", "")
            .File("Resources/config.json", """{"HotUpdate": false}""")
            .File("Resources/Nested/deep.txt", "deep");

        var report = content.Build();

        // A bundle is named after its folder path in lower case, so "A/Sub Folder" gives "a/sub
        // folder" plus the extension. The comparison covers order too, and leaves no room for a
        // bundle of .hidden or Resources.
        var names = new[] { "a" + Ext, "a/sub folder" + Ext, "b" + Ext, "c" + Ext };
        Assert.Equal(names, report.Bundles);
        Assert.Equal(names, report.Rebuilt);
        Assert.True(report.MainBundleWritten);
        var manifest = Manifest();
        Assert.Equal(names, manifest.GetAllAssetBundles());
        // A's templates name both B/b.png and C/c.png, B's names only C/c.png, and C has no
        // template.
        Assert.Equal(new[] { "b" + Ext, "c" + Ext }, manifest.GetAllDependencies("a" + Ext));
        Assert.Equal(new[] { "c" + Ext }, manifest.GetAllDependencies("b" + Ext));
        Assert.Empty(manifest.GetAllDependencies("c" + Ext));

        var a = Bundle.LoadFromFile(content.BundleFile("a" + Ext))!;
        // Asset names keep the case of the file path, unlike bundle names. The list also shows
        // that .gitkeep is not packed and that a subfolder's file stays out of its parent's
        // bundle.
        Assert.Equal(new[] { "Assets/A/other.template", "Assets/A/panel.template" }, a.GetAllAssetNames());
        Assert.Equal(new[] { "b" + Ext, "c" + Ext }, a.Dependencies);
        Assert.Equal("x", Bundle.LoadFromFile(content.BundleFile("a/sub folder" + Ext))!.LoadAsset<TextAsset>("Assets/A/Sub Folder/Notes.TXT")!.Text);
        Assert.Equal("deep", File.ReadAllText(Path.Combine(content.Packaged, "Resources/Nested/deep.txt")));
        Assert.False(File.Exists(Path.Combine(content.Packaged, "AssetBundles", "resources" + Ext)));
        // The order is ordinal: the capital N of "Nested" (0x4E) sorts before the small c of
        // "config" (0x63). A culture-aware sort would put config.json first.
        Assert.Equal(new[] { "Nested/deep.txt", "config.json" }, report.ResourcesWritten);
    }

    [Fact]
    public void ChangingAFileRepacksOnlyItsBundle()
    {
        content.ChainOfThree().File("Resources/config.json", "{}");
        content.Build();
        var before = Snapshot();

        // Nothing changed since the first build. The snapshot holds write times as well as bytes,
        // so rewriting a file with equal content would fail here too.
        var again = content.Build();
        Assert.Empty(again.Rebuilt);
        Assert.False(again.MainBundleWritten);
        Assert.Empty(again.ResourcesWritten);
        Assert.Equal(before, Snapshot());

        // A 2 by 1 image at 4 bytes a pixel takes the 8 bytes, against the 1 by 1 image before.
        // B's content changes but no reference does, so the main bundle stays as it is, and so
        // does A, although its template refers to b.png.
        content.File("B/b.png", PngEncoder.Encode(2, 1, new byte[8]));
        var changed = content.Build();
        Assert.Equal(new[] { "b" + Ext }, changed.Rebuilt);
        Assert.False(changed.MainBundleWritten);
        var after = Snapshot();
        Assert.NotEqual(before["b" + Ext], after["b" + Ext]);
        foreach (var name in new[] { "a" + Ext, "c" + Ext, "AssetBundles" })
            Assert.Equal(before[name], after[name]);

        // Touching a file without changing it packs nothing.
        File.SetLastWriteTimeUtc(Path.Combine(content.Content, "C/c.png"), DateTime.UtcNow.AddMinutes(1));
        Assert.Empty(content.Build().Rebuilt);
    }

    [Fact]
    public void ANewReferenceRewritesTheManifestAndARemovedFolderItsBundle()
    {
        content.ChainOfThree().File("D/d.png", ContentFixture.Png());
        content.Build();

        // C gains its first reference, so the dependency lists change and the main bundle must be
        // written again. A is not repacked, yet its list grows to b, c, d, because the manifest
        // follows references through C.
        content.File("C/panel.template", ContentFixture.Template("PanelC", "D/d.png"));
        var linked = content.Build();
        Assert.Equal(new[] { "c" + Ext }, linked.Rebuilt);
        Assert.True(linked.MainBundleWritten);
        Assert.Equal(new[] { "b" + Ext, "c" + Ext, "d" + Ext }, Manifest().GetAllDependencies("a" + Ext));

        // The template goes together with the folder it refers to; a reference left to a missing
        // file would stop the build.
        File.Delete(Path.Combine(content.Content, "C/panel.template"));
        Directory.Delete(Path.Combine(content.Content, "D"), recursive: true);
        var removed = content.Build();
        Assert.Equal(new[] { "d" + Ext }, removed.Removed);
        Assert.False(File.Exists(content.BundleFile("d" + Ext)));
        Assert.False(Manifest().Contains("d" + Ext));
    }

    [Fact]
    public void AReferenceByItsInBundleNameCounts_AndResourcesThatLeftAreRemoved()
    {
        // The template names the image with its "Assets/" prefix, where the other fixtures use the
        // path inside the content folder. Both forms must give the same dependency.
        content.File("D/d.png", ContentFixture.Png()).File("C/panel.template", ContentFixture.Template("PanelC", "Assets/D/d.png"))
            .File("Resources/config.json", "{}").File("Resources/Nested/deep.txt", "deep");
        content.Build();
        Assert.Equal(new[] { "d" + Ext }, Manifest().GetAllDependencies("c" + Ext));

        // deep.txt is the only file in Nested, so its packaged folder has to disappear as well.
        // The unchanged config.json is not written again, and a removal does not count as a write.
        File.Delete(Path.Combine(content.Content, "Resources/Nested/deep.txt"));
        var again = content.Build();
        Assert.Empty(again.ResourcesWritten);
        Assert.False(Directory.Exists(Path.Combine(content.Packaged, "Resources", "Nested")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(content.Packaged, "Resources", "config.json")));
    }

    /// <summary>
    /// Each row is a file, its bytes and a part of the expected message. The rows build on the
    /// UI/ok.png and Shader/a.shader that the test writes first: copy.shader clashes with the name
    /// in a.shader, and the border row sits beside an existing image. A row must cause exactly one
    /// error. In table.txt, 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable() => new()
    {
        { "UI/broken.png", Encoding.UTF8.GetBytes("not a png"), "not a readable image" },
        { "UI/panel.template", Encoding.UTF8.GetBytes("{ \"name\": "), "not valid JSON" },
        { "UI/panel.template", Encoding.UTF8.GetBytes("""{"name": "P", "components": [{"type": "No.Such.Type"}]}"""), "unknown component type No.Such.Type" },
        { "UI/panel.template", Encoding.UTF8.GetBytes(ContentFixture.Template("P", "UI/missing.png")), "refers to the asset \"UI/missing.png\", which is not in the content folder" },
        { "UI/panel.template", Encoding.UTF8.GetBytes(ContentFixture.Template("P", "UI/ok.png").Replace("sprite", "potion")), "unknown asset kind \"potion\"" },
        { "UI/panel.template", Encoding.UTF8.GetBytes(ContentFixture.Template("P", "UI/ok.png").Replace("sprite", "texture")), "is a Texture2D, not a Sprite" },
        { "loose.txt", Encoding.UTF8.GetBytes("x"), "an asset needs a folder" },
        { "Data/table.txt", new byte[] { 0x41, 0xC3, 0x28 }, "not UTF-8 text" },
        { "Data/list.json", Encoding.UTF8.GetBytes("[\"Chinese\","), "not valid JSON" },
        { "Shader/bad.shader", Encoding.UTF8.GetBytes("#shader X\n"), "no #fragment section" },
        { "Shader/copy.shader", Encoding.UTF8.GetBytes("#shader UI/Ok\n#fragment\nvoid main(){}"), "shader name \"UI/Ok\" is taken by Shader/a.shader" },
        { "UI/lonely.png.sprite.json", Encoding.UTF8.GetBytes("{}"), "sprite settings without the image UI/lonely.png" },
        { "UI/ok.png.sprite.json", Encoding.UTF8.GetBytes("""{"border": [1, 2]}"""), "border needs 4 numbers" },
        { "Sound/click.wav", Encoding.UTF8.GetBytes("RIFF"), "not a readable WAV file" },
        { "Resources/config.json", Encoding.UTF8.GetBytes("{ oops"), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ContentThatCannotBeReadStopsTheBuildWithItsFileAndReason(string file, byte[] bytes, string message)
    {
        content.File("UI/ok.png", ContentFixture.Png()).File("Shader/a.shader", "#shader UI/Ok\n#fragment\nvoid main(){}");
        content.Build();
        // A good build comes first so that there is output to protect: after the failed build the
        // packaged folder must hold the same bytes, with no file added or lost.
        var before = Directory.GetFiles(content.Packaged, "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList();

        content.File(file, bytes);
        var report = content.Run();

        Assert.False(report.Succeeded);
        var error = Assert.Single(report.Errors);
        Assert.Equal(Path.Combine(content.Content, file), error.File);
        Assert.Contains(message, error.Message);
        // This is the error format MSBuild recognises in a tool's output, so the file and the
        // reason show up as a build error.
        Assert.Equal($"{error.File}: error CB1: {error.Message}", error.ToMSBuildText("error"));
        Assert.Equal(before, Directory.GetFiles(content.Packaged, "*", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToList());
    }

    [Fact]
    public void SpriteSettingsBesideAnImageGoIntoItsBundle()
    {
        using var host = new HeadlessHost();
        // Four different border numbers make a swapped side visible; they reach the vector in the
        // order they are written.
        content.File("UI/frame.png", ContentFixture.Png()).File("UI/frame.png.sprite.json", """{"border": [4, 3, 2, 1], "pixelsPerUnit": 200}""");
        content.Build();
        var sprite = Bundle.LoadFromFile(content.BundleFile("ui" + Ext))!.LoadAsset<Sprite>("Assets/UI/frame.png")!;
        Assert.Equal(new System.Numerics.Vector4(4, 3, 2, 1), sprite.Border);
        Assert.Equal(200, sprite.PixelsPerUnit);
        // The settings are folded into the sprite, so the JSON file does not appear as an asset of
        // its own.
        Assert.Equal(new[] { "Assets/UI/frame.png" }, Bundle.GetAllLoadedBundles()[0].GetAllAssetNames());
    }

    [Fact]
    public void TheProgramPrintsErrorsTheBuildShowsAndFailsOnThem()
    {
        content.File("loose.txt", "x");
        var output = new StringWriter();
        // Console.Out is shared by the whole process, so the finally block puts it back even if
        // Main throws.
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = OrvGame.ContentBuilder.Program.Main(new[] { "--content", content.Content, "--out", content.Packaged, "--state", content.State });
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(content.Content, "loose.txt") + ": error CB1: an asset needs a folder", output.ToString());
        // An option without its value ends with code 2, which keeps a wrong command line apart
        // from content errors, which end with 1.
        Assert.Equal(2, OrvGame.ContentBuilder.Program.Main(new[] { "--content" }));
    }

    /// <summary>
    /// Maps each file below AssetBundles, by its relative path with forward slashes, to its write
    /// time and bytes. The bytes become a hex string because tuples compare arrays by reference,
    /// which would make two equal snapshots differ. Files under Resources are not covered.
    /// </summary>
    private Dictionary<string, (DateTime, string)> Snapshot() =>
        Directory.GetFiles(Path.Combine(content.Packaged, "AssetBundles"), "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(Path.Combine(content.Packaged, "AssetBundles"), f).Replace('\\', '/'),
            f => (File.GetLastWriteTimeUtc(f), Convert.ToHexString(File.ReadAllBytes(f))));
}
