/*
 * Builds small content trees in a temporary fixture and reads back the manifests written for them.
 * Sample lays down the files and a rules file; a test then runs the builder and parses the
 * resulting VersionInfos.vis with Read. The records are checked against the bundle bytes on disk,
 * for the packaged output and for a versioned release. The last tests feed the builder bad
 * arguments and a bad rule.
 */
using Engine;
using OrvGame.ContentBuilder;
using Zorvane;
using Zorvane.Asset.AssetBundle;

namespace OrvGame.Client.Tests.Assets;

/// <summary>The manifest the builder writes beside the packed bundles, and the releases it writes for the version service.</summary>
public sealed class ShippedManifestTests : IDisposable
{
    private const string Ext = ContentFixture.Ext;
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Only writes the input; a test must still build. Three folders have a rule, in mixed letter
    /// case, and Source/UI has none so that the fallback kind is covered too.
    /// </summary>
    private ContentFixture Sample() => content
        .File(ShippedManifest.RulesFile, "# kinds\ninternational/image/english English\nDynLoad/Launcher Launcher\nshader Static\n")
        .File("International/image/English/a.txt", "english")
        .File("DynLoad/Launcher/texts.json", "{}")
        .File("Shader/x.txt", "shader")
        .File("Source/UI/panel.txt", "ui");

    /// <summary>
    /// Parsing happens inside a short-lived host of its own, which is gone before the caller looks
    /// at the result.
    /// </summary>
    private static VersionInfos Read(string path)
    {
        using var host = new HeadlessHost();
        return VersionInfos.AnalysisVersionInfos(File.ReadAllText(path), true)!;
    }

    [Fact]
    public void EveryBundleIsRecordedWithItsMd5SizeAndKind_AndTheMainBundleAsTheMainRecord()
    {
        Sample().Build();
        var infos = Read(Path.Combine(content.Packaged, "VersionInfos.vis"));

        Assert.Equal((ShippedManifest.AppVersion, "android"), (infos.Version, infos.Platform));
        // The order of the records is compared as well, and bundle paths come out in lower case.
        // Source/UI, which no rule matches, gets "Default". Single throws if a record carries more
        // than one kind.
        Assert.Equal(new[]
        {
            ("dynload/launcher" + Ext, "Launcher"), ("international/image/english" + Ext, "English"),
            ("shader" + Ext, "Static"), ("source/ui" + Ext, "Default"),
        }, infos.ABRecords.Select(r => (r.ABPath, r.AssetKinds.Single())));
        // The main bundle is kept apart from ABRecords, so it is appended to get the same byte
        // checks.
        foreach (var record in infos.ABRecords.Append(infos.MainAssetBundle!))
        {
            var bytes = File.ReadAllBytes(content.BundleFile(record.ABPath));
            // MD5 and Hash are both expected to be the MD5 of the bundle file, hence the same call
            // twice.
            Assert.Equal((EncryptUtil.CalculateMD5(bytes), EncryptUtil.CalculateMD5(bytes), (long)bytes.Length, ABInPackageState.InPackage),
                (record.MD5, record.Hash, record.BundleSize, record.InPackage));
        }
        Assert.Equal("AssetBundles", infos.MainAssetBundle!.ABPath);
    }

    [Fact]
    public void AReleaseHoldsTheBundlesAndTheirManifestOfItsVersion()
    {
        Sample();
        var release = Path.Combine(content.Root, "release");
        var report = ContentBuild.Run(new ContentBuildOptions(content.Content, content.Packaged, content.State) { Release = release, ReleaseVersion = "1.0.3" });
        Assert.True(report.Succeeded);

        // A release is laid out as platform, then version, with the manifest beside an
        // AssetBundles folder.
        var folder = Path.Combine(release, "android", "1.0.3");
        var infos = Read(Path.Combine(folder, "VersionInfos.vis"));
        Assert.Equal("1.0.3", infos.Version);
        foreach (var record in infos.ABRecords.Append(infos.MainAssetBundle!))
            Assert.Equal(record.MD5, EncryptUtil.CalculateMD5(File.ReadAllBytes(Path.Combine(folder, "AssetBundles", record.ABPath))));
        // The shipped manifest keeps the application's version and the same records.
        var shipped = Read(Path.Combine(content.Packaged, "VersionInfos.vis"));
        Assert.Equal(shipped.ABRecords.Select(r => r.MD5), infos.ABRecords.Select(r => r.MD5));
    }

    /// <summary>
    /// Each line must end with exit code 2: a release without a version, a version with a part that
    /// is not a number, and a version without a release.
    /// </summary>
    [Theory]
    [InlineData("--content c --out o --release r")]
    [InlineData("--content c --out o --release r --version 1.x.0")]
    [InlineData("--content c --out o --version 1.0.1")]
    public void AReleaseNeedsADottedVersion(string line) => Assert.Equal(2, Program.Main(line.Split(' ')));

    [Fact]
    public void ABadRuleIsAContentError()
    {
        // The rule has a folder but no kind. The build has to report it as an error that gives the
        // line number instead of throwing.
        content.File(ShippedManifest.RulesFile, "just-one-word\n").File("A/a.txt", "a");
        var report = content.Run();
        Assert.Contains(report.Errors, e => e.Message.Contains("line 1"));
    }
}
