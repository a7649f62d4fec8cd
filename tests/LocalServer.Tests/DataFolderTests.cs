using OrvGame.Storage;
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
            // The refusal names who holds the folder: its kind and its process.
            Assert.Equal("cannot start: the data folder " + data + " is in use by a game server (process " + first.Process.Id + ")\n", error);
            Assert.DoesNotContain("listening", output);
            // In the same process as in another: the lock is the system's, not the program's.
            var refused = Assert.Throws<FolderClaimException>(() => LocalGameServer.Start(Options()));
            Assert.True(refused.InUse);
            Assert.Equal(new FolderHolder(FolderLock.SERVER, first.Process.Id), refused.Holder);

            // SIGKILL: the kernel lets the lock go with the process.
            first.Kill();
        }
        using var next = LocalGameServer.Start(Options());
        next.SeedAccount("after", "pw");
        Assert.NotNull(next.GetAccount("after"));
    }

    /// <summary>
    /// Every entry under the folder with its bytes (a folder with none; the lock file, which its owner holds against
    /// reading, with its length), so any file made or written shows.
    /// </summary>
    private static List<(string Path, string Bytes)> Contents(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(e => (Path.GetRelativePath(folder, e), !File.Exists(e) ? "folder"
                : Path.GetFileName(e) == FolderLock.FILE_NAME ? "lock of " + new FileInfo(e).Length + " bytes"
                : Convert.ToBase64String(File.ReadAllBytes(e))))
            .OrderBy(e => e.Item1, StringComparer.Ordinal)
            .ToList();

    [Theory]
    [InlineData("deleted")]
    [InlineData("moved")]
    public void AFolderTakenFromUnderARunningServer_RefusesEachLaterWrite_AndTheNextOwnerOfThePathGetsNoFileOfIt(string how)
    {
        using var first = ServerProgram.Start("--data", data);
        using var player = new GameClient(first.Port);
        Assert.Equal(LoginCode.SUCCESS, player.Login("early", "pw").ResultCode);
        player.EnterGame("先到");
        using (var spare = new GameClient(first.Port))
            Assert.Equal(LoginCode.SUCCESS, spare.Login("spare", "pw").ResultCode);
        if (how == "deleted")
            Directory.Delete(data, recursive: true);
        else
            Directory.Move(data, data + "-moved");
        try
        {
            // The path is free for a new owner: a second server takes it and stores its own player.
            using var second = ServerProgram.Start("--data", data);
            using (var other = new GameClient(second.Port))
            {
                Assert.Equal(LoginCode.SUCCESS, other.Login("later", "pw").ResultCode);
                other.EnterGame("后到");
            }
            var secondsFiles = Contents(data);

            // The first server's every kind of write: a change in the game, twice, a new account, a new role.
            for (int type = 3; type <= 4; type++)
            {
                player.Send(new CSSetSetingArgs { Type = type, Value = 1 });
                Assert.Equal(RequestTable.NOT_STORED, player.Receive<SCInfoCode>().Code);
            }
            using (var newcomer = new GameClient(first.Port))
                Assert.Equal(LoginCode.ACCOUNT_UNAVAILABLE, newcomer.Login("newcomer", "pw").ResultCode);
            using (var known = new GameClient(first.Port))
            {
                Assert.Equal(LoginCode.SUCCESS, known.Login("spare", "pw").ResultCode);
                known.Send(new CSCharacterQuery());
                known.Receive<SCCharacterQuery>();
                known.Send(new CSCharacterCreate { Name = "又一" });
                Assert.Equal(RequestTable.NOT_STORED, known.Receive<SCInfoCode>().Code);
            }

            Assert.Equal(secondsFiles, Contents(data));
            if (how == "moved")
                Assert.DoesNotContain(Contents(data + "-moved"), e => e.Path.EndsWith(WholeFile.TEMP_SUFFIX, StringComparison.Ordinal));
            // Told once, clearly; each refused request has its own line besides.
            Assert.True(SpinWait.SpinUntil(() => first.Errors.Count(l => l.Contains("not carried out")) == 4, ServerProgram.DEADLINE),
                string.Join("\n", first.Errors));
            var told = Assert.Single(first.Errors, l => l.Contains("was deleted, moved or replaced"));
            Assert.Contains("the data folder " + data + " was deleted, moved or replaced while the server ran", told);
            Assert.Contains("nothing more is written to it", told);
            // The second plays on, its writes its own.
            using var again = new GameClient(second.Port);
            Assert.Equal(LoginCode.SUCCESS, again.Login("later", "pw").ResultCode);
            again.EnterGame();
            again.Send(new CSSetSetingArgs { Type = 3, Value = 7 });
            Assert.Equal(7, again.Receive<SCSetSetingArgs>().Value);
            Assert.Contains("\"Value\": 7", File.ReadAllText(Path.Combine(data, AccountStore.FileName("later"))));
        }
        finally
        {
            if (Directory.Exists(data + "-moved"))
                Directory.Delete(data + "-moved", recursive: true);
        }
    }

    [Fact]
    public void AStartWhoseWriteCheckCannotPutItsByteOnTheDisk_IsRefused_AndLeavesNoProbe()
    {
        // The check's file can be made (a full disk still makes an empty one), its byte cannot be flushed.
        var full = new FailingDisk(OwnedFolder.WRITE_CHECK, FailingDisk.At.Flush, FailingDisk.ENOSPC);
        var refused = Assert.Throws<FolderClaimException>(() => LocalGameServer.Start(Options(full)));
        Assert.False(refused.InUse);
        Assert.Equal(FailingDisk.ENOSPC, refused.HResult);
        Assert.Equal(1, full.Failures);
        // The folder was the start's own making: none of it is left.
        Assert.False(Directory.Exists(data));

        full.Prefix = null;
        using var started = LocalGameServer.Start(Options(full));
        started.SeedAccount("after", "pw");
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(OwnedFolder.WRITE_CHECK, StringComparison.Ordinal));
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
        var refused = Assert.Throws<FolderClaimException>(() => LocalGameServer.Start(Options(new FailingDisk(OwnedFolder.WRITE_CHECK, error: FailingDisk.EROFS))));
        Assert.False(refused.InUse);
        Assert.Equal(30, refused.HResult);
        Assert.Equal(before, Directory.GetFiles(data).Select(f => (f, File.ReadAllText(f))).ToList());
        // The refused start held the folder no longer than it tried.
        using var after = LocalGameServer.Start(Options());
    }

    [SmallDiskFact]
    public void OnAFullDisk_TheProgramRefusesToStartWithOnePlainLine_AndStartsOnceSpaceIsBack()
    {
        using var disk = SmallDisk.Mount("1m");
        string folder = Path.Combine(disk.Path, "data");
        string filler = disk.Fill();
        // A full disk still takes an empty file: only a byte put on the disk shows it is full.
        File.Create(Path.Combine(disk.Path, "empty")).Dispose();

        var (exit, output, error) = ServerProgram.Run("--port", "0", "--data", folder);
        Assert.Equal(1, exit);
        Assert.StartsWith("cannot start: the data folder " + folder + " cannot be written: ", error);
        Assert.Contains("No space left on device", error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain("listening", output);
        // The folder it made is gone again, its lock file with it.
        Assert.False(Directory.Exists(folder));
        Assert.Equal(new[] { "empty", Path.GetFileName(filler) }.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        File.Delete(filler);
        using var server = ServerProgram.Start("--data", folder);
        using var client = new GameClient(server.Port);
        Assert.Equal(LoginCode.SUCCESS, client.Login("after", "pw").ResultCode);
        Assert.Single(Directory.GetFiles(folder, "account-*.json"));
    }

    public static TheoryData<string> NoHome => new() { "unset", "empty", "a missing folder" };

    /// <summary>
    /// Without --data, a usable HOME or an absolute XDG_DATA_HOME the server has no folder: it asks for one in one line,
    /// with the usage status, as the game does, and writes nothing anywhere (not under its working folder either).
    /// </summary>
    [Theory]
    [MemberData(nameof(NoHome))]
    public void WithoutAUsableHomeOrXdgDataHome_TheServerAsksForAFolder_InOneLine_WithTheUsageStatus_AndWritesNothing(string home)
    {
        string work = Path.Combine(data, "work");
        Directory.CreateDirectory(work);
        var start = ServerProgram.With("--port", "0");
        start.WorkingDirectory = work;
        start.Environment.Remove("HOME");
        if (home != "unset")
            start.Environment["HOME"] = home == "empty" ? "" : Path.Combine(data, "no-such-home");
        // A relative one counts for nothing.
        start.Environment["XDG_DATA_HOME"] = "relative/data";

        var (exit, output, error) = ServerProgram.Run(start, ServerProgram.DEADLINE);

        Assert.Equal(2, exit);
        Assert.Equal("no folder for the server's data: HOME is not set to a folder and XDG_DATA_HOME is a relative path (relative/data); choose one with --data DIR\n", error);
        Assert.Equal("", output);
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.Equal(new[] { "work" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void WithoutData_TheServerTakesTheUsersDataFolder_AsTheGameDoes()
    {
        string xdg = Path.Combine(data, "xdg");
        Directory.CreateDirectory(xdg);
        var start = ServerProgram.With("--port", "0");
        start.Environment["XDG_DATA_HOME"] = xdg;
        start.Environment["HOME"] = "";
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains("listening", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            Assert.True(File.Exists(Path.Combine(xdg, "OrvGame", "local-server", FolderLock.FILE_NAME)));
        }
        finally
        {
            ServerProgram.Kill(process);
        }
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

    [Fact]
    public void AServerFailingAfterItsClaim_PortTaken_LeavesNoLockFileNorAnyFolderItMade()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var deep = Path.Combine(data, "a", "b");

        Assert.Throws<System.Net.Sockets.SocketException>(() => LocalGameServer.Start(Options() with { DataPath = deep, Port = port }));

        Assert.False(Directory.Exists(data));
        // A folder that stood keeps all it held; only the lock file the claim made goes.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "kept"), "x");
        Assert.Throws<System.Net.Sockets.SocketException>(() => LocalGameServer.Start(Options() with { Port = port }));
        Assert.Equal(new[] { "kept" }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void AServerRefusedOnAFullDisk_LeavesNoFolderItMade_TheParentsIncluded()
    {
        var deep = Path.Combine(data, "a", "b");

        var refused = Assert.Throws<FolderClaimException>(() =>
            LocalGameServer.Start(Options(new FailingDisk(OwnedFolder.WRITE_CHECK, FailingDisk.At.Flush)) with { DataPath = deep }));

        Assert.Equal(FailingDisk.ENOSPC, refused.HResult);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void AnAbandonedServer_LeavesAFolderOnlyItMadeGone_AndOneThatStoodAsItWas()
    {
        var deep = Path.Combine(data, "a", "b");
        LocalGameServer.Start(Options() with { DataPath = deep }).Abandon();
        Assert.False(Directory.Exists(data));

        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FolderLock.FILE_NAME), "");
        LocalGameServer.Start(Options()).Abandon();
        Assert.Equal(new[] { FolderLock.FILE_NAME }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        // Let go: the next owner takes it at once.
        using var next = LocalGameServer.Start(Options());
    }

    public static TheoryData<string, bool> ServerLeftovers => new()
    {
        // a name in the server's folder at its start, whether the start removes it
        { AccountStore.FileName("a") + ".12.0123456789ab.tmp", true },
        { AccountStore.ISSUED_FILE + ".12.0123456789ab.tmp", true },
        { OwnedFolder.WRITE_CHECK + "99", true },
        { "notes.json.12.0123456789ab.tmp", false },
        { "account-x.json.12.0123456789ab.tmp", false },
        { AccountStore.FileName("a") + ".tmp", false },
        { AccountStore.FileName("a") + ".12.0123456789AB.tmp", false },
        { "sub/" + AccountStore.FileName("a") + ".12.0123456789ab.tmp", false },
    };

    [Theory]
    [MemberData(nameof(ServerLeftovers))]
    public void AtItsStart_TheServerRemovesOnlyTheTemporaryNamesOfItsOwnWrites(string name, bool removed)
    {
        var path = Path.Combine(data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");

        using var server = LocalGameServer.Start(Options());

        Assert.Equal(!removed, File.Exists(path));
    }

    /// <summary>The disk, but for the flush of an account file, which waits while the gate is shut.</summary>
    private sealed class GatedDisk : IDiskSteps
    {
        public readonly ManualResetEventSlim Open = new(true);
        public readonly ManualResetEventSlim Entered = new(false);

        public FileStream Create(string temp) => SystemDiskSteps.Instance.Create(temp);

        public void Flush(FileStream stream)
        {
            if (Path.GetFileName(stream.Name).StartsWith("account-", StringComparison.Ordinal) && !Open.IsSet)
            {
                Entered.Set();
                Open.Wait();
            }
            SystemDiskSteps.Instance.Flush(stream);
        }

        public void Move(string from, string to, bool overwrite) => SystemDiskSteps.Instance.Move(from, to, overwrite);

        public bool SyncFolder(string folder, out string error) => SystemDiskSteps.Instance.SyncFolder(folder, out error);
    }

    [Fact]
    public void Stop_KeepsTheFolderHeld_UntilASessionStillWritingHasEnded()
    {
        var disk = new GatedDisk();
        var server = LocalGameServer.Start(Options(disk));
        using var player = new GameClient(server.Port);
        disk.Open.Reset();
        // Ends when the connection does: the answer never comes once the stop has closed it.
        using var loginEnded = new ManualResetEventSlim();
        new Thread(() =>
        {
            try
            {
                player.Login("late", "pw");
            }
            catch (Exception)
            {
            }
            loginEnded.Set();
        }).Start();
        Assert.True(disk.Entered.Wait(TimeSpan.FromSeconds(10)), "the new account's write");

        var stopping = new Thread(server.Stop);
        stopping.Start();
        // The session's connection is closed by the stop while its write still waits.
        Assert.True(loginEnded.Wait(TimeSpan.FromSeconds(10)), "the stop's close");
        // Not yet the next owner's: a claim now is refused for as long as the session has not ended.
        Assert.False(SpinWait.SpinUntil(() =>
        {
            try
            {
                OwnedFolder.Claim(data, FolderLock.SERVER).Dispose();
                return true;
            }
            catch (FolderClaimException e) when (e.InUse)
            {
                return false;
            }
        }, TimeSpan.FromMilliseconds(500)));
        Assert.True(stopping.IsAlive);

        disk.Open.Set();
        stopping.Join();
        using var next = LocalGameServer.Start(Options());
        Assert.NotNull(next.GetAccount("late"));
    }
}
