using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>A display the program can reach but draw nothing on: it must say so, not crash.</summary>
public sealed class NoGlxDisplayTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void ADisplayWithoutGlx_IsRefusedWithAReason()
    {
        using var server = StartXvfbWithoutGlx(out var display);
        try
        {
            var run = ProgramRun.Start(new[] { "--frames", "2", "--data", temp["data"] }, new Dictionary<string, string?> { ["DISPLAY"] = display });

            // Without the check the native library crashed in its window set-up (a segmentation fault, exit 139).
            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains("has no GLX extension", run.Errors);
        }
        finally
        {
            // Asked to end, so the server takes its socket and lock file away.
            kill(server.Id, 15);
            if (!server.WaitForExit(TimeSpan.FromSeconds(5)))
                server.Kill();
            server.WaitForExit();
        }
    }

    private static Process StartXvfbWithoutGlx(out string display)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-extension", "GLX" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it takes clients.
        var number = server.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display number");
        display = ":" + number;
        return server;
    }

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
