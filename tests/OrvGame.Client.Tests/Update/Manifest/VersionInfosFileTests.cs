/*
 * Exercises a manifest's way from text to VersionInfos and back to disk. Most tests parse a text
 * from ManifestFixture, write it with OutputVersionInfos and compare the file, the folder's
 * entries and the log. WatchedDisk stands between the writer and the real disk to record the order
 * of create, flush, move and folder sync, and to make one of them fail. The owner tests at the end
 * replace the data folder between two writes and expect the second to be refused.
 */
using OrvGame.Storage;
using System.Text;
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;
using static OrvGame.Client.Tests.Update.Manifest.ManifestFixture;

namespace OrvGame.Client.Tests.Update.Manifest;

public sealed class VersionInfosFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own host. The
    /// manifest methods take no host, yet their messages arrive in host.Log, so it must exist
    /// before they are called; the tests also count on its log and data folder starting empty.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string DataFile => Path.Combine(host.Runtime.Device.PersistentDataPath, "VersionInfos.vis");

    private string PackagedFile => Path.Combine(host.Runtime.Device.PackagedDataPath, "VersionInfos.vis");

    /// <summary>
    /// The four records cover a non-ASCII path, a size beyond 32 bits, a record with two kinds and
    /// one with none, so a byte-exact round trip exercises them together.
    /// </summary>
    private static readonly string Sample = ManifestJson("1.0.3",
        Record("ui/main.ab", "h-main", Md5('1'), 2048, 2, "Default"),
        Record("lang/中文.ab", "h-zh", Md5('2'), 4096, 6, "Chinese"),
        Record("static/font.ab", "h-font", Md5('3'), 9_000_000_000, 2, "Static", "Default"),
        Record("bare.ab", "h-bare", Md5('4'), 1, 8));

    [Fact]
    public void AnUnchangedManifestIsWrittenBackByteForByte()
    {
        var infos = Read(Sample);
        // The count is 4 because the main bundle's record is held apart from the list.
        Assert.Equal(("1.0.3", "android", 4), (infos.Version, infos.Platform, infos.ABRecords.Count));
        var font = infos.PathMap["static/font.ab"];
        Assert.Equal(9_000_000_000, font.BundleSize);
        Assert.Equal(new[] { "Static", "Default" }, font.AssetKinds);
        // The state was written as 6, which is InPackage (2) and Change (4) combined.
        Assert.Equal(ABInPackageState.InPackage | ABInPackageState.Change, infos.PathMap["lang/中文.ab"].InPackage);
        Assert.Equal("AssetBundles", infos.MainAssetBundle!.ABPath);

        Assert.True(infos.OutputVersionInfos(DataFile));

        var bytes = File.ReadAllBytes(DataFile);
        Assert.Equal(Encoding.UTF8.GetBytes(Sample), bytes);
        // A temporary file left by the write would show up here as a second name.
        Assert.Equal(new[] { "VersionInfos.vis" }, Directory.GetFiles(host.Runtime.Device.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndMissingKeysTakeTheirDefaults()
    {
        // The record still needs a path, which keys the index; the size, hash, state and kinds are
        // left out to see what they become.
        var json = "{\"extra\":{\"deep\":[1,2]},\"m_ABRecords\":[{\"m_ABPath\":\"a.ab\",\"m_MD5\":\"" + Md5('c')
            + "\",\"m_Unknown\":true}]}";
        var infos = Read(json);

        Assert.Equal(("1.0.0", ""), (infos.Version, infos.Platform));
        Assert.Null(infos.MainAssetBundle);
        var record = infos.PathMap["a.ab"];
        Assert.Equal(("", 0L, (ABInPackageState)0), (record.Hash, record.BundleSize, record.InPackage));
        Assert.Empty(record.AssetKinds);
        // A record without kinds is indexed under the empty key, so a search by kind can still
        // reach it.
        Assert.Same(record, Assert.Single(infos.KindMap[""]));

        Assert.True(infos.OutputVersionInfos(DataFile));
        // The writer spells out the defaults and writes an absent main record as null, which the
        // reader must accept again, as the last line checks.
        Assert.Equal("{\"m_Version\":\"1.0.0\",\"m_Platform\":\"\",\"m_ABRecords\":[" + Record("a.ab", "", Md5('c'), 0, 0)
            + "],\"m_MainAssetBundle\":null}", File.ReadAllText(DataFile));
        Assert.Null(Read(File.ReadAllText(DataFile)).MainAssetBundle);
    }

    [Fact]
    public void DuplicatePathsAreLoggedAndOnlyTheFirstSurvivesAChange()
    {
        var json = ManifestJson("1.0.1", Record("a.ab", "first"), Record("b.ab"), Record("a.ab", "second"));
        var infos = Read(json);

        Assert.True(host.Log.Contains("存在相同路径的AB包！a.ab", LogLevel.Error));
        // The index keeps the first record of a path, while the list as read still holds both.
        Assert.Equal("first", infos.PathMap["a.ab"].Hash);
        Assert.Equal(2, infos.PathMap.Count);

        Assert.True(infos.OutputVersionInfos(DataFile));
        // Without an edit the list goes out as it was read, duplicate included.
        Assert.Equal(json, File.ReadAllText(DataFile));

        // Deleting an unrelated record is enough to have the list rewritten with one record per
        // path, so the second a.ab disappears along with b.ab.
        infos.DeleteABRecord("b.ab");
        Assert.True(infos.OutputVersionInfos(DataFile));
        var rewritten = Read(File.ReadAllText(DataFile));
        Assert.Equal("first", Assert.Single(rewritten.ABRecords).Hash);
    }

    [Fact]
    public void ARewrittenListKeepsTheOldOrderAndAppendsNewRecords()
    {
        var infos = Read(ManifestJson("1.0.1", Record("a.ab"), Record("b.ab"), Record("c.ab")));
        infos.DeleteABRecord("a.ab");
        infos.AddABRecord(Rec("new.ab"));
        // Replacing b.ab must not move it: it keeps its place ahead of c.ab, while new.ab, added
        // earlier but unknown to the list read, goes to the end.
        infos.AddABRecord(Rec("b.ab", "changed"), true);

        Assert.True(infos.OutputVersionInfos(DataFile));

        Assert.Equal(new[] { "b.ab", "c.ab", "new.ab" }, Paths(infos.ABRecords));
        Assert.Equal("changed", infos.ABRecords[0].Hash);
    }

    /// <summary>
    /// Each row pairs a manifest text with a fragment the logged reason must contain; an empty
    /// fragment accepts whatever reason is given. The doubled escapes in the ui\\\\main.ab row
    /// become two backslashes in the JSON and a single one once parsed. The MD5 rows have positive
    /// sizes, since the digest of a record of size zero or less is not checked.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { ManifestJson("1", Record("../outside.ab")), "m_ABPath" },
        { ManifestJson("1", Record("ui/../../outside.ab")), "m_ABPath" },
        { ManifestJson("1", Record("/etc/passwd")), "m_ABPath" },
        { ManifestJson("1", Record("C:/Windows/x.ab")), "m_ABPath" },
        { ManifestJson("1", Record("ui\\\\main.ab")), "m_ABPath" },
        { ManifestJson("1", Record("ui//main.ab")), "m_ABPath" },
        { ManifestJson("1", Record("./main.ab")), "m_ABPath" },
        { ManifestJson("1", Record("")), "m_ABPath" },
        { ManifestJson("1", Record("a.ab", md5: "../../../../x")), "MD5" },
        { ManifestJson("1", Record("a.ab", md5: Md5('A'))), "MD5" },
        { ManifestJson("1", Record("a.ab", md5: Md5('A'), size: 1)), "MD5" },
        { ManifestJson("1", Record("a.ab", md5: new string('a', 31))), "MD5" },
        { ManifestJson("1", Record("a.ab", md5: "", size: 5)), "MD5" },
        { "{\"m_ABRecords\":[{\"m_ABPath\":\"a.ab\",\"m_MD5\":\"" + Md5('a') + "\",\"m_BundleSize\":\"12\"}]}", "m_BundleSize" },
        { "{\"m_ABRecords\":[{\"m_ABPath\":\"a.ab\",\"m_MD5\":\"" + Md5('a') + "\",\"m_BundleSize\":1.5}]}", "m_BundleSize" },
        { "{\"m_ABRecords\":[{\"m_ABPath\":\"a.ab\",\"m_MD5\":\"" + Md5('a') + "\",\"m_AssetKinds\":[3]}]}", "m_AssetKinds" },
        { "{\"m_ABRecords\":[{\"m_ABPath\":\"a.ab\",\"m_MD5\":\"" + Md5('a') + "\",\"m_InPackage\":\"2\"}]}", "m_InPackage" },
        { "{\"m_ABRecords\":{}}", "m_ABRecords" },
        { "{\"m_ABRecords\":[null]}", "m_ABRecords[0]" },
        { "{\"m_MainAssetBundle\":{\"m_ABPath\":\"/abs\"}}", "m_MainAssetBundle" },
        { "{\"m_Version\":3}", "m_Version" },
        { "[1,2]", "not a JSON object" },
        { "{\"m_Version\":\"1.0.0\"", "" },
        { "not json", "" },
        { "   ", "" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AMalformedOrHostileManifestIsRefusedWithTheReason(string json, string reason)
    {
        Assert.Null(VersionInfos.AnalysisVersionInfos(json, true));

        var errors = host.Log.Messages(LogLevel.Error);
        // Refusal logs two lines: this general one, and one starting with "VersionInfos: " that
        // carries the reason.
        Assert.Contains("转换失败!", errors);
        Assert.Contains(errors, e => e.StartsWith("VersionInfos: ") && e.Contains(reason));
    }

    /// <summary>
    /// A size of zero or less marks a deleted bundle. It has no file to check, so digests that are
    /// refused at size 1, such as upper-case hex or an empty string, are accepted here and kept
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void ADeletedBundleReads_WhateverItsMD5_AndIsWrittenBackAsItCame(long size)
    {
        var infos = Read(ManifestJson("1", Record("gone.ab", md5: "", size: size), Record("old.ab", md5: Md5('c'), size: size),
            Record("upper.ab", md5: Md5('C'), size: size), Record("odd.ab", md5: "not-hex/..", size: size)));
        Assert.Equal((size, size), (infos.PathMap["gone.ab"].BundleSize, infos.PathMap["old.ab"].BundleSize));
        Assert.Equal((Md5('C'), "not-hex/.."), (infos.PathMap["upper.ab"].MD5, infos.PathMap["odd.ab"].MD5));
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        Assert.True(infos.OutputVersionInfos(DataFile));
        // Reading the file again shows that the writer's output passes the reader's own checks
        // with these odd digests in it.
        var again = VersionInfos.GetVersionInfos(DataFile, true)!;
        Assert.Equal(size, again.PathMap["gone.ab"].BundleSize);
        Assert.Equal(Md5('C'), again.PathMap["upper.ab"].MD5);
    }

    [Fact]
    public void APackageStateOfAnyIntegerReadsAsItCame()
    {
        // The state is taken as a plain integer and cast to the enum, so neither an unusual bit
        // nor a negative value is refused or masked.
        var infos = Read(ManifestJson("1", Record("a.ab", state: 64), Record("b.ab", state: -3)));
        Assert.Equal(((ABInPackageState)64, (ABInPackageState)(-3)), (infos.PathMap["a.ab"].InPackage, infos.PathMap["b.ab"].InPackage));
        Assert.True(infos.OutputVersionInfos(DataFile));
    }

    [Fact]
    public void EmptyTextIsRefused()
    {
        Assert.Null(VersionInfos.AnalysisVersionInfos("", true));
        // Empty text stops at this one line, whereas a text of spaces gets as far as the parser
        // and fails with the two lines of the malformed cases.
        Assert.Equal(new[] { "Json为空!" }, host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheFileReaderNamesTheFileOfEachFailure()
    {
        var missing = Path.Combine(host.Runtime.Device.PersistentDataPath, "nope.vis");
        Assert.Null(VersionInfos.GetVersionInfos(missing, true));
        Assert.True(host.Log.Contains(missing + " 文件不存在！", LogLevel.Error));

        File.WriteAllText(DataFile, "{broken");
        Assert.Null(VersionInfos.GetVersionInfos(DataFile, true));
        Assert.True(host.Log.Contains("转换失败!", LogLevel.Error));
        // The parser doesn't know where its text came from, so the file reader adds a second line
        // naming the path.
        Assert.True(host.Log.Contains("解析VersionInfos失败 " + DataFile, LogLevel.Error));

        File.WriteAllText(DataFile, Sample);
        // Read with indexing turned off, PathMap still holds all four records because the index is
        // built when first used.
        var read = VersionInfos.GetVersionInfos(DataFile, false);
        Assert.Equal("1.0.3", read!.Version);
        Assert.Equal(4, read.PathMap.Count);
    }

    [Fact]
    public void TheDataFolderManifestIsReadOnlyWhenPresent()
    {
        // A missing manifest in the data folder is an ordinary state and gives null without an
        // error, unlike GetVersionInfos, which logs a missing file. A file that exists but is
        // empty is an error.
        Assert.Null(VersionInfos.GetVersionInfosFromPersistentData(true));
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        File.WriteAllText(DataFile, "");
        Assert.Null(VersionInfos.GetVersionInfosFromPersistentData(true));
        Assert.True(host.Log.Contains("Json为空!", LogLevel.Error));

        File.WriteAllText(DataFile, Sample);
        Assert.Equal("1.0.3", VersionInfos.GetVersionInfosFromPersistentData(true)!.Version);
    }

    [Fact]
    public void ThePackagedManifestReportsLoadAndParseFailuresApart()
    {
        Assert.Null(VersionInfos.GetVersionInfosFromStreamingAssets(true));
        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.StartsWith("加载VersionInfos失败 "));

        // Clearing the log keeps the load failure above from being mistaken for part of the parse
        // failure that follows.
        host.Log.Clear();
        File.WriteAllText(PackagedFile, ManifestJson("1", Record("../x.ab")));
        Assert.Null(VersionInfos.GetVersionInfosFromStreamingAssets(true));
        // The message joins the streaming path and the name with a forward slash, so the expected
        // text is built the same way and not with Path.Combine.
        Assert.True(host.Log.Contains("解析VersionInfos失败 " + PathHelper.StreamingPath + "/VersionInfos.vis", LogLevel.Error));

        File.WriteAllText(PackagedFile, Sample);
        Assert.Equal(4, VersionInfos.GetVersionInfosFromStreamingAssets(true)!.PathMap.Count);
    }

    [Fact]
    public void AWriteReplacesTheWholeFile()
    {
        Read(Sample).OutputVersionInfos(DataFile);
        // The second manifest has no records and is much shorter than Sample, so writing over the
        // old file without truncating it would leave a tail and fail the comparison.
        var small = Read(ManifestJson("2.0.0"));
        Assert.True(small.OutputVersionInfos(DataFile));
        Assert.Equal(ManifestJson("2.0.0"), File.ReadAllText(DataFile));
    }

    [Fact]
    public void AFailedWriteIsReportedAndLeavesNoTemporaryFile()
    {
        var folder = host.Runtime.Device.PersistentDataPath;
        var target = Path.Combine(folder, "VersionInfos.vis");
        // A directory with the manifest's name blocks the final step of the write, by which time a
        // temporary file may already exist beside it.
        Directory.CreateDirectory(target);

        Assert.False(Read(Sample).OutputVersionInfos(target));

        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.StartsWith("输出版本信息文件" + target + "失败，"));
        // GetFileSystemEntries also lists directories, so the blocking directory is the one entry
        // expected.
        Assert.Equal(new[] { "VersionInfos.vis" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));

        // Here the parent folder is missing, so the write fails at its start; it must be reported
        // once, not again during clean-up.
        var noFolder = Path.Combine(folder, "missing", "VersionInfos.vis");
        host.Log.Clear();
        Assert.False(Read(Sample).OutputVersionInfos(noFolder));
        Assert.False(File.Exists(noFolder));
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The disk's own steps, each recorded with the folder's entries and the manifest's text at that moment; the step
    /// named fails instead (the sync by its answer, as the system's does).
    /// </summary>
    private sealed class WatchedDisk(string folderPath, string manifestPath, string? failing = null) : IDiskSteps
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Both paths are made full so that they compare equal, as strings, to the ones the writer
        /// passes in.
        /// </summary>
        private readonly string folder = Path.GetFullPath(folderPath);
        private readonly string manifest = Path.GetFullPath(manifestPath);

        /// <summary>
        /// Adds the entry before it throws, so a step that fails is still the last one in Steps.
        /// </summary>
        private void Step(string step, bool mayFail = true)
        {
            // Temporary names can vary, so they are reduced to "temp". Ordinal order puts capitals
            // first, which gives "VersionInfos.vis,temp" whatever order the file system lists them
            // in.
            var entries = Directory.GetFileSystemEntries(folder).Select(e => Path.GetExtension(e) == WholeFile.TEMP_SUFFIX ? "temp" : Path.GetFileName(e)).Order(StringComparer.Ordinal);
            Steps.Add(step + " [" + string.Join(",", entries) + "] " + (File.Exists(manifest) ? File.ReadAllText(manifest) : "-"));
            // A step matches by its first word, so "create beside" fails for "create". With
            // failing null the prefix is a lone space, which no step starts with, and nothing is
            // thrown.
            if (mayFail && (step.StartsWith(failing + " ", StringComparison.Ordinal) || step == failing))
                throw new IOException("the disk refused the " + failing);
        }

        public FileStream Create(string temp)
        {
            // Recorded before the file is made, so the entries show the folder as it was. A
            // temporary file in another folder or with another suffix is recorded by its path and
            // breaks the expected list.
            Step("create " + (Path.GetDirectoryName(temp) == folder && temp.EndsWith(WholeFile.TEMP_SUFFIX, StringComparison.Ordinal) ? "beside" : temp));
            return SystemDiskSteps.Instance.Create(temp);
        }

        public void Flush(FileStream stream)
        {
            // The real flush comes first, so a failure injected here leaves a temporary file with
            // content for the writer to remove.
            SystemDiskSteps.Instance.Flush(stream);
            Step("flush");
        }

        public void Move(string from, string to, bool overwrite)
        {
            // Recorded before the rename, which is why the manifest's text at this step is still
            // the old one.
            Step(to == manifest ? "move" : "move to " + to);
            SystemDiskSteps.Instance.Move(from, to, overwrite);
        }

        public bool SyncFolder(string synced, out string error)
        {
            // A sync failure is reported through the return value and the error text, so the step
            // must not throw.
            Step(synced == folder ? "sync" : "sync " + synced, mayFail: false);
            error = failing == "sync" ? "fsync failed (Input/output error)" : "";
            // When the failure is simulated, the first condition is false and the real sync is not
            // called, which keeps the error text set above.
            return failing != "sync" && SystemDiskSteps.Instance.SyncFolder(synced, out error);
        }
    }

    [Fact]
    public void TheManifestIsWrittenBesideItself_Flushed_RenamedOverTheOld_AndTheFolderSyncedAfterTheRename()
    {
        var folder = host.Runtime.Device.PersistentDataPath;
        File.WriteAllText(DataFile, Sample);
        var next = ManifestJson("2.0.0");
        var disk = new WatchedDisk(folder, DataFile);

        Assert.True(Read(next).OutputVersionInfos(DataFile, disk));

        // Until the rename the old manifest stands whole; the sync sees the new one in place and nothing else.
        Assert.Equal(new[]
        {
            "create beside [VersionInfos.vis] " + Sample,
            "flush [VersionInfos.vis,temp] " + Sample,
            "move [VersionInfos.vis,temp] " + Sample,
            "sync [VersionInfos.vis] " + next,
        }, disk.Steps);
        // A write that succeeds completely logs nothing, not even a warning.
        Assert.Empty(host.Log.Entries);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("flush")]
    [InlineData("move")]
    public void AFailureAtAnyStepOfTheWrite_IsReported_AndLeavesTheOldManifestAlone(string step)
    {
        var folder = host.Runtime.Device.PersistentDataPath;
        File.WriteAllText(DataFile, Sample);
        var disk = new WatchedDisk(folder, DataFile, failing: step);

        Assert.False(Read(ManifestJson("2.0.0")).OutputVersionInfos(DataFile, disk));

        // Nothing may be attempted on the disk after the failed step, so the folder is not synced
        // either.
        Assert.Equal(step, disk.Steps[^1].Split(' ')[0]);
        Assert.Equal(Sample, File.ReadAllText(DataFile));
        // For flush and move the temporary file already existed when the step failed, so the
        // writer has to delete it; for create there was none.
        Assert.Equal(new[] { "VersionInfos.vis" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Equal("输出版本信息文件" + DataFile + "失败，the disk refused the " + step + "!", error);
    }

    [Fact]
    public void AFolderThatCannotBeSynced_KeepsTheNewManifest_WithAWarning()
    {
        File.WriteAllText(DataFile, Sample);
        var disk = new WatchedDisk(host.Runtime.Device.PersistentDataPath, DataFile, failing: "sync");

        // The rename has already happened when the sync fails, so the new manifest is in place and
        // the write counts as done, with a warning instead of an error.
        Assert.True(Read(ManifestJson("2.0.0")).OutputVersionInfos(DataFile, disk));

        Assert.Equal(ManifestJson("2.0.0"), File.ReadAllText(DataFile));
        Assert.Equal("the folder of " + DataFile + " could not be synced: fsync failed (Input/output error)", Assert.Single(host.Log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// The md5 argument also selects the case. "md5" gives a valid digest, leaving the escaping
    /// path as the fault; an empty one is refused because the size is 10; "main" puts a rooted path
    /// into the main record.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab", 10, "md5")]
    [InlineData("ok.ab", 10, "")]
    [InlineData("AssetBundles", 10, "main")]
    public void AManifestItsReaderWouldRefuseIsNotWritten(string path, long size, string md5)
    {
        var file = Path.Combine(host.Runtime.Device.PersistentDataPath, "VersionInfos.vis");
        File.WriteAllText(file, Sample);
        var infos = Read(Sample);
        if (md5 == "main")
            infos.AddABRecord(new ABRecord("/" + path, "h", Md5('d'), size, null), true, true);
        else
            infos.AddABRecord(new ABRecord(path, "h", md5 == "md5" ? Md5('d') : md5, size, null), true);

        Assert.False(infos.OutputVersionInfos(file));

        Assert.Contains(host.Log.Messages(LogLevel.Error), e => e.StartsWith("输出版本信息文件" + file + "失败，"));
        Assert.Equal(Sample, File.ReadAllText(file));
    }
}

/// <summary>The manifest's owner check: a data folder deleted or replaced under the game gets no manifest of it.</summary>
public sealed class VersionInfosOwnerTests
{
    [Fact]
    public void AManifestIsNotWritten_OnceTheDataFolderIsNoLongerTheGames_IntoTheFolderAnotherMadeOnItsPath()
    {
        var data = Path.Combine(Path.GetTempPath(), "orv-manifest-owner-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var owned = OwnedFolder.Claim(data, FolderLock.GAME);
            // Disposed before the folder claim, since using declarations are released in reverse
            // order.
            using var owner = new HeadlessHost(new HostOptions { PersistentDataPath = data, DataOwner = new DataFolderOwner(owned) });
            var file = Path.Combine(data, "VersionInfos.vis");
            var infos = VersionInfos.AnalysisVersionInfos(ManifestJson("1.0.3", Record("ui/main.ab", "h-main", Md5('1'), 2048, 2, "Default")), true)!;
            // This write succeeds while the folder is still owned, which shows that the later
            // refusal comes from the folder being replaced and not from the manifest.
            Assert.True(infos.OutputVersionInfos(file));

            // Deleted under the game, and made again by someone else with a manifest of its own.
            Directory.Delete(data, recursive: true);
            // The path is the same but the folder is a different one, so a check that looked at
            // the path alone would let the write through.
            Directory.CreateDirectory(data);
            File.WriteAllText(file, "another's");

            Assert.False(infos.OutputVersionInfos(file));
            Assert.Equal("another's", File.ReadAllText(file));
            // The refusal must also leave no temporary file in the folder that now belongs to
            // someone else.
            Assert.Equal(new[] { "VersionInfos.vis" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
            Assert.Contains(owner.Log.Messages(LogLevel.Error), m => m.StartsWith("not written: " + file + " (the data folder " + data + " is no longer this game's: ", StringComparison.Ordinal));
        }
        finally
        {
            // The claim and the host are declared inside the try block, so they are released
            // before this deletion runs.
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
