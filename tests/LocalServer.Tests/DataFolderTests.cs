using Engine;
using OrvGame.LocalServer.Accounts;
using OrvGame.LocalServer.Game;
using OrvGame.Message;

namespace OrvGame.LocalServer.Tests;

/// <summary>One server per data folder, a folder that takes no file refused, and every request whose write fails answered.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orv-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private LocalServerOptions Options(IDiskSteps? disk = null) => new()
    {
        Port = 0,
        DataPath = data,
        Log = (_, _) => { },
        Disk = disk ?? SystemDiskSteps.Instance,
    };

    [Fact]
    public void ASecondServerOnAHeldFolder_IsRefusedWithOnePlainLine_AndAKilledOwnerLeavesItFreeAtOnce()
    {
        using (var first = ServerProgram.Start("--data", data))
        {
            var (exit, output, error) = ServerProgram.Run("--port", "0", "--data", data);
            Assert.Equal(1, exit);
            Assert.Equal("cannot start: the data folder " + data + " is in use by another server or game\n", error);
            Assert.DoesNotContain("listening", output);
            // In the same process as in another: the lock is the system's, not the program's.
            var refused = Assert.Throws<DataFolderException>(() => LocalGameServer.Start(Options()));
            Assert.True(refused.InUse);

            // SIGKILL: the kernel lets the lock go with the process.
            first.Process.Kill();
            first.Process.WaitForExit();
        }
        using var next = LocalGameServer.Start(Options());
        next.SeedAccount("after", "pw");
        Assert.NotNull(next.GetAccount("after"));
    }

    /// <summary>A disk whose new files fail to be made when their name starts as given.</summary>
    private sealed class RefusingDisk(string prefix) : IDiskSteps
    {
        public FileStream Create(string temp) => Path.GetFileName(temp).StartsWith(prefix, StringComparison.Ordinal)
            ? throw new IOException("Read-only file system", 30)
            : SystemDiskSteps.Instance.Create(temp);

        public void Flush(FileStream stream) => SystemDiskSteps.Instance.Flush(stream);

        public void Move(string from, string to, bool overwrite) => SystemDiskSteps.Instance.Move(from, to, overwrite);

        public bool SyncFolder(string folder, out string error) => SystemDiskSteps.Instance.SyncFolder(folder, out error);
    }

    [Fact]
    public void AFolderThatTakesNoNewFile_IsRefusedAtStart_WithOnePlainLine()
    {
        // The tests run as root, whom file modes do not stop: sysfs takes no new file from anyone.
        var (exit, output, error) = ServerProgram.Run("--port", "0", "--data", "/sys");
        Assert.Equal(1, exit);
        Assert.StartsWith("cannot start: the data folder /sys cannot be written: ", error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("listening", output);

        // A folder that holds its lock file already but takes no new file (made read-only since): the start's probe
        // finds it, through the disk seam, before anything is read or written.
        using (var earlier = LocalGameServer.Start(Options()))
            earlier.SeedAccount("kept", "pw");
        var before = Directory.GetFiles(data).Select(f => (f, File.ReadAllText(f))).ToList();
        var refused = Assert.Throws<DataFolderException>(() => LocalGameServer.Start(Options(new RefusingDisk(".write-check"))));
        Assert.False(refused.InUse);
        Assert.Equal(30, refused.HResult);
        Assert.Equal(before, Directory.GetFiles(data).Select(f => (f, File.ReadAllText(f))).ToList());
        // The refused start held the folder no longer than it tried.
        using var after = LocalGameServer.Start(Options());
    }

    [Fact]
    public void AnAccountFileThatCannotBeWrittenMidSession_AnswersThatRequest_AndTheSessionAndOthersPlayOn()
    {
        using var fixture = new ServerFixture();
        var (blocked, _) = fixture.EnterGame("blocked", "受阻");
        var (other, _) = fixture.EnterGame("other", "旁人");
        using (blocked)
        using (other)
        {
            // A folder where the account's file stands: the rename over it fails, for root as for anyone.
            string file = Path.Combine(fixture.DataPath, AccountStore.FileName("blocked"));
            File.Delete(file);
            Directory.CreateDirectory(file);
            File.WriteAllText(Path.Combine(file, "in-the-way"), "");

            blocked.Send(new CSSetSetingArgs { Type = 3, Value = 1 });
            Assert.Equal(RequestTable.NOT_STORED, blocked.Receive<SCInfoCode>().Code);
            var line = Assert.Single(fixture.Log, l => l.Level == ServerLogLevel.Error);
            Assert.Contains("CSSetSetingArgs not carried out, " + AccountStore.FileName("blocked") + " could not be written: ", line.Text);
            Assert.Empty(Directory.GetFiles(fixture.DataPath, "*" + WholeFile.TEMP_SUFFIX));
            Assert.Empty(fixture.Stored("blocked").Settings);

            other.Send(new CSSetSetingArgs { Type = 3, Value = 1 });
            Assert.Equal(3, other.Receive<SCSetSetingArgs>().Type);
            // The file can be written again: the same session's next request is carried out and stored.
            Directory.Delete(file, recursive: true);
            blocked.Send(new CSSetSetingArgs { Type = 3, Value = 1 });
            Assert.Equal(3, blocked.Receive<SCSetSetingArgs>().Type);
            Assert.Contains("\"Key\": 3", File.ReadAllText(file));
        }
    }

    [Fact]
    public void ANewAccountThatCannotBeWritten_GetsCode3AtLogin_AndTheConnectionMayLogInOnceItCan()
    {
        using var fixture = new ServerFixture();
        string file = Path.Combine(fixture.DataPath, AccountStore.FileName("newcomer"));
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "in-the-way"), "");
        using var client = fixture.Connect();

        Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, client.Login("newcomer", "pw").ResultCode);
        Assert.Null(fixture.Server.GetAccount("newcomer"));
        Assert.Single(fixture.Log, l => l.Level == ServerLogLevel.Error && l.Text.Contains("CSLogin not carried out, " + AccountStore.FileName("newcomer")));
        Assert.Empty(Directory.GetFiles(fixture.DataPath, "*" + WholeFile.TEMP_SUFFIX));

        Directory.Delete(file, recursive: true);
        Assert.Equal(LoginCode.SUCCESS, client.Login("newcomer", "pw").ResultCode);
        Assert.Equal("新人", client.EnterGame("新人").Role!.Name);
    }
}
