/*
 * Checks how asset paths become bundle names and file locations, how the base version is stored,
 * and how config.json is read and switches the update check on. Each test works on a new
 * HeadlessHost, whose device paths, settings store and log stand behind the static helpers.
 * Several values are read once and then held, so a test has to write its file or setting before it
 * first touches the matching property.
 */
using Engine;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Core;

public sealed class PathAndConfigTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private const string Ext = AppConst.AssetBundleExtName;

    /// <summary>
    /// The name is the asset's folder, lower-cased, with forward slashes and the extension added. A
    /// path with no folder, a rooted one, one with a drive letter, or one that climbs above its
    /// start gives an empty name: "Source/../../etc/passwd" goes down one level and up two.
    /// </summary>
    [Theory]
    [InlineData("Source/UI/Start/Icon.png", "source/ui/start" + Ext)]
    [InlineData("Icon.png", "")]
    [InlineData("", "")]
    [InlineData("Source\\UI\\Start/Icon.png", "source/ui/start" + Ext)]
    [InlineData("../outside/Icon.png", "")]
    [InlineData("Source/../../etc/passwd", "")]
    [InlineData("/etc/x/Icon.png", "")]
    [InlineData("C:/x/Icon.png", "")]
    public void BundleNamesComeFromTheLowerCasedFolder(string assetPath, string expected)
    {
        Assert.Equal(expected, PathHelper.GetBundleNameByAssetPath(assetPath, true));
    }

    [Fact]
    public void RefusedPathsAreLogged()
    {
        PathHelper.GetBundleNameByAssetPath("a/../../b.png");
        Assert.Equal("", PathHelper.GetBundlePathByBundleName("../x" + Ext));
        // One line from each of the two calls: refusing a path returns an empty string and logs an
        // error, and does not throw.
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("refused path")));
    }

    /// <summary>
    /// One slash is trimmed from each side of the joint before one is put in, so "a//" and "//b"
    /// keep their second slashes and give "a///b". Backslashes are turned only when both parts have
    /// text; with one part empty the other comes back untouched.
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("", "x\\y", "x\\y")]
    [InlineData("x\\y", "", "x\\y")]
    [InlineData("a//", "//b", "a///b")]
    public void CombineJoinsWithOneSlash(string a, string b, string expected) =>
        Assert.Equal(expected, PathHelper.Combine(a, b));

    [Fact]
    public void TheDownloadedBundleWinsUnlessACoverInstall()
    {
        var name = "source/ui/start" + Ext;
        var packaged = Path.Combine(PathHelper.S_AssetBundlePath, name);
        var downloaded = Path.Combine(PathHelper.P_AssetBundlePath, name);
        // Nothing has been downloaded yet, so the packaged path is the answer. It is returned
        // without a check that the file is there, as the last assertion of this test confirms.
        Assert.Equal(PathHelper.S_AssetBundlePath + "/" + name, PathHelper.GetBundlePathByBundleName(name));

        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        // The content does not matter; the presence of the file is enough to switch the answer to
        // the downloaded path.
        File.WriteAllText(downloaded, "x");
        Assert.Equal(PathHelper.P_AssetBundlePath + "/" + name, PathHelper.GetBundlePathByBundleName(name));

        // The downloaded file is still on disk, but a cover install makes the packaged bundle win
        // over it.
        CommTools.IsCoverInstall = true;
        Assert.Equal(PathHelper.S_AssetBundlePath + "/" + name, PathHelper.GetBundlePathByBundleName(name));
        Assert.Equal(PathHelper.StreamingPath + "/AssetBundles", PathHelper.S_AssetBundlePath);
        Assert.Equal(PathHelper.DataPath + "/AssetBundles", PathHelper.P_AssetBundlePath);
        Assert.False(File.Exists(packaged));
    }

    [Fact]
    public void TheBaseVersionIsStoredOnTheFirstReadOnly()
    {
        Assert.Equal("1.0.0", CommTools.AppBaseVersion);
        Assert.Equal("1.0.0", StoredSettings.GetString(CommTools.AppBaseVersionKey));
        var store = (MemorySettingsStore)host.Runtime.Settings;
        // The first read found nothing stored, so it wrote the default and saved once; the second
        // save count below shows that later reads do not save again.
        Assert.Equal(1, store.SaveCount);
        StoredSettings.SetString(CommTools.AppBaseVersionKey, "2.0.0");
        // The changed setting is not seen, because the value from the first read is held.
        Assert.Equal("1.0.0", CommTools.AppBaseVersion);
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void TheStoredBaseVersionIsRead()
    {
        // This has to come before the first read of AppBaseVersion, since a later change of the
        // setting is not picked up.
        StoredSettings.SetString(CommTools.AppBaseVersionKey, "0.9.1");
        Assert.Equal("0.9.1", CommTools.AppBaseVersion);
        Assert.True(host.Log.Contains("存储基础版本为 : 0.9.1"));
    }

    /// <summary>
    /// Null text creates the folder without the file, which is how the missing-config case is set
    /// up.
    /// </summary>
    private void WriteConfig(string? text)
    {
        var folder = Path.Combine(host.Runtime.Device.PackagedDataPath, PackagedResources.FolderName);
        Directory.CreateDirectory(folder);
        if (text != null)
            File.WriteAllText(Path.Combine(folder, "config.json"), text);
    }

    [Fact]
    public void ConfigReadsItsKeys()
    {
        WriteConfig("""{ "HotUpdateURL": "http://127.0.0.1/v", "ChannelId": "7", "GroupId": 3, "HotUpdate": true }""");
        var data = Config.Instance.data!;
        Assert.Equal("http://127.0.0.1/v", data["HotUpdateURL"]!.Value);
        // GroupId is a number in the JSON, but Value gives it as text. A key that is absent gives
        // null and does not throw.
        Assert.Equal("3", data["GroupId"]!.Value);
        Assert.True(data["HotUpdate"]!.AsBool);
        Assert.Null(data["Missing"]);
        // Loaded on first use only: a later change of the file is not read.
        WriteConfig("""{ "ChannelId": "8" }""");
        Assert.Same(data, Config.Instance.data);
    }

    // The update flow runs at start only when the configuration turns it on or a version service was named.
    [Theory]
    [InlineData("""{ "HotUpdate": true }""", false, true)]
    [InlineData("""{ "HotUpdate": false }""", false, false)]
    [InlineData("""{ "ChannelId": "7" }""", false, false)]
    [InlineData("""{ "HotUpdate": false }""", true, true)]
    public void TheHotUpdateSwitch_OrANamedVersionService_TurnsTheCheckAtStartOn(string config, bool serviceNamed, bool on)
    {
        WriteConfig(config);
        try
        {
            Zorvane.Package.Runtime.UpdateSwitches.VersionUrl = serviceNamed ? "http://127.0.0.1:1/version" : null;
            // A missing HotUpdate key counts as off, and a named service turns the check on even
            // against an explicit false.
            Assert.Equal(on, Zorvane.Package.Runtime.VersionControl.HotUpdateOn);
        }
        finally
        {
            // VersionUrl is static, so it is cleared even when the assertion fails; otherwise it
            // would leak into later tests.
            Zorvane.Package.Runtime.UpdateSwitches.Clear(keepSwitches: false);
        }
    }

    [Theory]
    [InlineData(null, "not find config.json")]
    [InlineData("{ nope", "not parse config")]
    public void AMissingOrBrokenConfigIsLoggedAndHasNoKeys(string? text, string error)
    {
        WriteConfig(text);
        var config = Config.Instance;
        // The test accepts either no data at all or data without the key, while GetString turns
        // both into an empty string.
        Assert.Null(config.data?["HotUpdate"]);
        Assert.Equal("", config.GetString("HotUpdateURL"));
        Assert.True(host.Log.Contains(error, LogLevel.Error));
    }
}
