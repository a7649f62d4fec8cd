using System.Diagnostics;
using OrvGame.LocalServer.Game;
using OrvGame.Message;
using Zorvane.Net;

namespace OrvGame.LocalServer.Tests;

/// <summary>
/// The server's own program, as a process of its own. Every wait for it has a deadline, at which the process is killed
/// and the test fails: a program that should have ended (a second server let in, say) never hangs the run.
/// </summary>
public static class ServerProgram
{
    /// <summary>The longest a program may take to start listening or to end; far beyond what either takes.</summary>
    public static readonly TimeSpan DEADLINE = TimeSpan.FromSeconds(60);

    /// <summary>How to start the program beside the tests with the arguments given, its output read by the caller.</summary>
    public static ProcessStartInfo With(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OrvGame.LocalServer.dll"));
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>Runs the program to its end, killed at the deadline: its exit status and what it printed.</summary>
    public static (int Exit, string Out, string Error) Run(params string[] args) => Run(DEADLINE, args);

    /// <summary><see cref="Run(string[])"/> with a deadline of its own.</summary>
    public static (int Exit, string Out, string Error) Run(TimeSpan deadline, params string[] args) => Run(With(args), deadline);

    /// <summary><see cref="Run(string[])"/> of a start of the caller's (its environment, its working folder).</summary>
    public static (int Exit, string Out, string Error) Run(ProcessStartInfo start, TimeSpan deadline)
    {
        string[] args = start.ArgumentList.Skip(1).ToArray();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(deadline))
        {
            Kill(process);
            throw new Xunit.Sdk.XunitException("the server program did not end within " + deadline.TotalSeconds
                + " s and was killed: " + string.Join(" ", args));
        }
        // Both pipes end with the process.
        if (!Task.WaitAll([output, error], DEADLINE))
            throw new Xunit.Sdk.XunitException("the server program's output did not end with it");
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The program on a free port with the arguments given, once it listens; killed, and the test failed, when it does
    /// not listen by the deadline.
    /// </summary>
    public static Running Start(params string[] args) => Start(With(["--port", "0", .. args]));

    /// <summary>
    /// The program as <paramref name="start"/> starts it (on a free port among its arguments), with no more than
    /// <paramref name="descriptors"/> open descriptors, once it listens.
    /// </summary>
    public static Running StartWithDescriptors(int descriptors, params string[] args)
    {
        var plain = With(["--port", "0", .. args]);
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Soft and hard alike: the runtime raises its soft limit to the hard one as it starts.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("ulimit -n " + descriptors + " && exec \"$0\" \"$@\"");
        start.ArgumentList.Add(plain.FileName);
        foreach (var arg in plain.ArgumentList)
            start.ArgumentList.Add(arg);
        return Start(start);
    }

    private static Running Start(ProcessStartInfo start)
    {
        var running = new Running(Process.Start(start)!);
        var process = running.Process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                running.Errors.Enqueue(e.Data);
        };
        process.BeginErrorReadLine();
        const string LISTENING = "listening on 127.0.0.1:";
        var waited = Stopwatch.StartNew();
        while (true)
        {
            var next = process.StandardOutput.ReadLineAsync();
            var left = DEADLINE - waited.Elapsed;
            if (left <= TimeSpan.Zero || !next.Wait(left))
            {
                running.Dispose();
                throw new Xunit.Sdk.XunitException("the server program did not listen within " + DEADLINE.TotalSeconds + " s and was killed");
            }
            string? line = next.Result;
            if (line == null)
            {
                bool ended = process.WaitForExit(DEADLINE);
                string exit = ended ? process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
                running.Dispose();
                throw new Xunit.Sdk.XunitException("the server program ended before it listened: exit " + exit
                    + "; " + string.Join("\n", running.Errors));
            }
            running.Output.Enqueue(line);
            int at = line.IndexOf(LISTENING, StringComparison.Ordinal);
            if (at < 0)
                continue;
            string rest = line[(at + LISTENING.Length)..];
            running.Port = int.Parse(new string(rest.TakeWhile(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
            // Keep reading, so a full pipe never blocks the server.
            _ = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } more)
                    running.Output.Enqueue(more);
            });
            return running;
        }
    }

    /// <summary>Kills the process and waits for its end, up to the deadline.</summary>
    public static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }
        if (!process.WaitForExit(DEADLINE))
            throw new Xunit.Sdk.XunitException("the server program did not end within " + DEADLINE.TotalSeconds + " s of its kill");
    }

    /// <summary>A running program and the lines it printed, killed when disposed.</summary>
    public sealed class Running(Process process) : IDisposable
    {
        public Process Process { get; } = process;

        public int Port { get; internal set; }

        /// <summary>The lines of its standard output so far.</summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

        /// <summary>The lines of its standard error (the log's errors) so far.</summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Errors { get; } = new();

        /// <summary>Kills it (SIGKILL) and waits for its end, up to the deadline.</summary>
        public void Kill() => ServerProgram.Kill(Process);

        public void Dispose()
        {
            try
            {
                Kill();
            }
            finally
            {
                Process.Dispose();
            }
        }
    }
}

/// <summary>The program's command line.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orv-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static (int Exit, string Out, string Error) Run(params string[] args) => ServerProgram.Run(args);

    [Fact]
    public void Help_ListsEveryLimitWithItsDefault()
    {
        var (exit, output, _) = Run("--help");
        Assert.Equal(0, exit);
        var defaults = new LocalServerOptions { DataPath = "unused" };
        foreach (var (option, value) in new[]
        {
            ("--max-players", defaults.MaxConnections),
            ("--max-waiting", defaults.MaxWaitingConnections),
            ("--new-accounts-per-minute", defaults.NewAccountsPerMinute),
            ("--login-seconds", (int)defaults.LoginWindow.TotalSeconds),
            ("--frame-seconds", (int)defaults.FrameTimeout.TotalSeconds),
        })
        {
            string line = Assert.Single(output.Split('\n'), l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            Assert.EndsWith("(" + value + ")", line.TrimEnd());
        }
    }

    [Theory]
    [InlineData("--max-players", "0")]
    [InlineData("--max-waiting", "x")]
    [InlineData("--frame-seconds", "-1")]
    [InlineData("--port", "70000")]
    public void ABadLimit_IsRefusedWithTheUsage(string option, string value)
    {
        var (exit, _, error) = Run(option, value);
        Assert.Equal(2, exit);
        Assert.Contains(value, error);
        Assert.Contains("--new-accounts-per-minute", error);
    }

    public static TheoryData<string[], string> MissingValues => new()
    {
        { ["--port", "--data", "somewhere"], "--port" },
        { ["--data", "--port", "0"], "--data" },
        { ["--tables", ""], "--tables" },
        { ["--port", "0", "--max-players"], "--max-players" },
    };

    /// <summary>An option without its value is told as the game tells it, never fed the next option.</summary>
    [Theory]
    [MemberData(nameof(MissingValues))]
    public void AnOptionWithoutItsValue_IsRefusedWithTheUsage_AndTheNextOptionIsNotTaken(string[] args, string option)
    {
        var start = ServerProgram.With(args);
        Directory.CreateDirectory(data);
        start.WorkingDirectory = data;

        var (exit, output, error) = ServerProgram.Run(start, ServerProgram.DEADLINE);

        Assert.Equal(2, exit);
        Assert.StartsWith(option + " needs a value\n", error);
        Assert.Equal("", output);
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void ADataOptionThatNamesAFile_GetsTheGamesLine_AndTheUsageStatus()
    {
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "not a folder");

        var (exit, output, error) = Run("--port", "0", "--data", file);

        Assert.Equal(2, exit);
        Assert.Equal("the data folder is a file, not a folder: " + file + " (--data chooses another)\n", error);
        Assert.Equal("", output);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void APortTakenByAnotherProgram_IsNamedInTheFailure()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var (exit, _, error) = Run("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data);

        Assert.Equal(1, exit);
        Assert.StartsWith("cannot start: port " + port + " on 127.0.0.1 is taken (", error);
        Assert.Contains("--port chooses another", error);
    }

    [Fact]
    public void ARunThatDoesNotEnd_IsKilledAtItsDeadline_AndFailsTheTest()
    {
        // A server that starts where it should have been refused runs on: the run's deadline ends it.
        var failed = Assert.Throws<Xunit.Sdk.XunitException>(() => ServerProgram.Run(TimeSpan.FromSeconds(3), "--port", "0", "--data", data));
        Assert.StartsWith("the server program did not end within 3 s and was killed", failed.Message);
        // Gone: the kernel let its folder's lock go with it.
        using var next = LocalGameServer.Start(new LocalServerOptions { Port = 0, DataPath = data, Log = (_, _) => { } });
    }

    private static GameClient InTheGame(int port, string account)
    {
        var client = new GameClient(port);
        Assert.Equal(LoginCode.SUCCESS, client.Login(account, "pw").ResultCode);
        client.EnterGame("侠" + account);
        return client;
    }

    /// <summary>
    /// Each row shows its option carried out by the program's server, with a value its default would not show: a
    /// second player refused, the older silent socket closed once past its grace, a second new account refused, a silent socket closed
    /// long before the default window, a trickled frame closed before a silent socket whose window is longer, and a
    /// GM command carried out.
    /// </summary>
    public static TheoryData<string, string[]> Limits => new()
    {
        { "--max-players", ["--max-players", "1"] },
        { "--max-waiting", ["--max-waiting", "1"] },
        { "--new-accounts-per-minute", ["--new-accounts-per-minute", "1"] },
        { "--login-seconds", ["--login-seconds", "1"] },
        { "--frame-seconds", ["--frame-seconds", "1", "--login-seconds", "3"] },
        { "--allow-gm", ["--allow-gm"] },
    };

    [Fact]
    public void AProgramShortOfDescriptors_ClosesTheStrangerThatWaitedLongest_AndAPlayerGetsIn()
    {
        const int DESCRIPTORS = 256, STRANGERS = 400;
        using var server = ServerProgram.StartWithDescriptors(DESCRIPTORS, "--data", data);
        var strangers = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // All within their grace, more than the program's descriptors hold.
            for (int i = 0; i < STRANGERS; i++)
            {
                var stranger = new System.Net.Sockets.TcpClient();
                strangers.Add(stranger);
                stranger.Connect(System.Net.IPAddress.Loopback, server.Port);
            }
            using var player = new GameClient(server.Port);
            try
            {
                Assert.Equal(LoginCode.SUCCESS, player.Login("short", "pw").ResultCode);
                Assert.Equal("缺", player.EnterGame("缺").Role!.Name);
            }
            catch (IOException e)
            {
                // The player's connection lost: what the program did last tells why.
                throw new Xunit.Sdk.XunitException(e.Message + "; the program's last lines:\n" + string.Join("\n", server.Output.TakeLast(40))
                    + "\n" + string.Join("\n", server.Errors));
            }
            Assert.Contains(server.Output, l => l.Contains("session 1: closed to make room, no descriptor left for a new connection"));
            Assert.Empty(server.Errors);
        }
        finally
        {
            strangers.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task EachLimitOption_ChangesWhatTheServerDoes(string option, string[] args)
    {
        using var server = ServerProgram.Start(["--data", data, .. args]);
        int port = server.Port;
        var clients = new List<GameClient>();
        GameClient Keep(GameClient client)
        {
            clients.Add(client);
            return client;
        }
        try
        {
            switch (option)
            {
                case "--max-players":
                    Keep(InTheGame(port, "first"));
                    Assert.Equal(LoginCode.SERVER_FULL, Keep(new GameClient(port)).Login("second", "pw").ResultCode);
                    break;
                case "--max-waiting":
                    // Accepted in order: once the first is past its grace, a newcomer makes room by closing it.
                    var older = Keep(new GameClient(port));
                    for (int i = 0; i < 200 && !older.IsClosedByServer(TimeSpan.FromMilliseconds(100)); i++)
                        Keep(new GameClient(port)).Dispose();
                    Assert.True(older.IsClosedByServer());
                    break;
                case "--new-accounts-per-minute":
                    Assert.Equal(LoginCode.SUCCESS, Keep(new GameClient(port)).Login("new-1", "pw").ResultCode);
                    Assert.Equal(LoginCode.TOO_MANY_NEW_ACCOUNTS, Keep(new GameClient(port)).Login("new-2", "pw").ResultCode);
                    break;
                case "--login-seconds":
                    // Closed within the client's 10 s read, half the default window.
                    Assert.True(Keep(new GameClient(port)).IsClosedByServer());
                    break;
                case "--frame-seconds":
                    // A role in the game has no login window; its begun frame is closed at 1 s, before the silent
                    // socket's 3 s window ends, where the default 5 s would close it after.
                    var trickler = Keep(InTheGame(port, "trickler"));
                    var silent = Keep(new GameClient(port));
                    trickler.SendRaw(FrameCodec.Encode(new CSSetSetingArgs { Type = 2, Value = 1 })[..3]);
                    var closedFirst = await await Task.WhenAny(Closed(trickler), Closed(silent));
                    Assert.Same(trickler, closedFirst);
                    break;
                case "--allow-gm":
                    var gm = Keep(InTheGame(port, "gm"));
                    gm.Send(new CSClientGM { Cmd = "ac 1000001 5" });
                    Assert.Equal(InfoCodeType.ClientGMSuccess, gm.Until<SCInfoCode>().OfType<SCInfoCode>().Single().Code);
                    break;
                default:
                    throw new Xunit.Sdk.XunitException("no probe for " + option);
            }
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }

        static Task<GameClient> Closed(GameClient client) => Task.Run(() => client.IsClosedByServer() ? client : throw new IOException("not closed"));
    }
}
