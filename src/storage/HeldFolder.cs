using System.Runtime.InteropServices;

namespace OrvGame.Storage;

/// <summary>
/// A folder under an owned one, opened part by part without following a symbolic link, then listed and cleaned through
/// that open handle: a link swapped in at its path (or at any folder above it) meanwhile is never followed, as every
/// name is looked up in the very folder that was opened. Linux only; elsewhere the clean-up goes by path.
/// </summary>
internal sealed class HeldFolder : IDisposable
{
    private const int O_CLOEXEC = 0x80000;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;
    private const byte DT_UNKNOWN = 0;
    private const byte DT_REG = 8;
    private const int S_IFLNK = 0xA000;

    // The flags' bits differ between the two architectures Linux runs this on.
    private static bool Arm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    private static int O_DIRECTORY => Arm ? 0x4000 : 0x10000;
    private static int O_NOFOLLOW => Arm ? 0x8000 : 0x20000;

    private int fd;

    private HeldFolder(int fd) => this.fd = fd;

    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>How an open ended when it gave no folder.</summary>
    public enum Refusal
    {
        None,
        Missing,
        Link,
        Failed,
    }

    /// <summary>
    /// Opens <paramref name="relative"/> under <paramref name="root"/> (itself followed: the owner chose it), each
    /// part refused when it is a link. Null with why: the place or a folder above it is missing, one is a link
    /// (<paramref name="at"/> names it, relative to the root), or it cannot be opened (<paramref name="error"/>).
    /// </summary>
    public static HeldFolder? Open(string root, string relative, out Refusal refusal, out string at, out string error)
    {
        refusal = Refusal.None;
        at = "";
        error = "";
        int current = Libc.Open(root, Libc.O_RDONLY | O_DIRECTORY | O_CLOEXEC);
        if (current < 0)
        {
            refusal = Marshal.GetLastPInvokeError() == Libc.ENOENT ? Refusal.Missing : Refusal.Failed;
            error = Marshal.GetLastPInvokeErrorMessage();
            return null;
        }
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = at == "" ? part : Path.Combine(at, part);
            int next = Libc.OpenAt(current, part, Libc.O_RDONLY | O_DIRECTORY | O_NOFOLLOW | O_CLOEXEC);
            int errno = Marshal.GetLastPInvokeError();
            if (next < 0)
            {
                error = Marshal.GetPInvokeErrorMessage(errno);
                refusal = errno switch
                {
                    Libc.ENOENT => Refusal.Missing,
                    ELOOP => Refusal.Link,
                    ENOTDIR when Mode(current, part) == S_IFLNK => Refusal.Link,
                    _ => Refusal.Failed,
                };
                Libc.Close(current);
                return null;
            }
            Libc.Close(current);
            current = next;
        }
        return new HeldFolder(current);
    }

    /// <summary>The names of the regular files in the folder (never a link, a folder or anything else).</summary>
    public List<string> Files()
    {
        var names = new List<string>();
        int listing = Libc.Dup(fd);
        if (listing < 0)
            throw new IOException("the folder cannot be listed: " + Marshal.GetLastPInvokeErrorMessage());
        nint dir = Libc.FdOpenDir(listing);
        if (dir == 0)
        {
            var message = Marshal.GetLastPInvokeErrorMessage();
            Libc.Close(listing);
            throw new IOException("the folder cannot be listed: " + message);
        }
        try
        {
            nint entry;
            while ((entry = Libc.ReadDir(dir)) != 0)
            {
                // struct dirent: d_ino, d_off (8 bytes each), d_reclen (2), d_type (1), then the name.
                byte type = Marshal.ReadByte(entry, 18);
                var name = Marshal.PtrToStringUTF8(entry + 19);
                if (string.IsNullOrEmpty(name) || name is "." or "..")
                    continue;
                if (type == DT_REG || (type == DT_UNKNOWN && Mode(fd, name) == Libc.S_IFREG))
                    names.Add(name);
            }
        }
        finally
        {
            Libc.CloseDir(dir);
        }
        return names;
    }

    /// <summary>Removes the entry of the name from this very folder (a link of that name is removed, never followed).</summary>
    public void Delete(string name)
    {
        if (Libc.UnlinkAt(fd, name, 0) != 0)
            throw new IOException(Marshal.GetLastPInvokeErrorMessage(), Marshal.GetLastPInvokeError());
    }

    // The file type of a name in the folder, the link itself when it is one; 0 when it cannot be told.
    private static int Mode(int folder, string name) =>
        Libc.TypeAt(folder, name, AT_SYMLINK_NOFOLLOW, out var type) ? type : 0;

    public void Dispose()
    {
        if (fd >= 0)
            Libc.Close(fd);
        fd = -1;
    }
}
