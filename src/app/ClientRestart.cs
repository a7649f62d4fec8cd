using System.Diagnostics;
using System.Reflection;
using Engine.Raylib;

namespace OrvGame.App;

/// <summary>
/// Starts the client again after an installed update (or a repair that replaced bundles): a new process of the
/// program with the same options but no scripted input, so everything loaded before comes fresh from the new
/// bundles. Its output is passed on as it comes and its exit code is the program's. The display is kept connected
/// meanwhile (<see cref="KeepDisplay"/>); should the X server still turn the new window away, which takes the
/// native window library down with the process, that run is started again, three attempts in all, each logged.
/// </summary>
public static class ClientRestart
{
    public const int Attempts = 3;
    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    // What the window library and the display probe print when the X server refused the connection.
    private static readonly string[] Refusals = { "Failed to open display", "cannot open display" };

    /// <summary>How one restarted run ended: its exit code, and whether the X server refused its window.</summary>
    public readonly record struct Outcome(int ExitCode, bool WindowRefused);

    private static IDisposable? display;

    /// <summary>
    /// Called while the first client's window is still open: keeps the display connected until the restarted
    /// client has run, so that the X server does not reset (and refuse it) when that window closes.
    /// </summary>
    public static void KeepDisplay() => display ??= RaylibHost.KeepDisplay();

    /// <summary>Runs the restarted client; the exit code of its last run.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        try
        {
            return Run(() => StartProcess(ChildArguments(args)), Console.Out.WriteLine, Thread.Sleep);
        }
        finally
        {
            display?.Dispose();
            display = null;
        }
    }

    /// <summary>Starts a run until it is not a refused window, <see cref="Attempts"/> times at most.</summary>
    public static int Run(Func<Outcome> start, Action<string> log, Action<TimeSpan> pause)
    {
        for (var attempt = 1; ; attempt++)
        {
            var outcome = start();
            if (outcome.ExitCode == 0 || !outcome.WindowRefused)
                return outcome.ExitCode;
            if (attempt == Attempts)
            {
                log($"OrvGame: the X server refused the restarted client's window {Attempts} times; giving up");
                return outcome.ExitCode;
            }
            log($"OrvGame: the X server refused the restarted client's window; starting it again ({attempt + 1} of {Attempts})");
            pause(Pause);
        }
    }

    /// <summary>The options of the restarted client: the same, without the scripted input (it was played).</summary>
    public static List<string> ChildArguments(IReadOnlyList<string> args)
    {
        var child = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--input")
            {
                i++;
                continue;
            }
            child.Add(args[i]);
        }
        return child;
    }

    private static Outcome StartProcess(List<string> args)
    {
        var program = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet OrvGame.dll": the muxer needs the program's assembly first.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
            info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);

        var refused = 0;
        void Pass(string? line, TextWriter to)
        {
            if (line == null)
                return;
            if (Refusals.Any(r => line.Contains(r, StringComparison.Ordinal)))
                Interlocked.Exchange(ref refused, 1);
            lock (Refusals)
                to.WriteLine(line);
        }

        // Ctrl+C reaches the restarted client too; it ends its own run and saves its settings.
        ConsoleCancelEventHandler wait = (_, e) => e.Cancel = true;
        Console.CancelKeyPress += wait;
        try
        {
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => Pass(e.Data, Console.Out);
            process.ErrorDataReceived += (_, e) => Pass(e.Data, Console.Error);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            return new Outcome(process.ExitCode, refused == 1);
        }
        finally
        {
            Console.CancelKeyPress -= wait;
        }
    }
}
