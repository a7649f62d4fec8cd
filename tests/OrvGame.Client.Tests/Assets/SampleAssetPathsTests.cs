/*
 * Flattens the tab-separated tables beside the test binaries into cells and asks the real loader
 * for the assets they name. Each test installs the loader on the host's packaged data before it
 * loads anything. The first test works from the listed columns and also searches the tables for
 * asset columns missing from that list. The others check backdrop pixels, the borders of the frame
 * sprites, the per-language images and what happens when a path names nothing. Errors gather in
 * the host's log, so a load that returns an asset but complains can still fail a test.
 */
using Engine;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Assets;

/// <summary>
/// The sample tables and the shipped content agree: every sprite and sound a table names loads from the bundles
/// the build packed beside these tests, through the game's own loader, as the kind the game asks for.
/// </summary>
public sealed class SampleAssetPathsTests : IDisposable
{
    /// <summary>
    /// The root is the test's output folder, so the tables must be copied there by the build; a
    /// change in the source tree alone is not seen.
    /// </summary>
    private static readonly string Tables = Path.Combine(AppContext.BaseDirectory, "SampleContent", "Source", "Data", "Config");

    /// <summary>The columns that name assets, and what the game loads them as.</summary>
    private static readonly (string Table, string Column, AssetKind Kind)[] AssetColumns =
    {
        ("ItemTable", "icon", AssetKind.Sprite),
        ("ItemQualityTable", "icon", AssetKind.Sprite),
        ("SkillQualityTable", "icon", AssetKind.Sprite),
        ("currencyTable", "icon", AssetKind.Sprite),
        ("currencyTable", "iconMini", AssetKind.Sprite),
        ("skillTable", "skillIcon", AssetKind.Sprite),
        ("talentTable", "icon", AssetKind.Sprite),
        ("kungFuSecretTable", "secretIcon", AssetKind.Sprite),
        ("eventTable", "eventIcon", AssetKind.Sprite),
        ("plotDialogueTable", "portraitIcon", AssetKind.Sprite),
        ("bountyTable", "frame", AssetKind.Sprite),
        ("bountyTable", "taskIcon", AssetKind.Sprite),
        ("moneyRewardTable", "frame", AssetKind.Sprite),
        ("soundEffectTable", "audioSource", AssetKind.AudioClip),
    };

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with its own host and
    /// reads only that host's log.
    /// </summary>
    private readonly HeadlessHost host = new(new HostOptions { PackagedDataPath = DeviceInfo.DefaultPackagedDataPath() });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields one tuple per cell after the first, with the row's first cell as Key. It is lazy:
    /// enumerating it again reads the files again.
    /// </summary>
    private static IEnumerable<(string Table, string Column, string Key, string Value)> Cells()
    {
        // The file system promises no order, so an ordinal sort keeps failure lists the same from
        // machine to machine.
        foreach (var file in Directory.EnumerateFiles(Tables, "*.txt").Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            // The first line supplies the column names, so a table file must have at least one
            // line; an empty one throws here.
            var header = lines[0].TrimStart('\uFEFF').Split('\t');
            foreach (var line in lines.Skip(1).Where(l => l.Trim().Length > 0))
            {
                var cells = line.Split('\t');
                // Column 0 is the key and is skipped. Both lengths bound the loop: with a header
                // of 5 and a row of 3, only columns 1 and 2 come out, and cells beyond the header
                // are dropped.
                for (var i = 1; i < header.Length && i < cells.Length; i++)
                    yield return (Path.GetFileNameWithoutExtension(file), header[i], cells[0], cells[i].Trim());
            }
        }
    }

    /// <summary>What a panel's sprite setter loads for a sprite name: the name with ".png" unless it has one.</summary>
    private static string SpritePath(string name) => name.Contains(".png") ? name : name + ".png";

    [Fact]
    public void EveryAssetTheTablesName_LoadsFromTheBuiltBundles_AsItsKind()
    {
        ContentFixture.InstallLoader();
        var loader = AssetsLoaderManager.Instance.GetLoader("SampleAssetPaths")!;
        var cells = Cells().ToList();

        // A column that names images or sounds but is not listed here would go unchecked.
        var listed = AssetColumns.Select(c => (c.Table, c.Column)).ToHashSet();
        // A cell counts as an asset by its folder prefix alone, so a column of bare names has to
        // be added to AssetColumns by hand.
        var unlisted = cells.Where(c => (c.Value.StartsWith("Source/UIImage/") || c.Value.StartsWith("Source/Sound/")) && !listed.Contains((c.Table, c.Column)))
            .Select(c => c.Table + "." + c.Column).Distinct().ToList();
        Assert.True(unlisted.Count == 0, "asset columns the test does not know: " + string.Join(", ", unlisted));

        // Misses are collected instead of asserted one by one, so a single run names every broken
        // row.
        var missing = new List<string>();
        var loaded = 0;
        foreach (var (table, column, kind) in AssetColumns)
        {
            // Empty cells mean no asset; without the length test an empty icon would be requested
            // as ".png".
            foreach (var cell in cells.Where(c => c.Table == table && c.Column == column && c.Value.Length > 0))
            {
                // Sprite names go through SpritePath, while sound paths are passed with the
                // extension the table gives them.
                EngineObject? asset = kind == AssetKind.Sprite ? loader.LoadSpriteSync(SpritePath(cell.Value)) : loader.LoadAudioClipSync(cell.Value);
                if (asset == null)
                    missing.Add($"{table} {cell.Key} {column}: {cell.Value}");
                else
                    loaded++;
            }
        }
        Assert.True(missing.Count == 0, "named by the tables but not in the bundles:\n" + string.Join("\n", missing));
        // Guards against a hollow pass: if a column were renamed or a table absent, nothing would
        // be visited and the missing list would stay empty.
        Assert.True(loaded > 200, "every icon row was visited: " + loaded);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("Source/UIImage/Scene/CJ11/yunhai_bj.tga")]
    [InlineData("Source/UIImage/Scene/CJ11/shuimian_bj.tga")]
    [InlineData("Source/UIImage/Scene/CJ11/dongxue_bj.tga")]
    public void TheStageMapsBackdrops_LoadAsTextures(string path)
    {
        ContentFixture.InstallLoader();
        var texture = AssetsLoaderManager.Instance.GetLoader("SampleAssetPaths")!.LoadTexureSync(path)!;
        Assert.True(texture.Width >= 256 && texture.Height >= 128);
        // Takes every eighth pixel in both directions. The size check above guarantees at least 32
        // by 16, or 512, points, enough for the count of distinct colours to mean something.
        var samples = from y in Enumerable.Range(0, texture.Height / 8) from x in Enumerable.Range(0, texture.Width / 8) select texture.GetPixel(x * 8, y * 8);
        Assert.True(samples.Distinct().Count() > 16, "a picture, not one colour");
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheQualityAndCategoryFrames_AreSlicedSprites()
    {
        ContentFixture.InstallLoader();
        var loader = AssetsLoaderManager.Instance.GetLoader("SampleAssetPaths")!;
        // The "or" belongs to the "is" pattern, so the icon condition applies to both tables.
        foreach (var cell in Cells().Where(c => c.Column == "icon" && c.Table is "ItemQualityTable" or "SkillQualityTable"))
        {
            var sprite = loader.LoadSpriteSync(SpritePath(cell.Value))!;
            Assert.True(sprite.Border.X > 0 && sprite.Border.Y > 0 && sprite.Border.Z > 0 && sprite.Border.W > 0, cell.Value + " keeps its border when sliced");
            // X and Z are the borders along the width. Borders of 20 and 20 in a sprite 40 wide
            // would leave nothing between them and fail.
            Assert.True(sprite.Border.X + sprite.Border.Z < sprite.Rect.Width, cell.Value + " has a centre to stretch");
        }
    }

    [Fact]
    public void EverySpriteListedForLanguages_HasItsImageInEveryLanguageButTheDefault()
    {
        ContentFixture.InstallLoader();
        // Instance is read only for its effect, before the static Map is used below.
        _ = SpriteLanguageManager.Instance;
        var names = SpriteLanguageManager.Map.Keys.ToList();
        Assert.NotEmpty(names);
        foreach (var language in GameLanguage.Instance.Languages.Where(l => l != "Chinese"))
        {
            // The language is switched before the path is asked for, so each name is resolved once
            // under each language tested.
            GameLanguage.Instance.CurrentLanguage = language;
            foreach (var name in names)
            {
                var path = SpriteLanguageManager.Instance.getSpriteLanguagePath(name);
                // The cast turns an asset of another type into null, so a wrong kind fails just
                // like a missing image.
                Assert.NotNull(GameLoader.Instance!.LoadAssetSync(path, typeof(Sprite), false, false) as Sprite);
            }
        }
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("Source/UIImage/Icon/Item/9999999")]
    [InlineData("skill_1001")]
    [InlineData("Source/UIImage/Nowhere/quality_1")]
    public void AnIconPathThatNamesNothing_LoadsNothing_AndSaysWhich(string name)
    {
        ContentFixture.InstallLoader();
        var loader = AssetsLoaderManager.Instance.GetLoader("SampleAssetPaths")!;
        Assert.Null(loader.LoadSpriteSync(SpritePath(name)));
        // The repeat checks that a failed load leaves nothing behind: the second request is null
        // too, and the loader still holds no entry.
        Assert.Null(loader.LoadSpriteSync(SpritePath(name)));
        Assert.Empty(loader.LoaderAssets);
        var errors = host.Log.Messages(LogLevel.Error);
        Assert.NotEmpty(errors);
        // For the bare name only some error is required. A name with a folder must appear in the
        // message, in whatever letter case it is logged.
        if (name.Contains('/'))
            Assert.Contains(errors, e => e.Contains(SpritePath(name), StringComparison.OrdinalIgnoreCase));
    }
}
