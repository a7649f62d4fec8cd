using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>The C library's file calls that both the folder sync and the folder lock make.</summary>
internal static class Libc
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);
}
