/*
 * Checks how the game picks its language, swaps sprites for that language and fills template
 * texts, with a small content set built for each test. Start packs the files, starts a headless
 * host with a chosen device language, stores a language if asked and installs the loader. The
 * tests touch GameLanguage, SpriteLanguageManager and TemplateString only after that, so files
 * meant for bundles must be added before Start. Failures that are tolerated are checked through
 * the host's log.
 */
using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Assets;

public sealed class LanguageTests : IDisposable
{
    private const string ListPath = "International/languageconfig/languageConfig.json";
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// A null list leaves the list file out of the build, and a null stored leaves the key unset,
    /// while an empty stored string is really written. The caller owns the returned host; its using
    /// declaration closes it before Dispose drops the content.
    /// </summary>
    private HeadlessHost Start(string? list, string? stored, string device = "zh-CN")
    {
        // Gives the International folder a file even when the list itself is left out.
        content.File("International/other/keep.txt", "x");
        if (list != null)
            content.File(ListPath, list);
        content.Build();
        var host = content.Start(device);
        // Has to follow the host's start, as the settings belong to the running host, and to
        // precede the first use of GameLanguage.Instance, which reads them. SetString alone does
        // not raise SaveCount, so the tests can expect 0 saves.
        if (stored != null)
            StoredSettings.SetString(GameLanguage.LanguageKey, stored);
        ContentFixture.InstallLoader();
        return host;
    }

    /// <summary>
    /// A stored name wins only if the list holds it, so "Klingon", "../../etc" and the empty string
    /// give way to the default. The default follows the device: zh-TW takes TraditionalChinese if
    /// listed and otherwise English, not Chinese; fr-FR takes French even when English stands
    /// first, and Chinese when neither French nor English is listed.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", """["Chinese", "English"]""", null, "Chinese", "Chinese")]
    [InlineData("zh-Hans-SG", """["Chinese", "English"]""", null, "Chinese", "Chinese")]
    [InlineData("zh-TW", """["Chinese", "English"]""", null, "English", "English")]
    [InlineData("zh-TW", """["Chinese", "TraditionalChinese", "English"]""", null, "TraditionalChinese", "TraditionalChinese")]
    [InlineData("fr-FR", """["Chinese", "Japanese"]""", null, "Chinese", "Chinese")]
    [InlineData("fr-FR", """["English", "French"]""", null, "French", "French")]
    [InlineData("en-US", """["Chinese", "English"]""", "Chinese", "English", "Chinese")]
    [InlineData("en-US", """["Chinese", "English"]""", "Klingon", "English", "English")]
    [InlineData("en-US", """["Chinese", "English"]""", "../../etc", "English", "English")]
    [InlineData("ja-JP", """["Chinese", "English", "Japanese"]""", "", "Japanese", "Japanese")]
    public void TheLanguageIsTheStoredChoiceWhenListedElseTheDefault(string device, string list, string? stored, string expectedDefault, string expectedCurrent)
    {
        using var host = Start(list, stored, device);

        var language = GameLanguage.Instance;

        Assert.Equal(expectedDefault, language.DefaultLanguage);
        Assert.Equal(expectedCurrent, language.CurrentLanguage);
        Assert.Equal(expectedCurrent, StoredSettings.GetString(GameLanguage.LanguageKey));
        // The choice is written back once when it differs from what was stored. "Klingon" on en-US
        // becomes English with one save, while a stored and listed "Chinese" stays with none.
        var kept = stored == expectedCurrent;
        Assert.Equal(kept ? 0 : 1, ((MemorySettingsStore)host.Runtime.Settings).SaveCount);
        Assert.Same(language, GameLanguage.Instance);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    public void WithoutALanguageListNoLanguageIsChosenAndNothingStored(string? list)
    {
        // The stored English must be neither used nor overwritten here: without names to check it
        // against, the current language stays empty although the default still reads Chinese.
        using var host = Start(list, "English");
        Assert.Equal("", GameLanguage.Instance.CurrentLanguage);
        Assert.Equal("Chinese", GameLanguage.Instance.DefaultLanguage);
        Assert.Equal("English", StoredSettings.GetString(GameLanguage.LanguageKey));
        Assert.Equal(0, ((MemorySettingsStore)host.Runtime.Settings).SaveCount);
    }

    [Fact]
    public void AMalformedLanguageListCountsAsMissingAndIsLogged()
    {
        using var host = Start("""["Chinese"]""", null);
        // Overwrites the valid bundle built by Start with one whose JSON breaks off after the
        // first name. It works because nothing has asked for GameLanguage.Instance yet; the entry
        // name must match the packed asset path for the loader to find it.
        new Engine.BundleWriter("international/languageconfig" + ContentFixture.Ext)
            .Add("Assets/" + ListPath, BundleEntryKind.Text, "[\"Chinese\",")
            .Write(content.BundleFile("international/languageconfig" + ContentFixture.Ext));

        Assert.Equal("", GameLanguage.Instance.CurrentLanguage);
        Assert.False(StoredSettings.HasKey(GameLanguage.LanguageKey));
        Assert.True(host.Log.Contains("language list " + ListPath + " is not a JSON array of names", LogLevel.Error));
    }

    [Theory]
    [InlineData("Chinese", "btn_ok", "")]
    [InlineData("English", "btn_ok", "International/image/English/exchange/btn_ok_International.png")]
    [InlineData("English", "btn_cancel", "")]
    [InlineData("English", "", "")]
    public void OnlyListedSpritesOutsideChineseHaveALanguageImage(string language, string sprite, string expected)
    {
        // btn_ok is listed twice on purpose: the duplicate must collapse into one key of the map
        // instead of failing the read.
        content.File("Resources/imagestring.json", """[{"key": "btn_ok"}, {"key": "btn_ok"}, {"key": "title_bg"}]""");
        // For the Chinese case this yields a list with Chinese in it twice, which is accepted as
        // well.
        using var host = Start($"[\"Chinese\", \"{language}\"]", language);

        Assert.Equal(expected, SpriteLanguageManager.Instance.getSpriteLanguagePath(sprite));
        Assert.Equal(new[] { "btn_ok", "title_bg" }, SpriteLanguageManager.Map.Keys.Order());
    }

    [Fact]
    public void AMalformedSpriteListSwapsNothingAndIsLogged()
    {
        using var host = Start("""["English"]""", null);
        // Written straight into the packaged folder after the build, before the first use of
        // SpriteLanguageManager reads the list.
        Directory.CreateDirectory(Path.Combine(content.Packaged, "Resources"));
        File.WriteAllText(Path.Combine(content.Packaged, "Resources", "imagestring.json"), "{ not json");

        Assert.Equal("", SpriteLanguageManager.Instance.getSpriteLanguagePath("btn_ok"));
        Assert.Empty(SpriteLanguageManager.Map);
        Assert.True(host.Log.Contains("packaged resource imagestring is not a JSON array; no sprite is swapped", LogLevel.Error));
    }

    [Fact]
    public void TemplateTextsAreReadByTemplatePathAndChildPath()
    {
        // A key is split at "$" into template path and child path, so "Source/UI/A$" addresses the
        // root with an empty child path. The key without "$" is logged and dropped while the
        // others are kept, which leaves two templates, A with two texts in file order and B with
        // one.
        content.File("International/templatestring/English/templatestring.json", """
            [
              {"key": "Source/UI/A$Panel/Title", "value": "Hello"},
              {"key": "Source/UI/A$", "value": "Root text"},
              {"key": "Source/UI/B$Name", "value": "B"},
              {"key": "no dollar here", "value": "lost"}
            ]
            """);
        using var host = Start("""["English"]""", "English");

        TemplateString.Instance.Init();

        var a = TemplateString.Instance.Map["Source/UI/A"];
        Assert.Equal(new[] { ("Panel/Title", "Hello"), ("", "Root text") }, a.Select(e => (e.ChildPath, e.Value)));
        Assert.Single(TemplateString.Instance.Map["Source/UI/B"]);
        Assert.Equal(2, TemplateString.Instance.Map.Count);
        Assert.True(host.Log.Contains("template text key without \"$\" skipped: no dollar here", LogLevel.Error));
    }

    /// <summary>
    /// Used for both A and B, so a difference between their loaded texts can only come from the
    /// entries added for A. Plain has no Text component.
    /// </summary>
    private const string TextPanel = """
        {
          "name": "A",
          "components": [ { "type": "Engine.Ui.RectTransform" }, { "type": "Engine.Ui.Text", "fields": { "m_Text": "root" } } ],
          "children": [
            { "name": "Panel", "components": [ { "type": "Engine.Ui.RectTransform" } ], "children": [
              { "name": "Title", "components": [ { "type": "Engine.Ui.RectTransform" }, { "type": "Engine.Ui.Text", "fields": { "m_Text": "title" } } ] } ] },
            { "name": "Plain", "components": [ { "type": "Engine.Ui.RectTransform" } ] }
          ]
        }
        """;

    [Fact]
    public void TheGameLoaderWritesTemplateTextsIntoEveryHandOut()
    {
        content.File("Source/UI/A.template", TextPanel).File("Source/UI/B.template", TextPanel);
        using var host = Start("""["English"]""", "English");
        TemplateString.Instance.Add("Source/UI/A", "Panel/Title", "Hello");
        TemplateString.Instance.Add("Source/UI/A", "", "Root text");
        // This entry and the next have no Text to write to, one for lack of the component and one
        // for lack of the child. The load must still deliver a copy with the other texts set.
        TemplateString.Instance.Add("Source/UI/A", "Plain", "no text here");
        TemplateString.Instance.Add("Source/UI/A", "Panel/Missing", "nobody");

        var copy = (SceneObject)GameLoader.Instance!.LoadAssetSync("Source/UI/A", null, true, false)!;
        var other = (SceneObject)GameLoader.Instance!.LoadAssetSync("Source/UI/B", null, true, false)!;

        Assert.Equal("Hello", TextOf(copy, "Panel/Title"));
        Assert.Equal("Root text", TextOf(copy, ""));
        // The text is found in the loaded asset too, not just in the copy, so later copies start
        // out with it.
        var template = (SceneObject)Zorvane.Asset.AssetBundle.AssetBundleManager.Instance.AssetUnits["Source/UI/A"].Asset!;
        Assert.Equal("Hello", TextOf(template, "Panel/Title"));
        Assert.Equal("title", TextOf(other, "Panel/Title"));
        Assert.Equal("root", TextOf(other, ""));
    }

    private static string TextOf(SceneObject root, string child) =>
        (child.Length == 0 ? root : root.Transform.Find(child)!.SceneObject).GetComponent<Engine.Ui.Text>()!.text;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// sprite name.
    /// </summary>
    private static string SwappedImage(string sprite) => $$"""
        {
          "name": "Button",
          "components": [ { "type": "Engine.Ui.RectTransform" },
            { "type": "Engine.Ui.Image", "fields": { "m_Sprite": { "asset": "UI/Common/{{sprite}}.png", "kind": "sprite" } } },
            { "type": "Zorvane.Asset.Runtime.imageLanguageChange" } ]
        }
        """;

    /// <summary>
    /// Three cases keep the original image for different reasons: Chinese is not swapped, btn_back
    /// is not in the sprite list, and TraditionalChinese has no image file in the content.
    /// </summary>
    [Theory]
    [InlineData("English", "btn_ok", "btn_ok_International")]
    [InlineData("Chinese", "btn_ok", "btn_ok")]
    [InlineData("English", "btn_back", "btn_back")]
    [InlineData("TraditionalChinese", "btn_ok", "btn_ok")]
    public void AListedSpriteShowsTheImageOfTheLanguage(string language, string sprite, string shown)
    {
        content.File("Resources/imagestring.json", """[{"key": "btn_ok"}]""")
            .File("UI/Common/btn_ok.png", ContentFixture.Png())
            .File("UI/Common/btn_back.png", ContentFixture.Png())
            .File("UI/Buttons/" + sprite + ".template", SwappedImage(sprite))
            .File("International/image/English/exchange/btn_ok_International.png", ContentFixture.Png());
        using var host = Start("""["Chinese", "English", "TraditionalChinese"]""", language);

        var copy = (SceneObject)GameLoader.Instance!.LoadAssetSync("UI/Buttons/" + sprite + ".template", null, true, false)!;

        Assert.Equal(shown, copy.GetComponent<Engine.Ui.Image>()!.sprite!.Name);
        // Only the language without an image may log the failed path, so the message is also
        // required to be absent in the other cases.
        var missing = language == "TraditionalChinese";
        Assert.Equal(missing, host.Log.Contains("error ====  International/image/TraditionalChinese/exchange/btn_ok_International.png", LogLevel.Info));
    }
}
