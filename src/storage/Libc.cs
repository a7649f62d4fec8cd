using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>The C library's file calls that the folder sync, the folder lock, the bounded read and the leftovers' clean-up make.</summary>
internal static class Libc
{
    // The same on Linux and macOS.
    public const int O_RDONLY = 0;
    public const int ENOENT = 2;
    public const int S_IFMT = 0xF000;
    public const int S_IFREG = 0x8000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    public static extern int OpenAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    public static extern int UnlinkAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    public static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "fdopendir", SetLastError = true)]
    public static extern nint FdOpenDir(int fd);

    [DllImport("libc", EntryPoint = "readdir", SetLastError = true)]
    public static extern nint ReadDir(nint dir);

    [DllImport("libc", EntryPoint = "closedir", SetLastError = true)]
    public static extern int CloseDir(nint dir);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    public static extern int Fstat(int fd, [Out] byte[] buffer);

    /// <summary>
    /// The type bits (S_IFMT) of <paramref name="path"/> under the open <paramref name="folder"/>, from Linux's statx,
    /// whose layout is one on every architecture, unlike struct stat's; false when the call fails (errno kept).
    /// </summary>
    public static bool TypeAt(int folder, string path, int flags, out int type)
    {
        const uint STATX_TYPE = 1;
        var buffer = new byte[256];
        type = 0;
        if (Statx(folder, path, flags, STATX_TYPE, buffer) != 0)
            return false;
        // stx_mode: after stx_mask, stx_blksize, stx_attributes, stx_nlink, stx_uid and stx_gid.
        type = BitConverter.ToUInt16(buffer, 28) & S_IFMT;
        return true;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);
}
