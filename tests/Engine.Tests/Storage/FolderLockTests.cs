/*
 * Exercises FolderLock on real folders under a temporary root made for each test: one lock a
 * folder, an owner that notices its folder is gone or replaced, and a lock file that names its
 * holder. Take serves claims that must succeed; the others call TryTake directly, whose held flag
 * tells a folder in use from an error. The process id test reads /proc, so it needs Linux.
 */
using OrvGame.Storage;

namespace Engine.Tests.Storage;

/// <summary>The folder lock: one owner at a time, and an owner that can tell when its folder was taken from under it.</summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orv-folderlock-" + Guid.NewGuid().ToString("N"));

    public FolderLockTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Makes the folder if needed and insists on a clean success: a lock, no holder and no error.
    /// The caller owns the lock and must dispose it.
    /// </summary>
    private FolderLock Take(string folder)
    {
        Directory.CreateDirectory(folder);
        var taken = FolderLock.TryTake(folder, out bool held, out var error);
        Assert.False(held);
        Assert.Null(error);
        return Assert.IsType<FolderLock>(taken);
    }

    [Fact]
    public void ASecondOwner_IsRefused_UntilTheFirstLetsGo()
    {
        var folder = Path.Combine(root, "data");
        var first = Take(folder);
        // A refusal because of a holder is no error: the result is null, held is true and error
        // stays null.
        Assert.Null(FolderLock.TryTake(folder, out bool held, out var error));
        Assert.True(held);
        Assert.Null(error);
        first.Dispose();
        Take(folder).Dispose();
    }

    /// <summary>
    /// The test reads these texts: exactly "moved away" moves the folder, any other deletes it, and
    /// "another owner" adds a second claim. Rewording one changes what is tested.
    /// </summary>
    public static TheoryData<string> TakenAway => new() { "deleted", "deleted and made again by another owner", "moved away" };

    [Theory]
    [MemberData(nameof(TakenAway))]
    public void AnOwnerWhoseFolderWasTakenAway_IsNoLongerAtItsPath(string how)
    {
        var folder = Path.Combine(root, "data");
        using var first = Take(folder);
        Assert.True(first.IsStillAt(out var reason), reason);

        // The first lock is still open here; Linux lets a folder be moved or deleted while a file
        // in it is open.
        if (how == "moved away")
            Directory.Move(folder, Path.Combine(root, "elsewhere"));
        else
            Directory.Delete(folder, recursive: true);
        FolderLock? second = how.Contains("another owner") ? Take(folder) : null;

        // With a second owner, a lock file of the same name is back at the path, so finding one
        // there is not enough: the first must tell it from its own.
        Assert.False(first.IsStillAt(out reason));
        Assert.Contains(FolderLock.FILE_NAME, reason);
        if (second != null)
        {
            Assert.True(second.IsStillAt(out reason), reason);
            second.Dispose();
        }
    }

    [Fact]
    public void AHeldFolder_NamesItsHoldersKind_ThoughTheRuntimesOwnReadIsRefused()
    {
        var folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        using (var server = FolderLock.TryTake(folder, FolderLock.SERVER, out _, out _))
        {
            Assert.NotNull(server);
            // The kind can be read while the lock is held, even from the process that holds it.
            Assert.Equal(FolderLock.SERVER, FolderLock.Holder(folder)?.Kind);
            Assert.Null(FolderLock.TryTake(folder, FolderLock.GAME, out var held, out _));
            Assert.True(held);
            // The refused newcomer changed nothing the holder wrote.
            Assert.Equal(FolderLock.SERVER, FolderLock.Holder(folder)?.Kind);
            // The runtime's own open takes a shared lock of its own, which the holder's refuses.
            if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING") is not ("1" or "true"))
                Assert.ThrowsAny<IOException>(() => File.ReadAllBytes(Path.Combine(folder, FolderLock.FILE_NAME)));
        }
    }

    /// <summary>
    /// In order: empty, no process id, a malformed id, an unknown kind, and a process that does not
    /// exist. The last id depends on the machine, so it is filled in when the test runs.
    /// </summary>
    public static TheoryData<string> SaysNothing => new() { "", "server", "server 12x", "someone 1", "server {dead}" };

    [Theory]
    [MemberData(nameof(SaysNothing))]
    public void ALockFileThatIsEmptyOrStaleOrUnknown_NamesNoHolder(string text)
    {
        var folder = Path.Combine(root, "data");
        Directory.CreateDirectory(folder);
        // A process id past the system's largest is never a live process's.
        var dead = (int.Parse(File.ReadAllText("/proc/sys/kernel/pid_max").Trim()) + 1).ToString();
        // With a pid_max of 4194304, "server {dead}" becomes "server 4194305".
        File.WriteAllText(Path.Combine(folder, FolderLock.FILE_NAME), text.Replace("{dead}", dead));
        // Text in the file does not hold the folder, only a lock does, so this claim succeeds. It
        // gives no kind, and Holder still finds none.
        using var unnamed = FolderLock.TryTake(folder, out _, out _);
        Assert.NotNull(unnamed);
        Assert.Null(FolderLock.Holder(folder)?.Kind);
    }
}
