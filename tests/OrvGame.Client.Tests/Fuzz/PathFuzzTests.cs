using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using CsCheck;
using Engine;
using OrvGame.Fuzz;
using OrvGame.LocalServer.Accounts;
using Xunit.Abstractions;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;

namespace OrvGame.Client.Tests.Fuzz;

/// <summary>
/// Names that tables, manifests, settings and the server hand to the file system, made hostile: whatever is
/// taken resolves inside its folder, and a file beside the folder is never read.
/// </summary>
public sealed class PathFuzzTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orv-paths").FullName;
    private readonly ITestOutputHelper output;

    public PathFuzzTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static readonly string[] Pieces =
    {
        "..", ".", "a", "Source", "secret.txt", "", "/", "\\", "C:", "~", "%2e%2e", "\0", " ", "..\\..", "//", "Ü", "\u2024\u2024",
    };

    /// <summary>Names made of pieces, joined by either slash.</summary>
    private static readonly Gen<string> HostileNames = Gen.Select(Gen.OneOf(Pieces).Array[1, 7], Gen.OneOf("/", "\\", ""), (parts, join) => string.Join(join, parts));

    private static bool Inside(string folder, string path)
    {
        var full = Path.GetFullPath(path.Replace('\\', '/'));
        var own = Path.GetFullPath(folder).TrimEnd('/');
        // The folder itself (a name of "." parts) is no way out of it.
        return full.TrimEnd('/') == own || full.StartsWith(own + "/", StringComparison.Ordinal);
    }

    [Fact]
    public void HostileNames_ResolveInsideTheirFolders_OrAreRefused()
    {
        var packaged = Path.Combine(root, "packaged");
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(Path.Combine(packaged, "Source"));
        // Beside the packaged folder, where a name that climbs would land.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "the secret");
        File.WriteAllText(Path.Combine(packaged, "secret.txt"), "packaged text");
        using var host = new HeadlessHost(new HostOptions { PackagedDataPath = packaged, PersistentDataPath = persistent });
        long tried = 0, taken = 0;
        HostileNames.Run(name =>
        {
            tried++;
            if (PathHelper.IsSafeRelative(name))
            {
                taken++;
                Assert.True(Inside(packaged, Path.Combine(packaged, name)), name);
            }
            if (VersionInfos.IsSafeBundlePath(name))
                Assert.True(Inside(persistent, Path.Combine(persistent, name)), name);
            var bundle = PathHelper.GetBundleNameByAssetPath(name);
            Assert.True(bundle.Length == 0 || PathHelper.IsSafeRelative(bundle), name + " -> " + bundle);
            var file = PathHelper.GetBundlePathByBundleName(name);
            Assert.True(file.Length == 0 || Inside(PathHelper.S_AssetBundlePath, file) || Inside(PathHelper.P_AssetBundlePath, file), name + " -> " + file);
            Assert.NotEqual("the secret", TableText.ReadPackagedFile(name));
            Assert.Matches(AccountFile, AccountStore.FileName(name));
        }, found: [], log: output.WriteLine, samples: 10000);
        output.WriteLine($"hostile names tried: {tried}, taken as relative: {taken}");
        Assert.Empty(host.Log.Messages(LogLevel.Exception));
    }

    private static readonly Regex AccountFile = new("^account-[0-9a-f]{32}\\.json$");
}

public class PathRegressionTests
{
    /// <summary>Names the fuzzing above found slipping through, kept as they were found.</summary>
    [Theory]
    [InlineData("Source/a\0b.txt")]
    [InlineData("\0")]
    [InlineData("a/\u0007/b")]
    public void NamesWithControlCharacters_AreNotSafeRelativePaths(string name)
    {
        using var host = new HeadlessHost();
        Assert.False(PathHelper.IsSafeRelative(name));
        Assert.Equal("", TableText.ReadPackagedFile(name));
    }
}
