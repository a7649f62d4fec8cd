using OrvGame.App;
using OrvGame.LocalServer;
using OrvGame.Storage;

namespace Window.Tests;

/// <summary>The embedded server's start, given up because the configuration names another server: its folder left as found.</summary>
public sealed class LocalServerStartTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void AnAbandonedStart_LeavesNoFolderItMade_AndAFolderThatStoodWithItsOwnFilesOnly()
    {
        var made = temp["data/local-server"];
        new LocalServerStart(new LocalServerOptions { Port = 0, DataPath = made, Log = (_, _) => { } }).Abandon();
        Assert.False(Directory.Exists(temp["data"]));

        var stood = temp["stood"];
        Directory.CreateDirectory(stood);
        File.WriteAllText(Path.Combine(stood, "kept"), "x");
        new LocalServerStart(new LocalServerOptions { Port = 0, DataPath = stood, Log = (_, _) => { } }).Abandon();
        Assert.Equal(new[] { "kept" }, Directory.GetFileSystemEntries(stood).Select(Path.GetFileName));
        // Let go: the next owner takes it at once.
        OwnedFolder.Claim(stood, FolderLock.SERVER).Dispose();
    }
}
