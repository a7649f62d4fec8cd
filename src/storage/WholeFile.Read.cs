using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace OrvGame.Storage;

public static partial class WholeFile
{
    /// <summary>
    /// Reads a stored file whole, at most <paramref name="most"/> bytes of it: every file a program reads whole from a
    /// folder a user or another program may have put anything into. A file past the bound, or one that is not a regular
    /// file (a FIFO, a device, a folder), is refused with <see cref="RefusedFileException"/> before it is read, so a
    /// caller sets it aside as it does a damaged one; the open never waits (a FIFO without a writer would hang it).
    /// A missing file throws <see cref="FileNotFoundException"/> as a plain read does.
    /// </summary>
    public static byte[] Read(string path, long most)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(most);
        // One byte past the bound is read to tell a file that grew past it.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(most, Array.MaxLength);
        using var handle = OpenRegular(path);
        long length = RandomAccess.GetLength(handle);
        if (length > most)
            throw new RefusedFileException(path, "it holds " + length + " bytes, more than the " + most + " it may");
        // One byte over the length: a file that grew since is read to its new end, up to one byte past the bound.
        var bytes = new byte[(int)Math.Min(length + 1, most + 1)];
        int filled = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            filled += read;
            if (read == 0 || filled == bytes.Length)
            {
                if (filled > most)
                    throw new RefusedFileException(path, "it grew past the " + most + " bytes it may hold");
                if (filled < bytes.Length)
                    return bytes.AsSpan(0, filled).ToArray();
                Array.Resize(ref bytes, (int)Math.Min((long)bytes.Length * 2, most + 1));
            }
        }
    }

    /// <summary><see cref="Read(string, long)"/> as UTF-8 text, its byte-order mark dropped, as a whole-file text read decodes it.</summary>
    public static string ReadText(string path, long most)
    {
        var bytes = Read(path, most).AsSpan();
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes.Slice(Encoding.UTF8.Preamble.Length);
        return Encoding.UTF8.GetString(bytes);
    }

    private static SafeFileHandle OpenRegular(string path)
    {
        if (OperatingSystem.IsWindows())
            return File.OpenHandle(path);
        int fd = Libc.Open(path, Libc.O_RDONLY | NonBlock | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == Libc.ENOENT)
                throw new FileNotFoundException("could not find " + path + " (" + why + ")", path);
            if (errno == EACCES)
                throw new UnauthorizedAccessException("access to " + path + " is denied (" + why + ")");
            throw new IOException("cannot open " + path + " (" + why + ")", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (FileType(fd) is { } type && type != Libc.S_IFREG)
                throw new RefusedFileException(path, "it is " + TypeName(type) + ", not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private const int EACCES = 13;
    private static int NonBlock => OperatingSystem.IsLinux() ? 0x800 : 0x4;
    private static int CloseOnExec => OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;

    // The type of the open file, from statx on Linux (one layout on every architecture, unlike struct stat) and fstat
    // on macOS (st_mode the 16 bits after the 32-bit st_dev); null where neither is known.
    private static int? FileType(int fd)
    {
        if (OperatingSystem.IsLinux())
        {
            const int AT_EMPTY_PATH = 0x1000;
            if (!Libc.TypeAt(fd, "", AT_EMPTY_PATH, out var type))
                throw new IOException("cannot look at the open file (" + Marshal.GetLastPInvokeErrorMessage() + ")");
            return type;
        }
        if (OperatingSystem.IsMacOS())
        {
            var buffer = new byte[256];
            if (Libc.Fstat(fd, buffer) != 0)
                throw new IOException("cannot look at the open file (" + Marshal.GetLastPInvokeErrorMessage() + ")");
            return BitConverter.ToUInt16(buffer, 4) & Libc.S_IFMT;
        }
        return null;
    }

    private static string TypeName(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "of another kind",
    };
}

/// <summary>A stored file <see cref="WholeFile.Read"/> would not read: past its bound, or not a regular file. Its reader treats it as damaged.</summary>
public sealed class RefusedFileException : IOException
{
    public RefusedFileException(string path, string why)
        : base("not read: " + why)
    {
        Path = path;
    }

    public string Path { get; }
}
