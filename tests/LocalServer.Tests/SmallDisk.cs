using System.Diagnostics;

namespace OrvGame.LocalServer.Tests;

/// <summary>A tmpfs of a few pages, mounted for one test: a real disk that fills up. Needs the right to mount.</summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs of the size given (mount's own form, "1m") on a new folder.</summary>
    public static SmallDisk Mount(string size)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orv-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        string? failure = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", path);
        if (failure != null)
        {
            Directory.Delete(path);
            throw new Xunit.Sdk.XunitException("cannot mount a tmpfs: " + failure);
        }
        return new SmallDisk(path);
    }

    /// <summary>Fills the disk with one file, to the last byte it takes.</summary>
    public string Fill()
    {
        string filler = System.IO.Path.Combine(Path, "filler");
        using var stream = new FileStream(filler, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        foreach (int size in new[] { 64 * 1024, 4096, 1 })
        {
            var chunk = new byte[size];
            try
            {
                while (true)
                    stream.Write(chunk);
            }
            catch (IOException)
            {
                // Full at this size; the next smaller one takes what is left.
            }
        }
        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a system tool to its end, killed at the deadline; null, or what went wrong.</summary>
    private static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ServerProgram.DEADLINE))
            {
                process.Kill(entireProcessTree: true);
                return tool + " did not end within " + ServerProgram.DEADLINE.TotalSeconds + " s";
            }
            process.WaitForExit();
            return process.ExitCode == 0 ? null : tool + " ended with " + process.ExitCode + ": " + error.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return tool + " cannot be run: " + e.Message;
        }
    }

    /// <summary>Why a small disk cannot be mounted here, or null when it can (tried once, with a disk of one page).</summary>
    public static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return "a tmpfs is mounted on Linux only";
        try
        {
            using var probe = Mount("4k");
            return null;
        }
        catch (Xunit.Sdk.XunitException e)
        {
            return e.Message;
        }
    });
}

/// <summary>A test on a small real disk: skipped, with the reason, where a tmpfs cannot be mounted (no right to mount, not Linux).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyNot.Value is { } reason)
            Skip = reason;
    }
}
