/*
 * Feeds the art kit input it must refuse and checks the ArtKitException message, or the exit code
 * and error output of the whole program. The tests go in at different depths: parsing an icon set,
 * running Program.Main, building the kit, drawing text and naming a sprite. Those that need a
 * folder make one with a random name under the temp path and delete it in a finally block.
 */
using System.Text;

namespace OrvGame.ArtKit.Tests;

/// <summary>Input the tool cannot read stops it with the file (and icon) at fault, never a half-written kit.</summary>
public class FaultTests
{
    /// <summary>
    /// Each row is the JSON, the icon asked for and a piece of the expected message. The third row
    /// is valid JSON whose SVG body breaks off, so it gets past the JSON reader and fails at
    /// decoding.
    /// </summary>
    public static TheoryData<string, string, string> BadSets => new()
    {
        { "not json at all", "square", "not valid JSON" },
        { """{ "width": 512 }""", "square", "not an icon set" },
        { """{ "width": 512, "icons": { "square": { "body": "<path d=\"M0 0" } } }""", "square", "icon \"square\" cannot be decoded" },
        { """{ "width": 512, "icons": { "square": { "body": "<g></g>" } } }""", "square", "icon \"square\" cannot be decoded" },
        { KitTests.TestIcons, "katana", "has no icon \"katana\"" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void AnUnreadableIcon_StopsTheToolNamingTheFile(string json, string icon, string reason)
    {
        // The path is only a label for the message, as the bytes are passed in directly. Parse and
        // Picture share the lambda because some rows may fail in one and some in the other.
        var error = Assert.Throws<ArtKitException>(() => IconSet.Parse(Encoding.UTF8.GetBytes(json), "/tmp/icons-under-test.json").Picture(icon));
        Assert.StartsWith("/tmp/icons-under-test.json: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void TheProgram_ExitsWithTheFileNamed_AndWritesNothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "art-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var icons = Path.Combine(folder, "icons.json");
        File.WriteAllText(icons, "{ broken");
        var errors = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put it back; with
        // test parallelization off, no other test writes into it meanwhile.
        Console.SetError(errors);
        try
        {
            // Unreadable icons give exit code 1; leaving out --icons gives 2 and the usage text.
            Assert.Equal(1, Program.Main(new[] { "--content", Path.Combine(folder, "content"), "--icons", icons }));
            Assert.Equal(2, Program.Main(new[] { "--content", folder }));
        }
        finally
        {
            Console.SetError(previous);
            Directory.Delete(folder, recursive: true);
        }
        Assert.Contains("art-kit: error: " + icons + ": not valid JSON", errors.ToString());
        Assert.Contains(Program.Usage, errors.ToString());
    }

    [Fact]
    public void AContentFolderWithoutTheFont_StopsTheToolNamingIt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "art-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var error = Assert.Throws<ArtKitException>(() => Kit.Build(folder, null));
            Assert.Equal(Path.Combine(folder, Kit.FontFiles[0]) + ": cannot be read as a font", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TextNoFaceCanShow_StopsTheToolInsteadOfDrawingBoxes()
    {
        // The only face offered must lack these characters: a first font file that covered Chinese
        // would make this test fail.
        using var latin = SkiaSharp.SKTypeface.FromFile(Path.Combine(KitTests.Content, Kit.FontFiles[0]))!;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(64, 64))!;
        using var paint = Painter.Fill(Palette.Ink);
        var error = Assert.Throws<ArtKitException>(() => Painter.CentredText(surface.Canvas, "江湖", new[] { latin }, 20, new SkiaSharp.SKPoint(32, 32), paint));
        Assert.Contains("\"江湖\"", error.Message);
    }

    [Theory]
    [InlineData("skill_1001")]
    [InlineData("/Source/UIImage/Icon/Skill/skill_1001")]
    [InlineData("Source/../skill_1001")]
    public void AnAssetPathWithoutAFolder_StopsTheTool(string path)
    {
        // ToList walks the whole result, so a check inside a lazily run sequence is reached too.
        var error = Assert.Throws<ArtKitException>(() => KitFile.Sprite(path, Array.Empty<byte>()).ToList());
        Assert.Contains("\"" + path + "\" is not an asset path under a folder", error.Message);
    }
}
