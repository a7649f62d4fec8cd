/*
 * Checks reading a stored file in one go under a byte limit given by the caller. Each test puts
 * real files, or things that are no files, into its own temporary folder and calls WholeFile.Read
 * or ReadText on them. A refusal is a RefusedFileException whose message says why, while a missing
 * path stays a FileNotFoundException. The tests need a Unix system, since they run mkfifo and open
 * /dev/zero.
 */
using System.Diagnostics;
using OrvGame.Storage;

namespace Engine.Tests.Storage;

/// <summary>The bounded whole-file read every stored file goes through: the bound, what is no regular file, and what it reads.</summary>
public sealed class WholeFileReadTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orv-wholefile-read-" + Guid.NewGuid().ToString("N"));

    public WholeFileReadTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string At(string name) => Path.Combine(folder, name);

    [Fact]
    public void AFileUpToItsBound_IsReadWhole_AndOneByteOver_IsRefusedUnread()
    {
        // The limit is inclusive: 100 bytes pass a limit of 100 and 101 do not.
        File.WriteAllBytes(At("at"), new byte[100]);
        File.WriteAllBytes(At("over"), new byte[101]);

        Assert.Equal(100, WholeFile.Read(At("at"), 100).Length);
        var refused = Assert.Throws<RefusedFileException>(() => WholeFile.Read(At("over"), 100));
        Assert.Equal("not read: it holds 101 bytes, more than the 100 it may", refused.Message);
        // A caller's catch of a damaged file's read catches it too.
        Assert.IsAssignableFrom<IOException>(refused);
    }

    [Fact]
    public void AHugeSparseFile_IsRefusedWithoutTakingItsSize()
    {
        // The long literal matters: 3L << 30 is 3221225472, which would overflow an int. Setting
        // the length alone makes the size without writing any content.
        using (var file = File.Open(At("huge"), FileMode.CreateNew))
            file.SetLength(3L << 30);
        // This counter covers the current thread only, so the read has to run right here and not
        // in a task.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var refused = Assert.Throws<RefusedFileException>(() => WholeFile.Read(At("huge"), 4 << 20));

        Assert.Contains("3221225472 bytes", refused.Message);
        // The allowance of 1 MiB is below the limit of 4 MiB, so even a read that filled its limit
        // before giving up would fail here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the refusal read nothing of the file");
    }

    [Fact]
    public async Task WhatIsNoRegularFile_IsRefusedAtOnce_AFifoWithoutAWriterAmongThem()
    {
        using (var mkfifo = Process.Start("mkfifo", At("fifo")))
            mkfifo.WaitForExit();
        Directory.CreateDirectory(At("folder"));

        // A read that waited for a writer would never end: the test would hang, not fail.
        var fifo = Task.Run(() => Assert.Throws<RefusedFileException>(() => WholeFile.Read(At("fifo"), 100)));
        // The time limit turns such an endless wait into a TimeoutException, so the test fails
        // after a minute.
        var refused = await fifo.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("not read: it is a FIFO, not a regular file", refused.Message);
        // /dev/zero never ends and reports no useful length, so a check of the size alone would
        // not stop it; the kind of file has to be looked at.
        Assert.Equal("not read: it is a character device, not a regular file",
            Assert.Throws<RefusedFileException>(() => WholeFile.Read("/dev/zero", 100)).Message);
        Assert.Equal("not read: it is a folder, not a regular file",
            Assert.Throws<RefusedFileException>(() => WholeFile.Read(At("folder"), 100)).Message);
        // Assert.Throws wants the exact type, so a missing file must not be reported as a refused
        // one.
        Assert.Throws<FileNotFoundException>(() => WholeFile.Read(At("missing"), 100));
    }

    [Fact]
    public void Text_DropsTheUtf8Mark_AndKeepsEverythingElse()
    {
        File.WriteAllBytes(At("marked"), [0xEF, 0xBB, 0xBF, .. "{\"名\": 1}"u8]);
        File.WriteAllText(At("plain"), "{}");
        File.WriteAllBytes(At("empty"), []);

        Assert.Equal("{\"名\": 1}", WholeFile.ReadText(At("marked"), 100));
        // WriteAllText adds no byte order mark by default, so the file is exactly 2 bytes and just
        // fits the limit.
        Assert.Equal("{}", WholeFile.ReadText(At("plain"), 2));
        // A limit of 0 is valid and still admits an empty file.
        Assert.Equal("", WholeFile.ReadText(At("empty"), 0));
    }
}
