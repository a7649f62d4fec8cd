using System.Runtime.InteropServices;

namespace OrvGame.Tests.Shared;

/// <summary>
/// One test assembly at a time on an X display. Without a window manager the keyboard goes to whatever window is under
/// the pointer, so a window that another assembly's test opens over the program steals the keys a walk is typing.
/// The lease is an exclusive lock on the checkout's tests folder, held until the process ends (the system lets go of it
/// then, however the process ends); it writes no file.
/// </summary>
internal static class DisplayLease
{
    private const int LOCK_EX = 2;

    // Kept open for the process's life: closing it would let go of the lock.
    private static int held = -1;

    /// <summary>Waits until no other test process of this checkout holds the display, then holds it.</summary>
    internal static void Take()
    {
        if (held >= 0 || !OperatingSystem.IsLinux())
            return;
        var tests = TestsFolder();
        if (tests == null)
            return;
        var fd = open(tests, 0);
        if (fd < 0)
            throw new IOException("cannot open " + tests + " to hold the display: errno " + Marshal.GetLastPInvokeError());
        while (flock(fd, LOCK_EX) != 0)
        {
            if (Marshal.GetLastPInvokeError() != 4) // EINTR: wait again
                throw new IOException("cannot lock " + tests + " to hold the display: errno " + Marshal.GetLastPInvokeError());
        }
        held = fd;
    }

    private static string? TestsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "OrvGame.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "tests")))
                return Path.Combine(dir.FullName, "tests");
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}
