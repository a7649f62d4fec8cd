using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// Stored files the start reads whole that no game wrote: a settings file or a manifest of 3 GB (sparse: no disk taken)
/// or a FIFO. Each is set aside or refused in one line, unread, and the start goes on to the login.
/// </summary>
public sealed class StoredFileStartTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> Files => new()
    {
        { "settings.json", "huge" },
        { "settings.json", "a FIFO" },
        { "VersionInfos.vis", "huge" },
        { "VersionInfos.vis", "a FIFO" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AStoredFileThatIsHugeOrAFifo_IsRefusedInOneLine_AndTheStartGoesOnToTheLogin(string name, string kind)
    {
        var data = temp["data"];
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        if (kind == "huge")
        {
            using var file = File.Open(path, FileMode.CreateNew);
            file.SetLength(3L << 30);
        }
        else
        {
            using var mkfifo = Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        File.WriteAllText(temp["input.txt"], "panel 1\nquit\n");

        var run = ProgramRun.Start(new[] { "--headless", "--data", data, "--frames", "3000", "--input", temp["input.txt"] });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("UI shown: LaunchPanel", run.Output);
        var errors = (run.Output + run.Errors).Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(errors);
        Assert.Contains(path, line);
        Assert.Contains(kind == "huge" ? "not read: it holds 3221225472 bytes, more than the " : "not read: it is a FIFO, not a regular file", line);
        if (name == "settings.json")
        {
            // Set aside as a damaged one is, and a new one saved in its place.
            Assert.EndsWith("kept as " + path + ".broken", line);
            Assert.True(File.Exists(path + ".broken"));
        }
    }
}
