/*
 * Hands constructed exceptions to DiskFailureText.Reason and checks the text it returns. The
 * theory leaves the path clear, so the exception decides; the fact puts real files and folders in
 * the way, and these outrank the exception. Both work inside a temporary folder made for each
 * test, since the answer depends on what is on disk.
 */
using Zorvane.Core.Launch.Runtime;

namespace OrvGame.Client.Tests.Launch;

/// <summary>What the player reads of a file or folder that could not be written: the one rule of the data folder's dialog and the settings' tip.</summary>
public sealed class DiskFailureTextTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orv-disk-text-" + Guid.NewGuid().ToString("N"));

    public DiskFailureTextTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Rows carry a short name that the test's switch turns into an exception. The last row expects
    /// the exception's own message, unchanged.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "full", "磁盘空间不足" },
        { "quota", "磁盘空间不足" },
        { "read-only", "所在的文件系统是只读的" },
        { "denied", "没有写入的权限" },
        { "no locks", "所在的文件系统不支持文件锁" },
        { "other", "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void TheSystemsFailure_IsSaidInThePlayersWords(string failure, string said)
    {
        // The second IOException argument becomes its HResult; codes 28 and 122 differ but share
        // one text.
        Exception e = failure switch
        {
            "full" => new IOException("No space left on device", 28),
            "quota" => new IOException("Disk quota exceeded", 122),
            "read-only" => new IOException("Read-only file system", 30),
            "denied" => new UnauthorizedAccessException("Access denied"),
            "no locks" => new IOException("the file system refuses to lock it (No locks available)", 37),
            _ => new IOException("Input/output error", 5),
        };
        // Nothing named settings.json is created here, so no obstacle hides the exception's
        // reason.
        Assert.Equal(said, DiskFailureText.Reason(Path.Combine(root, "settings.json"), e, folder: false));
    }

    [Fact]
    public void WhatStandsInThePathsWay_IsSaidBeforeTheSystemsFailure()
    {
        // The same exception serves all four checks, so only the path and the folder flag change
        // the answer.
        var full = new IOException("No space left on device", 28);
        Directory.CreateDirectory(Path.Combine(root, "settings.json"));
        File.WriteAllText(Path.Combine(root, "a-file"), "");

        Assert.Equal("“settings.json”的位置上是一个文件夹", DiskFailureText.Reason(Path.Combine(root, "settings.json"), full, folder: false));
        Assert.Equal("这是一个文件，不是文件夹", DiskFailureText.Reason(Path.Combine(root, "a-file"), full, folder: true));
        // Neither data nor x exists; the blocking file is two levels above x and is named by its
        // full path.
        Assert.Equal("上级的“" + Path.Combine(root, "a-file") + "”是一个文件", DiskFailureText.Reason(Path.Combine(root, "a-file", "data", "x"), full, folder: true));
        // A folder where a folder is wanted stands in nobody's way.
        Assert.Equal("磁盘空间不足", DiskFailureText.Reason(Path.Combine(root, "settings.json"), full, folder: true));
    }
}
