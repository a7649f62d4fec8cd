using System.Diagnostics;

namespace OrvGame.LocalServer.Tests;

/// <summary>The server's own program, as a process of its own.</summary>
public static class ServerProgram
{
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

    /// <summary>Runs the program to its end: its exit status and what it printed.</summary>
    public static (int Exit, string Out, string Error) Run(params string[] args)
    {
        using var process = Process.Start(With(args))!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    /// <summary>The program on a free port and the data folder given, once it listens.</summary>
    public static ServerProcess Listening(string data)
    {
        var process = Process.Start(With("--port", "0", "--data", data))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        const string LISTENING = "listening on 127.0.0.1:";
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            int at = line.IndexOf(LISTENING, StringComparison.Ordinal);
            if (at < 0)
                continue;
            string rest = line[(at + LISTENING.Length)..];
            int port = int.Parse(new string(rest.TakeWhile(char.IsDigit).ToArray()), System.Globalization.CultureInfo.InvariantCulture);
            // Keep reading, so a full pipe never blocks the server.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(process, port);
        }
        process.WaitForExit();
        throw new Xunit.Sdk.XunitException("the server program ended before it listened: exit " + process.ExitCode);
    }
}

/// <summary>A server program running; disposing it kills it.</summary>
public sealed record ServerProcess(Process Process, int Port) : IDisposable
{
    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill();
        Process.Dispose();
    }
}

/// <summary>The program's command line.</summary>
public sealed class ProgramTests
{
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
}
