using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Ui;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else a private Xvfb started here and stopped on
/// dispose.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process? server;
    private readonly string? previous;

    public XvfbDisplay()
    {
        previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(previous))
            return;
        for (var number = 90; number < 140; number++)
        {
            if (InUse(number))
                continue;
            var start = new ProcessStartInfo("Xvfb", $":{number} -screen 0 1024x1024x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            try
            {
                server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("window tests need Xvfb (or a DISPLAY): " + e.Message);
            }
            var socket = $"/tmp/.X11-unix/X{number}";
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(10))
                server.WaitForExit(50);
            if (server.HasExited || !File.Exists(socket))
                throw new InvalidOperationException("Xvfb did not come up on :" + number);
            SetDisplay(":" + number);
            return;
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    // A display is taken while its lock names a live process; a lock left by a killed server is cleared.
    private static bool InUse(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        var socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile))
            return File.Exists(socket);
        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists("/proc/" + pid))
                return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    private const int SigTerm = 15;

    // The window library reads the process environment, which the managed setter does not change.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null)
            NativeUnsetEnv("DISPLAY");
        else
            NativeSetEnv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (server == null)
            return;
        SetDisplay(previous);
        try
        {
            // A terminated server removes its lock and socket; a killed one would leave them behind.
            NativeKill(server.Id, SigTerm);
            if (!server.WaitForExit(5000))
                server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
