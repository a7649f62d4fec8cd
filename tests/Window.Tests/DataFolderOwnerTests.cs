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

        public RunningGame(string data)
        {
            var info = new ProcessStartInfo(ProgramRun.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "OrvGame.dll"), "--headless", "--data", data })
                info.ArgumentList.Add(arg);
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
        if (Path.GetFileName(path) == Engine.FolderLock.FILE_NAME)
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
            Assert.Contains("[error] 游戏已经在使用这个数据文件夹运行： " + data + " 请先关闭正在运行的游戏。\n", second.Errors);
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
            Assert.Equal("cannot start: the data folder " + Path.Combine(data, "local-server") + " is in use by another server or game\n", server.Errors);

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
            Assert.Contains("[error] 本地游戏服务器无法启动，也不会连接其他服务器。 它的数据文件夹：" + folder + " 原因：另一个游戏或服务器正在使用它\n", run.Errors);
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
}
