using OrvGame.App;

namespace Window.Tests;

/// <summary>
/// The game's claim cleans the bundle folders it installs into, as the manifest of its data folder names them, and
/// only the temporary files of those bundles there.
/// </summary>
public sealed class DataFolderLeftoverTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Record(string path, char digit) =>
        "{\"m_ABPath\":\"" + path + "\",\"m_Hash\":\"h\",\"m_MD5\":\"" + new string(digit, 32) + "\",\"m_AssetKinds\":[\"Default\"],\"m_BundleSize\":10,\"m_InPackage\":2}";

    [Fact]
    public void TheInstalledBundlesTemporaryFiles_GoAtTheClaim_AndOtherNamesInTheirFoldersStay()
    {
        var data = temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "VersionInfos.vis"), "{\"m_Version\":\"1.0.1\",\"m_Platform\":\"android\",\"m_ABRecords\":["
            + Record("fonts.bundle.bytes", '1') + "," + Record("source/ui/battle.bundle.bytes", '2') + "]}");
        var left = new[] { "AssetBundles/fonts.bundle.bytes.77.0123456789ab.tmp", "AssetBundles/source/ui/battle.bundle.bytes.4194304.00ab00000001.tmp" };
        var kept = new[]
        {
            "AssetBundles/source/ui/other.bundle.bytes.77.0123456789ab.tmp",   // a bundle the manifest does not name
            "AssetBundles/source/battle.bundle.bytes.77.0123456789ab.tmp",     // a folder it installs nothing in
            "AssetBundles/source/ui/battle.bundle.bytes",
        };
        foreach (var name in left.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, name))!);
            File.WriteAllText(Path.Combine(data, name), "x");
        }

        using var owned = DataFolder.Claim(data, out var failure);

        Assert.Null(failure);
        Assert.NotNull(owned);
        Assert.All(left, name => Assert.False(File.Exists(Path.Combine(data, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(data, name)), name));
    }
}
