using System.Diagnostics;
using System.Globalization;

namespace OrvGame.Bench.Startup;

/// <summary>
/// An X server of the harness's own (Xvfb on a display number it picks), so that no other window on a shared
/// display, and no other program's load on it, falls on the starts measured.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, as DISPLAY takes it (":N").</summary>
    public string Name { get; }

    /// <summary>Starts the server and waits until it takes clients; throws when it cannot be started.</summary>
    public static VirtualDisplay Start()
    {
        // -displayfd: the server picks a free display number and writes it once it accepts connections.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the start benchmark needs Xvfb for a display of its own: " + e.Message, e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb gave no display number" + (server.HasExited ? " (it exited with code " + server.ExitCode + ")" : ""));
        }
        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() => Stop(server);

    // Asked to end first, so the server takes away its socket and lock file; killed only when it does not.
    private static void Stop(Process server)
    {
        if (!server.HasExited && (kill(server.Id, SIGTERM) != 0 || !server.WaitForExit(TimeSpan.FromSeconds(5))))
            server.Kill();
        server.WaitForExit();
        server.Dispose();
    }

    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
