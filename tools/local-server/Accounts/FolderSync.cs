using System.Runtime.InteropServices;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// Flushes a folder's entries to the disk, so a file just renamed into it survives a power loss under its new
/// name. Only POSIX systems have such a flush; elsewhere the rename is as final as the system makes it.
/// </summary>
internal static class FolderSync
{
    private const int O_RDONLY = 0;
    private const int O_DIRECTORY_LINUX = 0x10000;
    private const int O_DIRECTORY_MAC = 0x100000;

    /// <summary>True when the folder was synced, or when the system has no folder sync; else the failure.</summary>
    public static bool Sync(string folder, out string error)
    {
        error = "";
        int directory;
        if (OperatingSystem.IsLinux())
            directory = O_DIRECTORY_LINUX;
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            directory = O_DIRECTORY_MAC;
        else
            return true;
        int fd = Open(folder, O_RDONLY | directory);
        if (fd < 0)
        {
            error = "open failed (" + Marshal.GetLastPInvokeErrorMessage() + ")";
            return false;
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                error = "fsync failed (" + Marshal.GetLastPInvokeErrorMessage() + ")";
                return false;
            }
            return true;
        }
        finally
        {
            CloseFd(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseFd(int fd);
}
