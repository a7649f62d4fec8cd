using System.Text;
using Engine;
using OrvGame.ContentBuilder;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Assets;

/// <summary>A component of fixture templates: references inside its tree and a sprite from a bundle.</summary>
public class Holder : Component
{
    public SceneObject? Target;
    public Holder? Peer;
    public Sprite? Icon;
}

/// <summary>
/// A content folder of a test, packed by the content builder into a packaged folder that a headless host
/// then reads, as the program reads the built content beside it.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const string Ext = AppConst.AssetBundleExtName;

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvgame-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Packaged => Path.Combine(Root, "packaged");
    public string Persistent => Path.Combine(Root, "persistent");
    public string State => Path.Combine(Root, "state.json");

    public ContentFixture File(string relative, string text) => File(relative, Encoding.UTF8.GetBytes(text));

    public ContentFixture File(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentBuildReport Run() => ContentBuild.Run(new ContentBuildOptions(Content, Packaged, State));

    public ContentBuildReport Build()
    {
        var report = Run();
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        return report;
    }

    public string BundleFile(string bundleName) => Path.Combine(Packaged, "AssetBundles", bundleName);

    public HeadlessHost Start(string systemLanguage = "zh-CN", bool debug = false) => new(new HostOptions
    {
        PackagedDataPath = Packaged,
        PersistentDataPath = Persistent,
        SystemLanguage = systemLanguage,
        IsDebugBuild = debug,
    });

    /// <summary>A game loader on an object of its own, installed as the launcher does.</summary>
    public static MobileLoader InstallLoader()
    {
        var loader = new SceneObject("Loader").AddComponent<MobileLoader>();
        loader.Initialize();
        return loader;
    }

    public static AssetBundleUnit Unit(string bundle) => AssetBundleManager.Instance.BundleUnits[bundle + Ext];

    /// <summary>A template whose root holds a reference to its child "Title" and, when given, a sprite.</summary>
    public static string Template(string name, string? iconPath = null) => $$"""
        {
          "name": "{{name}}", "id": "root",
          "components": [ { "type": "OrvGame.Client.Tests.Assets.Holder", "id": "h",
            "fields": { "Target": { "ref": "title" }, "Peer": { "ref": "th" }{{(iconPath == null ? "" : $$""", "Icon": { "asset": "{{iconPath}}", "kind": "sprite" }""")}} } } ],
          "children": [ { "name": "Title", "id": "title", "components": [ { "type": "OrvGame.Client.Tests.Assets.Holder", "id": "th" } ] } ]
        }
        """;

    public static string Scene(string root) => $$"""
        { "settings": { "fog": false }, "roots": [ { "name": "{{root}}" } ] }
        """;

    public static byte[] Png() => PngEncoder.Encode(1, 1, new byte[] { 10, 20, 30, 255 });

    /// <summary>Bundle A needs B and C, B needs C: each folder's template refers to an image of the next folders.</summary>
    public ContentFixture ChainOfThree() => this
        .File("C/c.png", Png())
        .File("B/b.png", Png())
        .File("B/panel.template", Template("PanelB", "C/c.png"))
        .File("A/panel.template", Template("PanelA", "B/b.png").Replace("\"id\": \"th\" }", "\"id\": \"th\", \"fields\": { \"Icon\": { \"asset\": \"C/c.png\", \"kind\": \"sprite\" } } }"))
        .File("A/other.template", Template("OtherA"));

    public void Dispose() => Support.ClientHarness.DeleteFolder(Root);
}
