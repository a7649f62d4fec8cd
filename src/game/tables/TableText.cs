using System;
using System.Buffers;
using System.IO;
using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

/// <summary>
/// Where the text of a table file comes from: a copy in the persistent data folder first, else the packaged
/// text through <see cref="Source"/>.
/// </summary>
public static class TableText
{
    private static readonly Func<string, string> DefaultSource = FromLoader;

    /// <summary>
    /// The packaged text at a relative path ("" when there is none): the text asset in its bundle through the
    /// global game loader; before a loader exists (tools, some tests), the loose file under the packaged folder.
    /// </summary>
    public static Func<string, string> Source = DefaultSource;

    static TableText()
    {
        RuntimeStatics.Register(() => Source = DefaultSource);
    }

    // The folder (with its closing slash) of the run under way on this thread when it has no copy in the persistent folder.
    [ThreadStatic]
    private static string? withoutCopies;

    /// <summary>
    /// A run of table loads out of one folder, until disposed: its bundle held open (opened and its index read once
    /// for the run, not once a table), and the persistent folder looked at once, since without it no table of the run
    /// has a copy there.
    /// </summary>
    public static IDisposable HoldFolder(string folder) => HoldFolder(folder, out _);

    /// <summary><see cref="HoldFolder(string)"/>, with the path of the folder's bundle when it does not open (<see cref="GameLoader.HoldBundle(string, out string?)"/>).</summary>
    public static IDisposable HoldFolder(string folder, out string? unreadable)
    {
        var run = new FolderRun(folder);
        unreadable = run.Unreadable;
        return run;
    }

    private sealed class FolderRun : IDisposable
    {
        private readonly IDisposable? bundle;
        private readonly string? outer;
        private bool done;

        public FolderRun(string folder)
        {
            string? unreadable = null;
            bundle = GameLoader.Instance?.HoldBundle(folder + "/", out unreadable);
            Unreadable = unreadable;
            outer = withoutCopies;
            var device = EngineRuntime.Current?.Device;
            if (device is { IsPlaying: true, IsEditor: false } && !Directory.Exists(PathHelper.Combine(PathHelper.DataPath, folder)))
                withoutCopies = folder + "/";
        }

        public string? Unreadable { get; }

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            withoutCopies = outer;
            bundle?.Dispose();
        }
    }

    public static string FromLoader(string relativePath)
    {
        using var text = FromLoaderChars(relativePath);
        return text.ToString();
    }

    public static string ReadPackagedFile(string relativePath)
    {
        using var text = ReadPackagedChars(relativePath);
        return text.ToString();
    }

    /// <summary>
    /// The whole text of a table file, without a leading byte-order mark; empty when there is none. A file read here
    /// lends pooled characters, not a string: the caller disposes the text when it has parsed it. Only a replaced
    /// <see cref="Source"/> or the game loader hands over a string.
    /// </summary>
    internal static TableChars ReadChars(string relativePath)
    {
        var device = EngineRuntime.Current?.Device;
        // Outside play (editor tooling) tables stay empty.
        if (device == null || !device.IsPlaying)
            return default;
        if (!device.IsEditor && (withoutCopies == null || !relativePath.StartsWith(withoutCopies, StringComparison.Ordinal))
            && PathHelper.Combine(PathHelper.DataPath, relativePath) is var full && File.Exists(full))
        {
            Logman.Log("1111111 = " + full);
            return ReadFileChars(full).WithoutMark();
        }
        try
        {
            var source = Source;
            return (source == DefaultSource ? FromLoaderChars(relativePath) : TableChars.Of(source(relativePath))).WithoutMark();
        }
        catch (Exception e)
        {
            Logman.LogException(e);
            return default;
        }
    }

    // The bytes decoded as the text asset decodes them (UTF-8, its mark dropped), straight into pooled characters.
    private static TableChars FromLoaderChars(string relativePath) =>
        GameLoader.Instance is { } loader ? DecodeUtf8(loader.LoadBytesSync(relativePath)) : ReadPackagedChars(relativePath);

    private static TableChars ReadPackagedChars(string relativePath)
    {
        var device = EngineRuntime.Current?.Device;
        if (device == null || string.IsNullOrEmpty(relativePath) || !PathHelper.IsSafeRelative(relativePath))
            return default;
        // Read straight away: a file that is missing answers "" from the read itself, which saves a look-up per table.
        return ReadFileChars(Path.Combine(device.PackagedDataPath, relativePath));
    }

    private static TableChars ReadFileChars(string full)
    {
        try
        {
            return ReadWhole(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logman.LogError("table file unreadable: " + full + " (" + e.Message + ")");
            return default;
        }
    }

    /// <summary>
    /// The file decoded as a whole-file text read decodes it (UTF-8 unless a UTF-16 or UTF-32 mark says otherwise,
    /// the UTF-8 mark dropped, bad bytes as U+FFFD), into pooled buffers: the big tables would otherwise make
    /// large-object strings that only a full collection frees.
    /// </summary>
    private static TableChars ReadWhole(string full)
    {
        byte[]? bytes = null;
        try
        {
            int length;
            using (var handle = File.OpenHandle(full))
                length = ReadAll(handle, ref bytes);
            var data = bytes.AsSpan(0, length);
            if (data.IsEmpty)
                return default;
            // Other encodings are rare enough to take the string road, which knows them all.
            if (HasWideMark(data))
                return TableChars.Of(File.ReadAllText(full));
            return DecodeUtf8(data);
        }
        finally
        {
            if (bytes != null)
                ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>UTF-8 without its mark, bad bytes as U+FFFD, into a pooled buffer.</summary>
    private static TableChars DecodeUtf8(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(Encoding.UTF8.Preamble))
            data = data.Slice(Encoding.UTF8.Preamble.Length);
        if (data.IsEmpty)
            return default;
        var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(data.Length));
        return new TableChars(chars, Encoding.UTF8.GetChars(data, chars));
    }

    /// <summary>The byte-order mark of UTF-16 (either order) or UTF-32 (either order: little-endian's begins as UTF-16's).</summary>
    private static bool HasWideMark(ReadOnlySpan<byte> data) =>
        data.Length >= 2 && ((data[0] == 0xFF && data[1] == 0xFE) || (data[0] == 0xFE && data[1] == 0xFF)
            || (data.Length >= 4 && data[0] == 0 && data[1] == 0 && data[2] == 0xFE && data[3] == 0xFF));

    /// <summary>Reads to the end (a file may be longer than it was when its length was taken); the byte count.</summary>
    private static int ReadAll(SafeFileHandle handle, ref byte[]? bytes)
    {
        // One byte over the length: a file that did not grow comes back short of the buffer, which is its end.
        bytes = ArrayPool<byte>.Shared.Rent((int)Math.Min(RandomAccess.GetLength(handle) + 1, Array.MaxLength));
        var filled = 0;
        while (true)
        {
            if (filled == bytes.Length)
            {
                var larger = ArrayPool<byte>.Shared.Rent(bytes.Length * 2);
                bytes.AsSpan().CopyTo(larger);
                ArrayPool<byte>.Shared.Return(bytes);
                bytes = larger;
            }
            var asked = bytes.Length - filled;
            var read = RandomAccess.Read(handle, bytes.AsSpan(filled), filled);
            filled += read;
            // A read of a file gives less than asked only at its end.
            if (read < asked)
                return filled;
        }
    }
}
