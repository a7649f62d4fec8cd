using System.Diagnostics;
using System.Security.Cryptography;

namespace Window.Tests;

/// <summary>
/// One game per data folder: a second game on a folder a running game holds says so and ends, changing nothing in it;
/// the game's local server keeps its own folder the same way; a killed game leaves the folder free at once.
/// </summary>
public sealed class DataFolderOwnerTests : IDisposable
{
    private const string CloseTheDialog = "failure\nwait 20\ntap failure sureButton\nwait 600\n";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>A game running headless until it is killed, its output read as it comes.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process process;
        private readonly StringWriter output = new();
        private readonly object gate = new();

        public RunningGame(string data, IEnumerable<string>? more = null, IReadOnlyDictionary<string, string>? environment = null)
        {
            var info = new ProcessStartInfo(ProgramRun.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "OrvGame.dll"), "--headless", "--data", data }.Concat(more ?? Array.Empty<string>()))
                info.ArgumentList.Add(arg);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
                info.Environment[name] = value;
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process => process;

        public string Output
        {
            get
            {
                lock (gate)
                    return output.ToString();
            }
        }

        private void Take(string? line)
        {
            if (line == null)
                return;
            lock (gate)
            {
                output.WriteLine(line);
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>Waits for a line holding the text, one minute at most.</summary>
        public void WaitFor(string text)
        {
            var until = DateTime.UtcNow.AddMinutes(1);
            lock (gate)
            {
                while (!output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    var left = until - DateTime.UtcNow;
                    Assert.True(left > TimeSpan.Zero && !process.HasExited, "the game never wrote \"" + text + "\":\n" + output);
                    Monitor.Wait(gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
            }
        }

        /// <summary>Waits for the game to end by itself, one minute at most; its exit status.</summary>
        public int WaitForExit()
        {
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not end:\n" + Output);
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>Every entry under the folder: its path, and for a file its length, time and content's digest.</summary>
    private static List<string> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(path => File.Exists(path)
                ? path + " " + new FileInfo(path).Length + " " + File.GetLastWriteTimeUtc(path).Ticks + " " + Digest(path)
                : path + "/ " + Directory.GetLastWriteTimeUtc(path).Ticks)
            .ToList();

    // Read without a share lock of its own: the running game holds its lock file exclusively.
    private static string Digest(string path)
    {
        if (Path.GetFileName(path) == OrvGame.Storage.FolderLock.FILE_NAME)
            return "(held)";
        return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
    }

    /// <summary>A data folder of a player who has played before: the launch goes to the login panel, not the first battle.</summary>
    private string PlayedBefore()
    {
        var data = temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"QSK_FIRST_PLAY\": { \"int\": 1 } }");
        return data;
    }

    [Fact]
    public void ASecondGameOnAHeldFolder_ShowsTheDialog_EndsWithAFailure_AndChangesNothing_AndAKilledGameFreesTheFolder()
    {
        var data = PlayedBefore();
        File.WriteAllText(temp["input.txt"], CloseTheDialog);
        using (var first = new RunningGame(data))
        {
            // At the login panel, connected to its own local server: the game writes nothing more while it waits.
            first.WaitFor("SocketConnect");
            var before = Snapshot(data);
            Assert.Contains(before, e => e.StartsWith(Path.Combine(data, "local-server") + "/", StringComparison.Ordinal));

            var second = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["input.txt"] });

            Assert.True(second.ExitCode == 1, second.ToString());
            // Named by its kind and its process.
            Assert.Contains("[error] 游戏已经在使用这个数据文件夹运行： " + data + " （进程 " + first.Process.Id + "）请先关闭正在运行的游戏。\n", second.Errors);
            Assert.Contains("launch failure: the player closed the dialog", second.Output);
            Assert.DoesNotContain("local server", second.Output);
            Assert.DoesNotContain("SocketConnect", second.Output);
            Assert.Equal(before, Snapshot(data));
            // The first plays on, on its own server.
            Assert.False(first.Process.HasExited, first.Output);
            Assert.DoesNotContain("[error]", first.Output);

            // Its local server's folder is held too: a server of its own on it is refused.
            var server = ProgramRun.ToTheEnd(LocalServerProgram("--port", "0", "--data", Path.Combine(data, "local-server")), TimeSpan.FromSeconds(60), "the server");
            Assert.True(server.ExitCode == 1, server.ToString());
            Assert.Equal("cannot start: the data folder " + Path.Combine(data, "local-server") + " is in use by a game server (process " + first.Process.Id + ")\n", server.Errors);

            // Killed (SIGKILL), nothing of it runs to let the folder go: the kernel does.
            first.Process.Kill(entireProcessTree: true);
            first.Process.WaitForExit();
        }

        File.WriteAllText(temp["quit.txt"], "panel 10\nquit\n");
        var next = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["quit.txt"] });
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Contains("local game server started", next.Output);
        Assert.DoesNotContain("游戏已经在使用", next.Output + next.Errors);
    }

    [Fact]
    public void AServerOfItsOwnOnTheGamesServerFolder_KeepsTheGamesServerFromStarting_AndTheGameSaysWhy()
    {
        var data = PlayedBefore();
        var folder = Path.Combine(data, "local-server");
        var info = LocalServerProgram("--port", "0", "--data", folder);
        using var server = Process.Start(info)!;
        try
        {
            // Once it listens, it holds the folder.
            string? line;
            while ((line = server.StandardOutput.ReadLine()) != null && !line.Contains("listening", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            File.WriteAllText(temp["input.txt"], CloseTheDialog);

            var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["input.txt"] });

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains("[error] 本地游戏服务器无法启动，也不会连接其他服务器。 它的数据文件夹：" + folder + " 原因：另一个游戏服务器（进程 " + server.Id + "）正在使用它\n", run.Errors);
            Assert.DoesNotContain("SocketConnect", run.Output);
            Assert.False(server.HasExited);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    private static ProcessStartInfo LocalServerProgram(params string[] args)
    {
        var info = new ProcessStartInfo(ProgramRun.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OrvGame.LocalServer.dll"));
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return info;
    }

    [DisplayFact]
    public void InAWindow_TheSecondGamesDialog_IsDrawn_WithItsTextInsideTheBox()
    {
        var data = PlayedBefore();
        var shot = Path.Combine(UiShot.RepoRoot(), UiShot.ScreenshotFolder, "data-folder-in-use.png");
        File.WriteAllText(temp["input.txt"], "failure\nwait 20\nquit\n");
        using var first = new RunningGame(data);
        first.WaitFor("SocketConnect");

        var second = ProgramRun.Start(new[] { "--data", data, "--screenshot", shot, "--frames", "3000", "--input", temp["input.txt"] });

        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains("游戏已经在使用这个数据文件夹运行", second.Errors);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // The parchment of the dialog and its red button, in the middle of the window.
        Assert.True(UiShot.Count(image, 60, 340, 420, 260, p => p.R > 200 && p.G > 190 && p.B > 150) > 40000, "the dialog shows");
        Assert.True(UiShot.Count(image, 200, 545, 140, 45, p => p.R > p.G + 60 && p.R > 140) > 2000, "its button shows");
        Assert.False(first.Process.HasExited, first.Output);
    }

    /// <summary>A game server of its own, started on a folder and listening on a port of the system's choice.</summary>
    private sealed class StandaloneServer : IDisposable
    {
        public StandaloneServer(string folder)
        {
            Process = Process.Start(LocalServerProgram("--port", "0", "--data", folder))!;
            string? line;
            while ((line = Process.StandardOutput.ReadLine()) != null && !line.Contains("listening", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            var port = System.Text.RegularExpressions.Regex.Match(line, @"127\.0\.0\.1:(\d+)").Groups[1].Value;
            Assert.NotEqual("", port);
            Address = "127.0.0.1:" + port;
            // Its later lines are not read; the pipe must not fill up and stop it.
            Process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            Process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        }

        public Process Process { get; }

        public string Address { get; }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill();
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    [Fact]
    public void AGameWhoseFolderWasDeletedAndTakenByASecond_WritesNothingIntoTheNewFolder_ShowsTheDialog_AndEndsWithAFailure()
    {
        var data = PlayedBefore();
        var signal = temp["go"];
        // Both play on a server of their own elsewhere: what lands in the folder is the games' alone.
        using var server = new StandaloneServer(temp["server"]);
        File.WriteAllText(temp["first.txt"], "panel 1\ntap 1 Skip\npanel 10\nfile " + signal + "\ntap 10 Account\nwait 2\ntype hero\nwait 2\n"
            + "tap 10 Password\nwait 2\ntype secret-1\nwait 2\ntap 10 LoginBtn\n" + CloseTheDialog);
        using var first = new RunningGame(data, new[] { "--server", server.Address, "--input", temp["first.txt"] });
        first.WaitFor("SocketConnect");

        // The player starts over as the README once said: the folder deleted under the running game (its settings put
        // back), another game started on it.
        Directory.Delete(data, recursive: true);
        PlayedBefore();
        using var second = new RunningGame(data, new[] { "--server", server.Address });
        second.WaitFor("SocketConnect");
        var before = Snapshot(data);

        // The first now logs in, and saves the account typed as it does.
        File.WriteAllText(signal, "");
        var code = first.WaitForExit();

        Assert.True(code == 1, first.Output);
        Assert.Contains("[error] not written: " + Path.Combine(data, "settings.json") + " (the data folder " + data + " is no longer this game's: ", first.Output);
        Assert.Contains("[error] 数据文件夹被删除或替换了： " + data + " 游戏不再写入它，请重新启动游戏。", first.Output);
        Assert.Contains("launch failure: the player closed the dialog", first.Output);
        Assert.Equal(before, Snapshot(data));
        Assert.False(second.Process.HasExited, second.Output);
        Assert.DoesNotContain("[error]", second.Output);
    }

    public static TheoryData<string> Locking => new() { "the runtime's file locking on", "the runtime's file locking off" };

    /// <summary>
    /// A second game on a held folder, watched as it runs: not a file of the folder is made, changed or removed, even
    /// for a moment, and the folder's own time stays, with the runtime's file locking on or switched off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locking))]
    public void ASecondGameOnAHeldFolder_IsRefused_AndTheWatchedFolderSeesNoChange(string locking)
    {
        var data = PlayedBefore();
        var environment = new Dictionary<string, string>();
        if (locking.EndsWith("off", StringComparison.Ordinal))
            environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        File.WriteAllText(temp["input.txt"], CloseTheDialog);
        using var first = new RunningGame(data, environment: environment);
        first.WaitFor("SocketConnect");
        var entries = Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).ToArray();
        var time = Directory.GetLastWriteTimeUtc(data);
        var seen = new List<string>();
        using var watcher = new FileSystemWatcher(data)
        {
            IncludeSubdirectories = false,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.Attributes,
        };
        FileSystemEventHandler note = (_, e) =>
        {
            lock (seen)
            {
                seen.Add(e.ChangeType + " " + e.Name);
                Monitor.PulseAll(seen);
            }
        };
        watcher.Created += note;
        watcher.Changed += note;
        watcher.Deleted += note;
        watcher.Renamed += (_, e) => note(null!, e);
        watcher.EnableRaisingEvents = true;

        var second = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["input.txt"] },
            environment.ToDictionary(p => p.Key, p => (string?)p.Value));

        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains("[error] 游戏已经在使用这个数据文件夹运行： " + data + " （进程 " + first.Process.Id + "）请先关闭正在运行的游戏。\n", second.Errors);
        Assert.Equal(entries, Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(time, Directory.GetLastWriteTimeUtc(data));
        // The watch's events come in order: once a mark made now is seen, all the second did was seen before it.
        var mark = temp["data/zz-watched"];
        File.WriteAllText(mark, "");
        lock (seen)
        {
            var until = DateTime.UtcNow.AddMinutes(1);
            while (!seen.Contains("Created zz-watched") && DateTime.UtcNow < until)
                Monitor.Wait(seen, TimeSpan.FromSeconds(1));
            Assert.Equal("Created zz-watched", seen.FirstOrDefault());
        }
        File.Delete(mark);
        Assert.False(first.Process.HasExited, first.Output);
    }

    [Fact]
    public void AGameOnAFolderAStandaloneServerHolds_SaysAServerHoldsIt()
    {
        var data = temp["data"];
        using var server = new StandaloneServer(data);
        File.WriteAllText(temp["input.txt"], CloseTheDialog);

        var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["input.txt"] });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[error] 游戏服务器正在使用这个数据文件夹： " + data + " （进程 " + server.Process.Id + "）请先关闭这个服务器，或用 --data 选择另一个文件夹。\n", run.Errors);
        Assert.DoesNotContain("游戏已经在使用", run.Errors);
        Assert.DoesNotContain("SocketConnect", run.Output);
    }
}
