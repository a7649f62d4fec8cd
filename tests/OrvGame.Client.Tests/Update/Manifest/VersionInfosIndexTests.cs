/*
 * Exercises the manifest in memory: its records indexed by path and by kind, and the operations
 * built on those indexes. The tests add, replace, delete and merge records and check that both
 * indexes and the written list agree. Others compare an installed manifest with a newer one, or
 * match records against files placed in the bundle folders. Installed and Newest are static and
 * shared by several cases, so they may be compared but not edited.
 */
using Engine;
using Zorvane;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;
using static OrvGame.Client.Tests.Update.Manifest.ManifestFixture;

namespace OrvGame.Client.Tests.Update.Manifest;

public sealed class VersionInfosIndexTests : IDisposable
{
    /// <summary>
    /// Kept for the length of a test because the manifest's errors go to its log and PathHelper's
    /// folders are used for files.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AddingAndDeletingKeepBothIndexesInStep()
    {
        var infos = new VersionInfos();
        Assert.Equal(("1.0.0", ""), (infos.Version, infos.Platform));

        var bare = Rec("bare.ab");
        var both = Rec("both.ab", "h", 1, "Default", "Chinese");
        infos.AddABRecord(bare);
        infos.AddABRecord(both);
        Assert.Same(bare, Assert.Single(infos.KindMap[""]));
        Assert.Same(both, Assert.Single(infos.KindMap["Chinese"]));

        // Without the overwrite argument a known path is logged as an error and the first record
        // stays.
        infos.AddABRecord(Rec("bare.ab", "other"));
        Assert.True(host.Log.Contains("存在相同路径的AB包！", LogLevel.Error));
        Assert.Same(bare, infos.PathMap["bare.ab"]);

        var replacement = Rec("both.ab", "new", 1, "Default");
        // Replacing takes the old record out of its kinds first. The new one lacks "Chinese", so
        // that list ends up empty, but its key remains and can still be looked up.
        infos.AddABRecord(replacement, true);
        Assert.Same(replacement, infos.PathMap["both.ab"]);
        Assert.Empty(infos.KindMap["Chinese"]);
        Assert.Same(replacement, Assert.Single(infos.KindMap["Default"]));

        infos.DeleteABRecord("bare.ab");
        // Deleting an unknown path does nothing and does not throw.
        infos.DeleteABRecord("never.ab");
        Assert.Empty(infos.KindMap[""]);
        Assert.Equal(new[] { "both.ab" }, infos.PathMap.Keys);

        infos.AddABRecord(null!);
        Assert.True(host.Log.Contains("ABRecord 为空!", LogLevel.Error));
    }

    [Fact]
    public void TheMainRecordStandsApartFromTheIndex()
    {
        var infos = Read(ManifestJson("1.0.1", Record("a.ab")));
        var main = Rec("AssetBundles");
        // The third argument marks the main record, which replaces the one read without needing
        // the overwrite argument.
        infos.AddABRecord(main, false, true);
        Assert.Same(main, infos.MainAssetBundle);
        Assert.False(infos.PathMap.ContainsKey("AssetBundles"));
        // Not a change of the record list: an unchanged write still writes the list as read.
        Assert.Single(infos.ABRecords);
    }

    [Fact]
    public void AManifestReadWithoutIndexingIsIndexedBeforeItIsEdited()
    {
        var file = Path.Combine(host.Runtime.Device.PersistentDataPath, "v.vis");
        // Each call parses afresh with indexing off, so the operation that follows is the first to
        // need the index. If it were not built then, a deletion would find nothing and an addition
        // could lose the records read.
        VersionInfos Unindexed() =>
            VersionInfos.AnalysisVersionInfos(ManifestJson("1.0.1", Record("a.ab", kinds: "Chinese"), Record("b.ab", kinds: "Default")), false)!;

        var added = Unindexed();
        added.AddABRecord(Rec("c.ab"));
        Assert.True(added.OutputVersionInfos(file));
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, Paths(added.ABRecords));

        // A deletion is the first use: the record read is found and gone from the file written.
        var deleted = Unindexed();
        deleted.DeleteABRecord("a.ab");
        Assert.True(deleted.OutputVersionInfos(file));
        Assert.Equal(new[] { "b.ab" }, Paths(deleted.ABRecords));
        Assert.Equal(new[] { "b.ab" }, Paths(Read(File.ReadAllText(file)).ABRecords));

        // So is a look-up by kind or by path.
        Assert.Equal(new[] { "a.ab" }, Paths(Unindexed().KindMap["Chinese"]));
        // Sorted because the order of a dictionary's keys is not something to rely on.
        Assert.Equal(new[] { "a.ab", "b.ab" }, Unindexed().PathMap.Keys.Order());
    }

    [Fact]
    public void SetRecordCopiesAllButThePath()
    {
        var target = Rec("a.ab", "old", 1, "Default");
        var source = new ABRecord("b.ab", "new", Md5('9'), 77, new[] { "Static" }) { InPackage = ABInPackageState.Add };
        // The target keeps its own path, because that is the key it is indexed under.
        target.SetRecord(source);
        Assert.Equal(("a.ab", "new", Md5('9'), 77L, ABInPackageState.Add), (target.ABPath, target.Hash, target.MD5, target.BundleSize, target.InPackage));
        Assert.Equal(new[] { "Static" }, target.AssetKinds);
        Assert.Equal(ABInPackageState.None, new ABRecord("x", "", "", 0, null).InPackage);
    }

    [Fact]
    public void DeletingARecordWhoseKindsChangedStillClearsItsOldKind()
    {
        var infos = new VersionInfos();
        var record = Rec("a.ab", "h", 1, "Chinese");
        infos.AddABRecord(record);
        // The record now says "English" while the index still holds it under "Chinese". Deletion
        // must therefore go by where the record was indexed, not by its present kinds.
        record.SetRecord(Rec("other", "h2", 1, "English"));
        infos.DeleteABRecord("a.ab");
        Assert.Empty(infos.KindMap["Chinese"]);
    }

    /// <summary>
    /// The expected value keeps the old state's bits and adds 4 for a change or 16 for a deletion
    /// (size 0): 2 gives 6 or 18, and 2 with Add (8) gives 14. An unknown path has no old state and
    /// becomes 8 when added or 16 when deleted; the newer record's own 2 is dropped.
    /// </summary>
    [Theory]
    [InlineData(true, 100, ABInPackageState.InPackage, 6)]
    [InlineData(true, 0, ABInPackageState.InPackage, 18)]
    [InlineData(true, 100, ABInPackageState.InPackage | ABInPackageState.Add, 14)]
    [InlineData(false, 100, ABInPackageState.InPackage, 8)]
    [InlineData(false, 0, ABInPackageState.InPackage, 16)]
    public void AMergeFlagsEachRecordByWhatTheUpdateDid(bool known, long newSize, ABInPackageState oldState, int expected)
    {
        var old = Read(ManifestJson("1.0.0", Record("a.ab", "old", state: (int)oldState, kinds: "Default")));
        var newer = Read(ManifestJson("1.0.5", Record(known ? "a.ab" : "b.ab", "new", md5: newSize == 0 ? "" : Md5('e'), size: newSize, state: 2, kinds: "Default")));

        Assert.True(old.UpdateVersionInfos(newer));

        var merged = old.PathMap[known ? "a.ab" : "b.ab"];
        Assert.Equal(expected, (int)merged.InPackage);
        Assert.Equal("new", merged.Hash);
        Assert.Equal("1.0.5", old.Version);
        Assert.Equal("main-1.0.5", old.MainAssetBundle!.Hash);
        Assert.Equal(known ? 1 : 2, old.PathMap.Count);
        // The predicate is needed because, for an unknown path, the old a.ab is listed under
        // "Default" as well.
        Assert.Same(merged, Assert.Single(old.KindMap["Default"], r => r.ABPath == merged.ABPath));
        // The newer manifest's records are taken over, with their new flags, not copied.
        Assert.Same(newer.ABRecords[0], merged);
        Assert.Same(newer.MainAssetBundle, old.MainAssetBundle);
    }

    [Fact]
    public void AMergedManifestIsWrittenWithItsNewRecords()
    {
        var file = Path.Combine(host.Runtime.Device.PersistentDataPath, "VersionInfos.vis");
        var old = Read(ManifestJson("1.0.0", Record("a.ab", "old"), Record("b.ab", "keep")));
        // The update deletes a.ab, leaves b.ab out and adds c.ab. The deleted record stays in the
        // list with state 18, b.ab keeps its 2 and c.ab gets 8.
        old.UpdateVersionInfos(Read(ManifestJson("1.0.1", Record("a.ab", "new", size: 0, md5: ""), Record("c.ab", "add"))));
        Assert.True(old.OutputVersionInfos(file));

        var back = VersionInfos.GetVersionInfos(file, true)!;
        Assert.Equal("1.0.1", back.Version);
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, Paths(back.ABRecords));
        Assert.Equal(new[] { 18, 2, 8 }, back.ABRecords.Select(r => (int)r.InPackage));
    }

    [Fact]
    public void ANewerManifestWithoutAMainRecordIsNotMerged()
    {
        var old = Read(ManifestJson("1.0.0", Record("a.ab", "old")));
        // Only the main record is missing; the higher version and the new hash would otherwise be
        // taken over.
        var newer = Read("{\"m_Version\":\"1.0.9\",\"m_ABRecords\":[" + Record("a.ab", "new") + "]}");

        Assert.False(old.UpdateVersionInfos(newer));
        Assert.False(old.UpdateVersionInfos(null!));

        Assert.True(host.Log.Contains("ABRecord 为空!", LogLevel.Error));
        // The refusal is said apart: the line above alone would read as a merge that went on.
        Assert.True(host.Log.Contains("VersionInfos: the newer manifest has no main bundle record, merge refused", LogLevel.Error));
        // The refusal comes before anything is changed, so the version, main record and list are
        // all still the old ones.
        Assert.Equal("1.0.0", old.Version);
        Assert.Equal("main-1.0.0", old.MainAssetBundle!.Hash);
        Assert.Equal("old", old.PathMap["a.ab"].Hash);
    }

    [Fact]
    public void DuplicatesOfTheNewerManifestCountOnce()
    {
        var old = Read(ManifestJson("1.0.0"));
        var newer = Read(ManifestJson("1.0.1", Record("a.ab", "first"), Record("a.ab", "second")));

        // Both records differ from the old manifest, but the comparison goes by path and reports
        // the first one once.
        Assert.Equal(new[] { "first" }, old.Compare(newer, null)!.Select(r => r.Hash));
        old.UpdateVersionInfos(newer);
        Assert.Equal("first", old.PathMap["a.ab"].Hash);
    }

    /// <summary>
    /// Compared with Newest by path, hash and size: same.ab is equal, changed.ab and static.ab
    /// differ in hash, and deleted.ab keeps its hash but has size 0 in the newer one.
    /// </summary>
    private static readonly VersionInfos Installed = ReadQuiet(ManifestJson("1.0.0",
        Record("same.ab", "h", kinds: "Default"),
        Record("changed.ab", "h", kinds: "Default"),
        Record("static.ab", "h", kinds: "Static"),
        Record("deleted.ab", "h", kinds: "Default")));

    private static readonly VersionInfos Newest = ReadQuiet(ManifestJson("1.0.1",
        Record("same.ab", "h", kinds: "Default"),
        Record("changed.ab", "h2", kinds: "Default"),
        Record("static.ab", "h2", kinds: "Static"),
        Record("static-default.ab", "h", kinds: new[] { "Static", "Default" }),
        Record("deleted.ab", "h", md5: "", size: 0, kinds: "Default"),
        Record("gone-unknown.ab", "h", md5: "", size: 0, kinds: "Default"),
        Record("chinese.ab", "h", kinds: "Chinese"),
        Record("kindless.ab", "h")));

    /// <summary>
    /// Skips the assertion of ManifestFixture.Read, as it runs in a static initializer, where a
    /// failure would surface as a type initialization error.
    /// </summary>
    private static VersionInfos ReadQuiet(string json) => VersionInfos.AnalysisVersionInfos(json, true)!;

    /// <summary>
    /// With null, records of any kind are listed except static.ab, whose one kind is Static;
    /// static-default.ab stays because it is also Default. A record without kinds appears for null
    /// alone, and an empty list asks for nothing. Results follow the newer manifest's order, so
    /// static.ab precedes chinese.ab although "Chinese" is asked for first.
    /// </summary>
    public static TheoryData<string[]?, string[]> CompareCases => new()
    {
        { null, new[] { "changed.ab", "static-default.ab", "deleted.ab", "gone-unknown.ab", "chinese.ab", "kindless.ab" } },
        { new[] { AssetKindDefind.Default }, new[] { "changed.ab", "static-default.ab", "deleted.ab", "gone-unknown.ab" } },
        { new[] { "Chinese", AssetKindDefind.Static }, new[] { "static.ab", "static-default.ab", "chinese.ab" } },
        { new string[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void CompareListsNewChangedAndDeletedBundlesOfTheKindsAsked(string[]? kinds, string[] expected)
    {
        Assert.Equal(expected, Paths(Installed.Compare(Newest, kinds?.ToList())));
    }

    [Fact]
    public void ComparisonsWithoutANewerManifestAnswerNone()
    {
        Assert.Null(Installed.Compare(null!, null));
        Assert.Null(Installed.GetAddAssets(null!));
        Assert.Null(VersionInfos.ObsoleteAssetCompare(null!, Installed));
        // One line for each of the three calls, so a comparison that returned null silently would
        // be noticed.
        Assert.Equal(3, host.Log.Messages(LogLevel.Error).Count(e => e == "服务器版本信息为空！"));
    }

    [Fact]
    public void AddedAndObsoleteBundlesAreFoundByPathHashAndPackageState()
    {
        // Only paths unknown to the installed manifest count as added: changed.ab is left out
        // despite its new hash, while gone-unknown.ab is listed even though its size is 0.
        Assert.Equal(new[] { "static-default.ab", "gone-unknown.ab", "chinese.ab", "kindless.ab" }, Paths(Installed.GetAddAssets(Newest)));

        var shipped = Read(ManifestJson("1.0.0", Record("in-package.ab", "h", state: 2), Record("hot.ab", "h", state: 8), Record("other-hash.ab", "x", state: 8)));
        var current = Read(ManifestJson("1.0.1", Record("in-package.ab", "h"), Record("hot.ab", "h"), Record("other-hash.ab", "h"), Record("only-here.ab")));
        // A bundle is obsolete when the shipped manifest has it in the package (state 2), has it
        // with another hash, or lacks it. hot.ab has the same hash but state 8, so it is not
        // listed.
        Assert.Equal(new[] { "in-package.ab", "other-hash.ab", "only-here.ab" }, Paths(VersionInfos.ObsoleteAssetCompare(current, shipped)));
    }

    [Fact]
    public void MissingBundlesAreThoseInNeitherFolder()
    {
        var infos = Read(ManifestJson("1.0.0",
            Record("ui/packaged.ab", kinds: "Default"),
            Record("ui/downloaded.ab", kinds: "Default"),
            Record("ui/absent.ab", kinds: "Default"),
            Record("ui/deleted.ab", md5: "", size: 0, kinds: "Default"),
            Record("lang/absent.ab", kinds: "Chinese")));
        Place(PathHelper.S_AssetBundlePath, "ui/packaged.ab");
        Place(PathHelper.P_AssetBundlePath, "ui/downloaded.ab");

        Assert.Equal(new[] { "ui/absent.ab", "lang/absent.ab" }, Paths(infos.GetMissingAssetsByKinds(new List<string> { "Default", "Chinese" })));
        Assert.Equal(new[] { "ui/absent.ab" }, Paths(infos.GetMissingAssetsByKind("Default")));

        Place(PathHelper.P_AssetBundlePath, "lang/absent.ab");
        // When nothing is missing the answer is null, not an empty list. An unknown kind also
        // gives null, and the logged error is what tells the two apart.
        Assert.Null(infos.GetMissingAssetsByKind("Chinese"));
        Assert.Null(infos.GetMissingAssetsByKind("English"));
        Assert.True(host.Log.Contains("未找到 English 种类资源", LogLevel.Error));
        Assert.Null(infos.GetMissingAssetsByKinds(null));
        Assert.True(host.Log.Contains("资源种类为空！", LogLevel.Error));
    }

    [Fact]
    public void ABaseBundleFolderIsVerifiedFileByFile()
    {
        var folder = Path.Combine(host.Runtime.Device.PersistentDataPath, "base");
        var main = Place(folder, "AssetBundles", "main");
        var a = Place(folder, "ui/a.ab", "aaa");
        var infos = new VersionInfos();
        // The sizes 4 and 3 are the byte lengths of "main" and "aaa", so the records describe the
        // placed files exactly.
        infos.AddABRecord(new ABRecord("AssetBundles", "h", EncryptUtil.CalculateMD5(main)!, 4, null), true, true);
        infos.AddABRecord(new ABRecord("ui/a.ab", "h", EncryptUtil.CalculateMD5(a)!, 3, null));

        Assert.True(infos.VerifyBaseVersionAB("ignored", folder, true));

        File.WriteAllText(a, "changed");
        // With the last argument false the contents are not examined: the file is now 7 bytes
        // instead of 3 and still passes. With true the digest is compared and the mismatch is
        // logged with the path.
        Assert.True(infos.VerifyBaseVersionAB("", folder, false));
        Assert.False(infos.VerifyBaseVersionAB("", folder, true));
        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.Contains("ui/a.ab"));

        File.Delete(main);
        // The main bundle's file has to exist even without the digest check, which the altered
        // ui/a.ab has just passed.
        Assert.False(infos.VerifyBaseVersionAB("", folder, false));

        Assert.False(infos.VerifyBaseVersionAB("", "", true));
        Assert.True(host.Log.Contains("AB包路径为空", LogLevel.Error));
        var absent = Path.Combine(folder, "none");
        Assert.False(infos.VerifyBaseVersionAB("", absent, true));
        Assert.True(host.Log.Contains("基础版本AB包目录 " + absent + " 不存在，本次打包将会构建完整包！", LogLevel.Error));
    }

    private static string Place(string folder, string name, string content = "bundle")
    {
        var file = Path.Combine(folder, name);
        // Names such as "ui/a.ab" include a subfolder, which must exist before the file can be
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }
}
