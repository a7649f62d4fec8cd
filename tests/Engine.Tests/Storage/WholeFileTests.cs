/*
 * Checks replacing a file as a whole: the new content goes to a temporary file beside the target,
 * is flushed, and is moved over the old one, after which a durable write also syncs the folder.
 * Most tests pass a WatchedDisk, which does the real work but records each step and can fail a
 * chosen one, then compare the steps, the content and what is left in the folder. Failures up to
 * the move throw and leave the old file; a failed folder sync comes back as text, because the new
 * file is already in place. The last test has two real processes write the same path while this
 * one reads it.
 */
using OrvGame.Storage;
using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>The one whole-file write: each step it takes, what a failure at any of them leaves, and two processes at once.</summary>
public sealed class WholeFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-wholefile-" + Guid.NewGuid().ToString("N"));

    public WholeFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Only the path: a test that needs an old version writes it first.
    /// </summary>
    private string File1 => Path.Combine(folder, "state.json");

    /// <summary>
    /// Sorted because the system lists a folder in no fixed order, and the tests compare the whole
    /// list.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>The disk's own steps, each recorded with what the folder holds then, the one named failing instead.</summary>
    private sealed class WatchedDisk(string? failing = null, Func<string[]>? entries = null) : IDiskSteps
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// Records first and throws after, so a refused step still shows in the list. The name
        /// matches as a whole ("move") or as the first word ("flush" matches "flush 11"). With no
        /// failing name nothing matches, since no step starts with a space.
        /// </summary>
        private void Step(string step)
        {
            Steps.Add(step + " [" + string.Join(",", entries?.Invoke() ?? Array.Empty<string>()) + "]");
            if (step.StartsWith(failing + " ", StringComparison.Ordinal) || step == failing)
                throw new IOException("the disk refused the " + failing);
        }

        public FileStream Create(string temp)
        {
            // Recorded before the file is made, so the listing does not show it yet, and a refusal
            // here leaves no temporary file behind.
            Step("create " + Path.GetFileName(temp));
            return SystemDiskSteps.Instance.Create(temp);
        }

        public void Flush(FileStream stream)
        {
            // The real flush runs first, so a failure here strikes when the temporary file is
            // already complete on disk and still has to be removed.
            SystemDiskSteps.Instance.Flush(stream);
            Step("flush " + stream.Length);
        }

        public void Move(string from, string to, bool overwrite)
        {
            // Recorded before the move, so the listing shows the old file and the temporary one
            // side by side.
            Step("move");
            SystemDiskSteps.Instance.Move(from, to, overwrite);
        }

        public bool SyncFolder(string folder, out string error)
        {
            error = "";
            // A failed sync is an answer, not an exception, so this case goes round Step, which
            // would throw.
            if (failing == "sync")
            {
                Steps.Add("sync failed");
                error = "fsync failed (Input/output error)";
                return false;
            }
            Step("sync");
            return SystemDiskSteps.Instance.SyncFolder(folder, out error);
        }
    }

    [Fact]
    public void ADurableWrite_FlushesTheWholeTemporaryFile_MovesItOverTheOld_ThenSyncsTheFolder()
    {
        File.WriteAllText(File1, "old");
        var disk = new WatchedDisk(entries: Entries);

        // Null means there is nothing to report: the file is in place and its folder is synced.
        Assert.Null(WholeFile.Write(File1, "new content"u8.ToArray(), durable: true, disk));

        Assert.Equal("new content", File.ReadAllText(File1));
        Assert.Equal(4, disk.Steps.Count);
        // A name of this process and this write alone, in the file's own folder.
        var temp = disk.Steps[0].Split(' ')[1];
        // The process id keeps two processes apart and the 12 hex digits keep two writes of one
        // process apart, so no writer touches another's temporary file.
        Assert.Matches(@"^state\.json\." + Environment.ProcessId + @"\.[0-9a-f]{12}\.tmp$", temp);
        Assert.Equal("create " + temp + " [state.json]", disk.Steps[0]);
        // "new content" is 11 bytes, so all of it was in the stream at the flush, while the old
        // file was still there under its name.
        Assert.Equal("flush 11 [" + string.Join(",", new[] { "state.json", temp }.Order(StringComparer.Ordinal)) + "]", disk.Steps[1]);
        Assert.Equal("move [" + string.Join(",", new[] { "state.json", temp }.Order(StringComparer.Ordinal)) + "]", disk.Steps[2]);
        Assert.Equal("sync [state.json]", disk.Steps[3]);

        // A file that need not outlive a power cut is flushed, but its folder is not synced.
        var plain = new WatchedDisk();
        WholeFile.Write(File1, "again"u8.ToArray(), durable: false, plain);
        Assert.DoesNotContain(plain.Steps, s => s.StartsWith("sync", StringComparison.Ordinal));
        // "again" is 5 bytes: without durability the content is still flushed, and only the folder
        // sync is left out.
        Assert.Contains(plain.Steps, s => s.StartsWith("flush 5", StringComparison.Ordinal));
    }

    /// <summary>
    /// "create", "flush" and "move" are steps of the disk; "write" is none of them and is made to
    /// fail inside the callback that fills the stream.
    /// </summary>
    public static TheoryData<string> Steps => new() { "create", "write", "flush", "move" };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AFailureAtAnyStep_ReachesTheCaller_AndLeavesTheOldFileWhole_AndNoTemporaryFile(string step)
    {
        File.WriteAllText(File1, "old and whole");
        // For "write" the disk itself must work, so that the callback's exception is the only
        // failure.
        var disk = new WatchedDisk(step == "write" ? null : step);

        var failure = Assert.Throws<IOException>(() => WholeFile.Write(File1, stream =>
        {
            // Half of the content is already in the temporary file when the exception comes, which
            // is the state that must never reach the real name.
            stream.Write("half of the n"u8);
            if (step == "write")
                throw new IOException("No space left on device");
            stream.Write("ew content"u8);
        }, durable: true, disk: disk));

        // The caller gets the first exception itself, not one from the clean-up after it.
        Assert.Contains(step == "write" ? "No space left" : "refused the " + step, failure.Message);
        Assert.Equal("old and whole", File.ReadAllText(File1));
        Assert.Equal(new[] { "state.json" }, Entries());
    }

    [Fact]
    public void AFolderThatCannotBeSynced_IsAnswered_WithTheNewFileInPlace()
    {
        File.WriteAllText(File1, "old");

        // The sync comes after the move, so its failure cannot bring the old file back; the caller
        // learns of it from the returned text.
        var notSynced = WholeFile.Write(File1, "new"u8.ToArray(), durable: true, new WatchedDisk("sync"));

        Assert.Equal("fsync failed (Input/output error)", notSynced);
        Assert.Equal("new", File.ReadAllText(File1));
        Assert.Equal(new[] { "state.json" }, Entries());
        // The real folder sync, and its answer for a folder it cannot open.
        Assert.True(FolderSync.Sync(folder, out var none), none);
        Assert.False(FolderSync.Sync(Path.Combine(folder, "missing"), out var error));
        Assert.StartsWith("open failed", error);
    }

    [Fact]
    public void AFileWrittenElsewhere_IsPlacedWhole_OrRemovedWithTheOldOneStanding()
    {
        var written = Path.Combine(folder, "download.part");
        File.WriteAllText(File1, "old");
        File.WriteAllText(written, "checked");
        var refused = new WatchedDisk("move");

        // Place takes over a file that is already written. If the move fails it deletes that file
        // as well, so the folder holds just the old version.
        Assert.Throws<IOException>(() => WholeFile.Place(written, File1, durable: true, refused));
        Assert.Equal("old", File.ReadAllText(File1));
        Assert.Equal(new[] { "state.json" }, Entries());

        // The refused call removed the part file, so it has to be written again.
        File.WriteAllText(written, "checked");
        var disk = new WatchedDisk();
        Assert.Null(WholeFile.Place(written, File1, durable: true, disk));
        Assert.Equal("checked", File.ReadAllText(File1));
        // There is no create step, because the file exists, but it is still flushed before the
        // move: "checked" is 7 bytes. The brackets are empty because this disk was given no
        // listing.
        Assert.Equal(new[] { "flush 7 []", "move []", "sync []" }, disk.Steps);
    }

    /// <summary>
    /// Starts the helper program from the test's output folder, which writes size bytes of the
    /// value fill to path, times times over. DOTNET_HOST_PATH names the running dotnet host when it
    /// is set; otherwise dotnet is looked up on the path. Numbers are passed in the invariant
    /// culture so that the machine's language cannot change them.
    /// </summary>
    private static Process StartWriter(string path, byte fill, int size, int times)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "WholeFileWriter.dll"), path, fill.ToString(System.Globalization.CultureInfo.InvariantCulture), size.ToString(System.Globalization.CultureInfo.InvariantCulture), times.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }

    [Fact]
    public void TwoProcessesWritingOneFileAtOnce_LeaveOneOfTheirVersionsWhole_AtEveryRead()
    {
        const int SIZE = 256 * 1024, TIMES = 300;
        using var a = StartWriter(File1, (byte)'a', SIZE, TIMES);
        using var b = StartWriter(File1, (byte)'b', SIZE, TIMES);
        // Blocks until each process reports that it is up, so that slow starts do not eat into the
        // time in which both write.
        Assert.Equal("ready", a.StandardOutput.ReadLine());
        Assert.Equal("ready", b.StandardOutput.ReadLine());
        var reads = 0;
        // Read for as long as either writes: every read finds one version whole, never a mix or a cut.
        while (!a.HasExited || !b.HasExited)
        {
            byte[] seen;
            try
            {
                seen = File.ReadAllBytes(File1);
            }
            catch (FileNotFoundException)
            {
                // No old version was written, so until the first move lands there is no file; that
                // is not a failed read and is not counted.
                continue;
            }
            reads++;
            // A shorter length would mean a half-written file had become visible under the real
            // name.
            Assert.Equal(SIZE, seen.Length);
            // Each writer uses a single byte value, so a whole version has all bytes equal, and
            // that byte is one of the two.
            Assert.True(seen.All(x => x == seen[0]) && seen[0] is (byte)'a' or (byte)'b', "a read found a mix of the two versions");
        }
        // Both processes have ended by now, so reading the error output to its end cannot block,
        // and it becomes the message if the exit code is not 0.
        Assert.True(a.ExitCode == 0, a.StandardError.ReadToEnd());
        Assert.True(b.ExitCode == 0, b.StandardError.ReadToEnd());
        Assert.Equal("done", a.StandardOutput.ReadLine());
        Assert.Equal("done", b.StandardOutput.ReadLine());
        var last = File.ReadAllBytes(File1);
        Assert.Equal(SIZE, last.Length);
        Assert.True(last.All(x => x == last[0]));
        // After 300 writes by each process no temporary file may be left over.
        Assert.Equal(new[] { "state.json" }, Entries());
        // Without a single successful read the checks in the loop would have proved nothing.
        Assert.True(reads > 0);
    }
}
