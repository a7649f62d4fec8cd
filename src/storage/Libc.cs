using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>The C library's file calls that the folder sync, the folder lock, the bounded read and the leftovers' clean-up make.</summary>
internal static class Libc
{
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

    [DllImport("libc", EntryPoint = "fstatat", SetLastError = true)]
    public static extern int FstatAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [Out] byte[] buffer, int flags);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    public static extern int Fstat(int fd, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);
}
