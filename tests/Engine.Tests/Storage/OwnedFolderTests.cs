using OrvGame.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// The one owner of a data folder: a claim that fails leaves the folder as it found it and says why (a file system
/// that refuses locks is that, not a holder), and the leftovers it removes are only the names its program writes, in
/// the folders it writes them, never through a symbolic link.
/// </summary>
public sealed class OwnedFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orv-owned-" + Guid.NewGuid().ToString("N"));

    public OwnedFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The disk itself, but for the lock call, which answers the error number given.</summary>
    private sealed class LockAnswers(int errno) : IDiskSteps
    {
        public int Lock(FileStream lockFile) => errno;

        public FileStream Create(string temp) => SystemDiskSteps.Instance.Create(temp);

        public void Flush(FileStream stream) => SystemDiskSteps.Instance.Flush(stream);

        public void Move(string from, string to, bool overwrite) => SystemDiskSteps.Instance.Move(from, to, overwrite);

        public bool SyncFolder(string folder, out string error) => SystemDiskSteps.Instance.SyncFolder(folder, out error);
    }

    private const int ENOLCK = 37;
    private const int EOPNOTSUPP = 95;

    public static TheoryData<int> RefusedLocks => new() { ENOLCK, EOPNOTSUPP };

    [Theory]
    [MemberData(nameof(RefusedLocks))]
    public void AFileSystemThatRefusesLocks_IsAClaimsError_NotAHolder_AndTheFolderItMadeIsGone(int errno)
    {
        var folder = Path.Combine(root, "data");

        var refused = Assert.Throws<FolderClaimException>(() => OwnedFolder.Claim(folder, FolderLock.GAME, new LockAnswers(errno)));

        Assert.False(refused.InUse);
        Assert.Equal(errno, refused.HResult);
        Assert.Contains("the file system refuses to lock", refused.Message);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void ALockHeldElsewhere_ThroughTheSameCall_IsAHolder_NamedByKindAndProcess()
    {
        var folder = Path.Combine(root, "data");
        using var first = OwnedFolder.Claim(folder, FolderLock.SERVER);

        var refused = Assert.Throws<FolderClaimException>(() => OwnedFolder.Claim(folder, FolderLock.GAME));
        Assert.True(refused.InUse);
        Assert.Equal(new FolderHolder(FolderLock.SERVER, Environment.ProcessId), refused.Holder);
        Assert.Equal("the data folder " + folder + " is in use by a game server (process " + Environment.ProcessId + ")", refused.Message);
        // The seam's answer of a held lock means the same.
        Assert.True(Assert.Throws<FolderClaimException>(() => OwnedFolder.Claim(folder, FolderLock.GAME, new LockAnswers(FolderLock.EWOULDBLOCK))).InUse);
    }

    [Fact]
    public void AClaimThatCannotWriteItsByte_LeavesAFolderItFoundAsItWas()
    {
        var folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "kept"), "x");

        var refused = Assert.Throws<FolderClaimException>(() => OwnedFolder.Claim(folder, FolderLock.SERVER, new OrvGame.Tests.Shared.FullDiskAt("flush")));

        Assert.Equal(28, refused.HResult);
        Assert.Equal(new[] { "kept" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    private sealed class Told : ILeftoverLog
    {
        public readonly List<string> Lines = new();

        public void Removed(string path) => Lines.Add("removed " + path);

        public void NotRemoved(string path, string error) => Lines.Add("not removed " + path);

        public void NotLookedAt(string folder, string error) => Lines.Add("not looked at " + folder);

        public void LeftAlone(string folder, string why) => Lines.Add("left alone " + folder + ": " + why);
    }

    private void Make(string folder, params string[] names)
    {
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
    }

    [Fact]
    public void Leftovers_AreTheNamesItsProgramWrites_InItsPlacesOnly_NeverThroughALink()
    {
        var folder = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        Make(outside, "work.77.0123456789ab.tmp", "settings.json.77.0123456789ab.tmp");
        using var owned = OwnedFolder.Claim(folder, FolderLock.GAME);
        Make(folder,
            "settings.json.4194304.00ab00000001.tmp",   // its write's leftover: goes
            OwnedFolder.WRITE_CHECK + "4194304",         // a write check's: goes
            "notes.txt.77.0123456789ab.tmp",            // a file it never writes: stays
            "settings.json.77.0123456789AB.tmp",        // not a name it makes: stays
            "settings.json.tmp",                        // nor this
            "sub/settings.json.77.0123456789ab.tmp",    // a folder it does not write: stays
            "bundles/a.bundle.77.0123456789ab.tmp");    // a place of its own, under a folder not looked at
        Directory.CreateSymbolicLink(Path.Combine(folder, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "settings.json.5.0123456789ab.tmp"), Path.Combine(outside, "settings.json.77.0123456789ab.tmp"));
        var told = new Told();

        owned.RemoveLeftovers(new[]
        {
            LeftoverPlace.TempsOf("", name => name == "settings.json"),
            LeftoverPlace.TempsOf("bundles", name => name == "a.bundle"),
            new LeftoverPlace("linked", _ => true),
            new LeftoverPlace(Path.Combine("linked", "deeper"), _ => true),
        }, told);

        // The link is told once, for every place under it.
        Assert.Equal(new[]
        {
            "left alone linked: a symbolic link",
            "removed " + OwnedFolder.WRITE_CHECK + "4194304",
            "removed " + Path.Combine("bundles", "a.bundle.77.0123456789ab.tmp"),
            "removed settings.json.4194304.00ab00000001.tmp",
        }, told.Lines.Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "settings.json.77.0123456789ab.tmp", "work.77.0123456789ab.tmp" }, Directory.GetFiles(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var kept in new[] { "notes.txt.77.0123456789ab.tmp", "settings.json.77.0123456789AB.tmp", "settings.json.tmp", "sub/settings.json.77.0123456789ab.tmp", "settings.json.5.0123456789ab.tmp" })
            Assert.True(File.Exists(Path.Combine(folder, kept)) || new FileInfo(Path.Combine(folder, kept)).LinkTarget != null, kept);
    }

    [Fact]
    public void APlaceUnderALink_IsLeftAlone_ThoughTheFolderItNamesIsNoLink()
    {
        var folder = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        Make(Path.Combine(outside, "deeper"), "a.bundle.77.0123456789ab.tmp");
        using var owned = OwnedFolder.Claim(folder, FolderLock.GAME);
        Directory.CreateSymbolicLink(Path.Combine(folder, "linked"), outside);
        var told = new Told();

        owned.RemoveLeftovers(new[] { LeftoverPlace.TempsOf(Path.Combine("linked", "deeper"), _ => true) }, told);

        Assert.Equal(new[] { "left alone linked: a symbolic link" }, told.Lines);
        Assert.True(File.Exists(Path.Combine(outside, "deeper", "a.bundle.77.0123456789ab.tmp")));
    }

    /// <summary>
    /// Another process swaps a link to a folder outside for the place while the clean-up runs: whatever the moment of
    /// the swap, nothing outside is deleted. Bounded runs; each swaps as fast as it can beside one clean-up.
    /// </summary>
    [Fact]
    public void ALinkSwappedInDuringTheCleanUp_IsNeverFollowed()
    {
        const int Runs = 150;
        const int Files = 40;
        var folder = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        var names = Enumerable.Range(0, Files).Select(i => "f" + i + ".77.0123456789ab.tmp").ToArray();
        Make(outside, names);
        using var owned = OwnedFolder.Claim(folder, FolderLock.GAME);
        var place = Path.Combine(folder, "staging");
        var aside = Path.Combine(folder, "staging.real");
        var places = new[] { new LeftoverPlace("staging", WholeFile.IsTempName) };
        for (var run = 0; run < Runs; run++)
        {
            Make(place, names);
            using var stop = new CancellationTokenSource();
            var swaps = 0;
            var swapper = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Directory.Move(place, aside);
                    File.CreateSymbolicLink(place, outside);
                    Thread.SpinWait(50);
                    File.Delete(place);
                    Directory.Move(aside, place);
                    swaps++;
                }
            });
            swapper.Start();
            // The clean-up starts once the swapper is swapping.
            SpinWait.SpinUntil(() => Volatile.Read(ref swaps) > 0);
            owned.RemoveLeftovers(places, new Told());
            stop.Cancel();
            swapper.Join();
            Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Directory.Delete(place, recursive: true);
        }
    }
}
