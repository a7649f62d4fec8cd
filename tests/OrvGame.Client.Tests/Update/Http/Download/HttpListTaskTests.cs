/*
 * Runs download lists end to end: a test routes paths on a loopback server, builds cells, starts
 * an HttpListTask and pumps frames until a condition holds, then checks handlers, files, the log
 * and the pool. The handlers from Cell record into finished and errors, and Start counts list ends
 * in allFinished, so these three are what the assertions read. Gated holds a response part way
 * until Open releases it, which lets a test look at a list in mid-flight. UntilPoolRuns settles
 * the pool before a test claims that nothing more will happen.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Engine;
using Zorvane;
using Zorvane.Core.Runtime;
using Zorvane.Core.Runtime.Http;
using Http = Zorvane.Core.Runtime.Http.Http;
using Pool = Zorvane.ThreadPool;

namespace OrvGame.Client.Tests.Update.Download;

/// <summary>Download lists on the real pool against a loopback server, with the main thread pumped by frames.</summary>
public sealed class HttpListTaskTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Thread that built the test object. The recording handlers fail on any other thread, so
    /// frames must be pumped from this one.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// A plain list is enough, because the handler checks its thread before it adds. A cell whose
    /// handler a test replaces leaves no entry here.
    /// </summary>
    private readonly List<(string Cell, HttpListTask.FinishState State)> finished = new();
    private readonly List<(string Cell, int State, string Message)> errors = new();
    /// <summary>
    /// Keyed by server path with its leading slash, such as "/b1".
    /// </summary>
    private readonly ConcurrentDictionary<string, ManualResetEventSlim> gates = new();
    /// <summary>
    /// Only a path until a test creates the folder, hence the existence check in Dispose. It lies
    /// under the temp folder, so a file found in it shows that a download left the data folder.
    /// </summary>
    private readonly string outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Runs on across the lists of one test: a second list that ends takes it from 1 to 2, and an
    /// aborted list adds nothing.
    /// </summary>
    private int allFinished;

    public void Dispose()
    {
        // Opened first, so that a route still waiting in Gated can return before the server is
        // disposed.
        foreach (var gate in gates.Values)
            gate.Set();
        server.Dispose();
        host.Dispose();
        if (Directory.Exists(outside))
            Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// Only builds the path. A test that writes there itself, before any download, needs
    /// EnsureFolder first.
    /// </summary>
    private static string Save(string name) => Path.Combine(PathHelper.DataPath, "DownloadAssetTemp", name);

    /// <summary>
    /// Hashes the UTF-8 bytes, the same encoding Gated sends, so the sum of a body's text matches
    /// the downloaded file.
    /// </summary>
    private static string Md5(string text) => EncryptUtil.CalculateMD5(Encoding.UTF8.GetBytes(text))!;

    /// <summary>
    /// Without urls the cell asks for "/" plus its name; otherwise it gets the given urls in their
    /// order. An empty md5 means the file is kept unchecked. Param carries the name back to the
    /// handlers, which is how a record is tied to its cell.
    /// </summary>
    private HttpTaskCell Cell(string name, string md5 = "", params string[] urls) => new()
    {
        SavePath = Save(name),
        UrlList = urls.Length > 0 ? urls.ToList() : new List<string> { server.Url("/" + name) },
        MD5 = md5,
        Param = name,
        FinishedHandler = (cell, state) =>
        {
            // A throw from a handler is logged while the list goes on, so a call on the wrong
            // thread shows up in a test as a missing entry.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            finished.Add(((string)cell.Param!, state));
        },
        ErrorHandler = (cell, state, message, code) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            errors.Add(((string)cell.Param!, state, message));
        },
    };

    /// <summary>
    /// Constructing the task already starts it. With no cells the end callback has run by the time
    /// this returns; with cells the test has to pump frames.
    /// </summary>
    private HttpListTask Start(params HttpTaskCell[] cells) => new(cells.ToList(), () => allFinished++);

    /// <summary>Sends the first part of the body, waits at the named gate, then sends the rest.</summary>
    private void Gated(string path, string body, int sentFirst = 0)
    {
        var gate = gates.GetOrAdd(path, _ => new ManualResetEventSlim(false));
        server.Route(path, (c, _) =>
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            c.Response.StatusCode = 200;
            // The whole length is declared before the wait, so the client knows that more is to
            // come and cannot take the first part for a complete body.
            c.Response.ContentLength64 = bytes.Length;
            c.Response.OutputStream.Write(bytes, 0, sentFirst);
            c.Response.OutputStream.Flush();
            // The server's closing ends the wait too, so a test that fails before it opens the
            // gate does not leave this thread parked.
            WaitHandle.WaitAny(new[] { gate.WaitHandle, server.Closing.WaitHandle });
            c.Response.OutputStream.Write(bytes, sentFirst, bytes.Length - sentFirst);
            c.Response.Close();
        });
    }

    /// <summary>
    /// The path must have been gated before, or the lookup throws. The gate stays open, so later
    /// requests for the same path pass straight through.
    /// </summary>
    private void Open(string path) => gates[path].Set();

    /// <summary>
    /// The 2 ms pause before each check gives the pool and server threads real time to work,
    /// instead of letting the frames outrun them.
    /// </summary>
    private void RunUntil(Func<bool> done) => host.RunUntil(() =>
    {
        Thread.Sleep(2);
        return done();
    }, 3000);

    /// <summary>
    /// Seven cells make batches of 3, 3 and 1. With b3 still held, the end of b1 and b2 must not
    /// bring in b4; only the end of the whole batch does.
    /// </summary>
    [Fact]
    public void SevenCells_RunInBatchesOfThree_InTheirOrder_AndTheListEndsOnceAfterTheLast()
    {
        var names = Enumerable.Range(1, 7).Select(i => "b" + i).ToArray();
        foreach (var name in names)
            Gated("/" + name, "content of " + name);

        var list = Start(names.Select(n => Cell(n, Md5("content of " + n))).ToArray());
        // Sorted, because the downloads of one batch may reach the server in any order. A repeated
        // request would appear as an extra entry and break the counts.
        string[] Asked() => server.Requests.Select(r => r.Path.TrimStart('/')).Order().ToArray();

        RunUntil(() => Asked().Length == 3);
        Assert.Equal(new[] { "b1", "b2", "b3" }, Asked());
        Open("/b1");
        Open("/b2");
        RunUntil(() => finished.Count == 2);
        // Only the third is left in the pool: nothing of the next batch was handed to it.
        UntilPoolRuns(1);
        Assert.Equal(3, Asked().Length);

        Open("/b3");
        RunUntil(() => Asked().Length == 6);
        Assert.Equal(new[] { "b1", "b2", "b3", "b4", "b5", "b6" }, Asked());
        foreach (var name in new[] { "b4", "b5", "b6" })
            Open("/" + name);
        RunUntil(() => Asked().Length == 7);
        // b7 has been asked for but is held, so the end callback must wait for the last cell to
        // end, not just for the last batch to start.
        Assert.Equal(0, allFinished);
        Open("/b7");
        RunUntil(() => allFinished == 1);
        // Gives a second, unwanted end callback its chance to run before the count is checked.
        UntilPoolRuns(0);

        Assert.Equal(1, allFinished);
        Assert.Equal(names, finished.Select(f => f.Cell).Order());
        Assert.All(finished, f => Assert.Equal(HttpListTask.FinishState.None, f.State));
        Assert.All(names, n => Assert.Equal("content of " + n, File.ReadAllText(Save(n))));
        Assert.Equal(7, list.TotalTask);
        Assert.Empty(errors);
        Assert.Empty(Directory.GetFiles(Http.TempPath));
    }

    [Fact]
    public void TheMd5Check_IsExact_AndAFileThatFailsItIsNeverKept_NorReplacesTheFileThatStood()
    {
        server.Text("/good", "good bytes");
        server.Text("/upper", "upper bytes");
        server.Text("/unchecked", "any bytes");
        server.Text("/bad", "tampered bytes");
        // A file already stands at the target of "bad", so the test can tell that a failed sum
        // leaves it alone. "upper" has none, so there nothing may appear.
        File.WriteAllText(Save("bad").EnsureFolder(), "the good old file");

        // Sums are 32 lower-case hex digits: the same sum in capitals is another text and fails.
        Start(Cell("good", Md5("good bytes")), Cell("upper", Md5("upper bytes").ToUpperInvariant()),
            Cell("unchecked"), Cell("bad", Md5("expected bytes")));
        RunUntil(() => allFinished == 1);

        Assert.Equal(new[]
        {
            ("bad", HttpListTask.FinishState.Md5Error), ("good", HttpListTask.FinishState.None),
            ("unchecked", HttpListTask.FinishState.None), ("upper", HttpListTask.FinishState.Md5Error),
        }, finished.OrderBy(f => f.Cell));
        // The computed sum comes first in the message and the expected one second. Both sides are
        // sorted because the two failures may be logged in either order.
        Assert.Equal(new[]
        {
            $"文件校验失败{Md5("tampered bytes")} != {Md5("expected bytes")}",
            $"文件校验失败{Md5("upper bytes")} != {Md5("upper bytes").ToUpperInvariant()}",
        }.OrderBy(e => e), host.Log.Messages(LogLevel.Error).OrderBy(e => e));
        Assert.Equal("the good old file", File.ReadAllText(Save("bad")));
        Assert.False(File.Exists(Save("upper")));
        Assert.Equal("good bytes", File.ReadAllText(Save("good")));
        Assert.Empty(Directory.GetFiles(Http.TempPath));
        // A failed sum is reported through the finished handler with Md5Error, not through the
        // error handler.
        Assert.Empty(errors);
    }

    [Fact]
    public void ACellWhoseUrlsAllFail_ReachesOnlyItsErrorHandler_AfterTwoAttemptsEach_AndTheListGoesOn()
    {
        server.Status("/missing", 404);
        server.Route("/cut", (c, _) => DownloadClientTests.Truncated(c, 4000));
        server.Text("/b2", "two");
        server.Text("/b3", "three");
        server.Text("/b4", "four");

        // b4 falls outside the first batch of three, so it can only finish if the failed b1 counts
        // as ended and lets the next batch start.
        Start(Cell("b1", "", server.Url("/missing"), server.Url("/cut")), Cell("b2"), Cell("b3"), Cell("b4"));
        RunUntil(() => allFinished == 1);

        Assert.Equal((2, 2), (server.Hits("/missing"), server.Hits("/cut")));
        // Two urls with two attempts each make four failed requests, yet they end in a single
        // handler call.
        var error = Assert.Single(errors);
        Assert.Equal(("b1", (int)Http.HTTPStates.GetResponseStreamError), (error.Cell, error.State));
        Assert.True(host.Log.Contains("下载发生错误====" + error.Message, LogLevel.Warning));
        Assert.Equal(new[] { "b2", "b3", "b4" }, finished.Select(f => f.Cell).Order());
        Assert.False(File.Exists(Save("b1")));
        Assert.Empty(Directory.GetFiles(Http.TempPath));
    }

    /// <summary>
    /// These are names of cases, not paths, since the real paths depend on the data folder and a
    /// fresh GUID. The empty name falls to the default arm of the switch and gives an empty save
    /// path.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "",
        "outside",
        "climbing",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void ASavePathOutsideTheDataFolder_IsRefusedWithoutARequest_AndReachesTheErrorHandler(string kind)
    {
        // Hides the field of the same name. Nothing here creates this path, so its absence at the
        // end shows that the download wrote nothing there.
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"));
        server.Text("/x", "payload");
        server.Text("/ok", "fine");
        var cell = Cell("x");
        // The climbing path starts inside the data folder and then goes up two levels: with a data
        // folder /d/data it ends at /d/outside-…, beside the data folder. The last assertion looks
        // at that place.
        cell.SavePath = kind switch
        {
            "outside" => outside,
            "climbing" => PathHelper.DataPath + "/DownloadAssetTemp/../../" + Path.GetFileName(outside),
            _ => "",
        };

        Start(cell, Cell("ok"));
        RunUntil(() => allFinished == 1);

        // No hit means the path was judged before the network was used, not after the download.
        Assert.Equal(0, server.Hits("/x"));
        var error = Assert.Single(errors);
        Assert.Equal(("x", (int)Http.HTTPStates.MoveFileError), (error.Cell, error.State));
        Assert.StartsWith("refused download: ", error.Message);
        Assert.Equal(new[] { ("ok", HttpListTask.FinishState.None) }, finished);
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(PathHelper.DataPath)!, Path.GetFileName(outside))));
    }

    public static TheoryData<string, bool> Links => new()
    {
        // where the link is, whether the download is refused
        { "parentToOutside", true },
        { "fileToOutside", true },
        { "grandparentToOutside", true },
        { "parentToInside", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ASavePathIsJudgedByItsRealLocation_AfterSymbolicLinks(string kind, bool refused)
    {
        Directory.CreateDirectory(outside);
        // Stands exactly where a download that followed the link would land, so its unchanged text
        // proves that nothing was written through.
        var standing = Path.Combine(outside, "x.ab");
        File.WriteAllText(standing, "outside file");
        server.Text("/x", "payload");
        var cell = Cell("x", Md5("payload"));
        var inside = Path.Combine(PathHelper.DataPath, "AssetBundles");
        // Needed before the switch: one case puts its link into this folder and another points its
        // link at it.
        Directory.CreateDirectory(inside);
        switch (kind)
        {
            case "parentToOutside":
                Directory.CreateSymbolicLink(Save("out").EnsureFolder(), outside);
                cell.SavePath = Path.Combine(Save("out"), "x.ab");
                break;
            case "fileToOutside":
                File.CreateSymbolicLink(Save("x.ab").EnsureFolder(), standing);
                cell.SavePath = Save("x.ab");
                break;
            case "grandparentToOutside":
                // The link is two levels above the file. It leads to the temp folder, and the next
                // path segment is the name of the outside folder, so the path ends at the standing
                // file. A check of the direct parent alone would find an ordinary folder.
                Directory.CreateSymbolicLink(Path.Combine(PathHelper.DataPath, "AssetBundles", "shared"), Path.GetTempPath());
                cell.SavePath = Path.Combine(PathHelper.DataPath, "AssetBundles", "shared", Path.GetFileName(outside), "x.ab");
                break;
            default:
                // This link stays within the data folder, so the download must be allowed and the
                // file must arrive in the folder behind the link.
                Directory.CreateSymbolicLink(Save("in").EnsureFolder(), inside);
                cell.SavePath = Path.Combine(Save("in"), "x.ab");
                break;
        }

        Start(cell);
        RunUntil(() => allFinished == 1);

        Assert.Equal("outside file", File.ReadAllText(standing));
        if (refused)
        {
            Assert.Equal(0, server.Hits("/x"));
            var error = Assert.Single(errors);
            Assert.Equal(("x", (int)Http.HTTPStates.MoveFileError), (error.Cell, error.State));
            Assert.StartsWith("refused download: ", error.Message);
            Assert.Empty(finished);
        }
        else
        {
            Assert.Equal(("x", HttpListTask.FinishState.None), Assert.Single(finished));
            Assert.Equal("payload", File.ReadAllText(Path.Combine(inside, "x.ab")));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStagingFolderThatIsALink_IsRefusedByItsOwnName_WhenItLeadsOut_AndFollowedWhenItStaysInside(bool leadsOut)
    {
        Directory.CreateDirectory(outside);
        var inside = Path.Combine(PathHelper.DataPath, "staging-elsewhere");
        Directory.CreateDirectory(inside);
        // Trimmed because the link is created under this very name, and the expected message
        // quotes it without a trailing separator.
        var staging = Path.TrimEndingDirectorySeparator(Http.TempPath);
        // The link can only be created where nothing stands, so an existing staging folder goes
        // first.
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        Directory.CreateSymbolicLink(staging, leadsOut ? outside : inside);
        server.Text("/x", "payload");
        var cell = Cell("x", Md5("payload"));
        cell.SavePath = Save("x.ab");

        Start(cell);
        RunUntil(() => allFinished == 1);

        if (leadsOut)
        {
            Assert.Equal(0, server.Hits("/x"));
            var error = Assert.Single(errors);
            // The message blames the staging link itself rather than the cell's save path, which
            // is a proper one here, and it tells the user how to put things right.
            Assert.Equal("refused download: " + staging + " is a symbolic link to " + outside + ", outside the data folder "
                + PathHelper.DataPath + "; remove the link, or make it a folder", error.Message);
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        else
        {
            Assert.Equal(("x", HttpListTask.FinishState.None), Assert.Single(finished));
            Assert.Equal("payload", File.ReadAllText(Save("x.ab")));
            // The file was staged behind the link and then moved out to its save path, so nothing
            // may be left behind.
            Assert.Empty(Directory.GetFileSystemEntries(inside));
        }
        // Takes away the link alone; the folder it points to is not touched.
        File.Delete(staging);
    }

    [Fact]
    public void ALinkPlantedWhileTheFileComes_IsRefusedAtTheMove()
    {
        Directory.CreateDirectory(outside);
        Gated("/x", "payload");
        var cell = Cell("x", Md5("payload"));
        cell.SavePath = Path.Combine(Save("late"), "x.ab");
        // An ordinary folder stands here when the list starts, so the check made before the
        // request passes.
        Directory.CreateDirectory(Save("late"));

        Start(cell);
        // Once the request has arrived, the first check is over. Swapping the folder for a link
        // earlier could get the download refused there instead of at the move.
        RunUntil(() => server.Hits("/x") == 1);
        // This delete is not recursive and so needs an empty folder. It is empty because the file
        // is staged elsewhere until it is complete.
        Directory.Delete(Save("late"));
        Directory.CreateSymbolicLink(Save("late"), outside);
        Open("/x");
        RunUntil(() => allFinished == 1);

        var error = Assert.Single(errors);
        Assert.Equal(("x", (int)Http.HTTPStates.MoveFileError), (error.Cell, error.State));
        Assert.StartsWith("refused download: ", error.Message);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Empty(Directory.GetFiles(Http.TempPath));
    }

    [Fact]
    public void EveryCell_EndsInExactlyOneHandler_WhateverBecomesOfItsDownload()
    {
        // Lies above the short bodies and the 4000 of the truncated route, but far below the 1 MiB
        // streams, so only those two cells fail for their size. One of them declares its length
        // and the other is found out only while its bytes arrive.
        HttpSettings.MaxBodyBytes = 8192;
        server.Text("/ok", "fine");
        server.Text("/tampered", "tampered");
        server.Status("/missing", 404);
        server.Route("/truncated", (c, _) => DownloadClientTests.Truncated(c, 4000));
        server.Stream("/oversized", 1024 * 1024, declareLength: false);
        server.Stream("/declared", 1024 * 1024, declareLength: true);
        server.Text("/blocked", "blocked");
        server.Text("/outside", "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Save("link").EnsureFolder(), outside);
        File.WriteAllText(Save("wall").EnsureFolder(), "a file where a folder should be");

        var cells = new[]
        {
            Cell("ok"), Cell("tampered", Md5("expected")), Cell("missing"), Cell("truncated"), Cell("oversized"),
            Cell("declared"), Cell("noUrls"), Cell("outside"), Cell("blocked", Md5("blocked")),
        };
        // These indexes follow the order of the array above: 6 is noUrls, 7 is outside and 8 is
        // blocked. A cell added before them shifts all three.
        cells[6].UrlList.Clear();
        cells[7].SavePath = Path.Combine(Save("link"), "outside");
        cells[8].SavePath = Path.Combine(Save("wall"), "blocked");
        var list = Start(cells);
        RunUntil(() => allFinished == 1);
        UntilPoolRuns(0);

        // Both records are joined without removing duplicates, so a cell that reached two handlers
        // breaks the comparison just as one that reached none does.
        var ended = finished.Select(f => f.Cell).Concat(errors.Select(e => e.Cell)).Order().ToArray();
        Assert.Equal(cells.Select(c => (string)c.Param!).Order().ToArray(), ended);
        Assert.Equal(new[] { ("ok", HttpListTask.FinishState.None), ("tampered", HttpListTask.FinishState.Md5Error) },
            finished.OrderBy(f => f.Cell));
        Assert.Equal(1, allFinished);
        // TotalTask counts the cells that came to the finished handler, a failed sum included: ok
        // and tampered, 2 of 9.
        Assert.Equal(2, list.TotalTask);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.Empty(Directory.GetFiles(Http.TempPath));
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Error), m => m.StartsWith("Task::::ThreadFunc"));
    }

    [Fact]
    public void AVerifiedFileThatCannotBeMovedIntoPlace_ReachesTheErrorHandler_AndLeavesNoFile()
    {
        server.Text("/x", "payload");
        // A plain file takes the place of the parent folder. The path lies inside the data folder,
        // so it is not refused up front; the download runs and fails only at the move.
        var blocker = Save("blocked").EnsureFolder();
        File.WriteAllText(blocker, "a file where a folder should be");
        var cell = Cell("x", Md5("payload"));
        cell.SavePath = Path.Combine(blocker, "x.ab");

        var list = Start(cell);
        RunUntil(() => allFinished == 1);

        var error = Assert.Single(errors);
        Assert.Equal(("x", (int)Http.HTTPStates.MoveFileError), (error.Cell, error.State));
        Assert.Empty(finished);
        Assert.Equal(0, list.TotalTask);
        Assert.True(host.Log.Contains(" 至 " + cell.SavePath + " 失败, ", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(Http.TempPath));
    }

    [Theory]
    [InlineData("ui/main.ab", true)]
    [InlineData("../../etc/x.ab", false)]
    [InlineData("ui/../../x.ab", false)]
    [InlineData("/etc/x.ab", false)]
    [InlineData("C:/x.ab", false)]
    [InlineData("", false)]
    public void SavePathIn_KeepsABundleNameInsideItsFolder(string name, bool kept)
    {
        var folder = PathHelper.P_AssetBundlePath;
        // A refused name gives an empty string, which a list refuses in turn as a save path.
        // "ui/../../x.ab" shows that the climb counts even when the name begins inside the folder.
        var path = HttpTaskCell.SavePathIn(folder, name);

        Assert.Equal(kept ? folder + "/" + name : "", path);
    }

    [Fact]
    public void TotalSize_GrowsDuringADownload_KeepsItsBytes_AndLosesOnlyTheBytesOfAFailedOne()
    {
        var body = new string('a', 30000);
        Gated("/slow", body, sentFirst: 12000);
        server.Route("/cut", (c, _) => DownloadClientTests.Truncated(c, 10000));

        var list = Start(Cell("slow"), Cell("cut"));
        // At least 12000 rather than exactly, because bytes of the cut download may be counted in
        // until it has failed.
        RunUntil(() => list.TotalSize >= 12000 && errors.Count == 1);
        UntilPoolRuns(1);

        // The failed download's bytes (two attempts of 5000) are gone; the running one's stay.
        Assert.Equal(12000, list.TotalSize);
        Open("/slow");
        RunUntil(() => allFinished == 1);
        Assert.Equal(30000, list.TotalSize);
        // The size is read again once the pool is idle: the 12000 bytes sent first and the 18000
        // after the gate must be neither dropped nor counted twice.
        UntilPoolRuns(0);
        Assert.Equal(30000, list.TotalSize);
        Assert.Equal(1, list.TotalTask);
    }

    [Fact]
    public void Abort_CutsTheListShort_CallsNoHandler_LeavesNoFile_AndLeavesThePoolAtWork()
    {
        Gated("/held", new string('h', 40000), sentFirst: 10000);
        server.Text("/waiting", "never fetched");
        // The three held cells fill the first batch, so "waiting" has not been started when the
        // abort comes and must never be asked for.
        var cells = new[] { Cell("held"), Cell("held2"), Cell("held3"), Cell("waiting") };
        Gated("/held2", "x");
        Gated("/held3", "y");
        var list = Start(cells);
        // The held2 and held3 routes send no body byte before their gates open, so these 10000
        // bytes come from "held", which is therefore cut off in the middle of its body.
        RunUntil(() => list.TotalSize >= 10000);

        list.abort();
        // The second call must do nothing, which the single warning checked below confirms.
        list.abort();
        // The held downloads stop at once, with the server still holding them.
        RunUntil(() => Pool.Instance.CurAictiveThreadCount == 0 && Directory.GetFiles(Http.TempPath).Length == 0);
        // With no download left in the pool, nothing the server does now reaches the list.
        foreach (var gate in gates.Values)
            gate.Set();
        UntilPoolRuns(0);

        Assert.Empty(finished);
        Assert.Empty(errors);
        Assert.Equal(0, allFinished);
        Assert.Equal(0, server.Hits("/waiting"));
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m == "=============清除所有数据=====================");
        Assert.False(File.Exists(Save("held")));
        // New lists run on the same pool, so an abort may end its own downloads but not the pool.
        Assert.False(Pool.Instance.IsDisposed);

        // A new list for the same file downloads it, untouched by the aborted one.
        server.Text("/held", "fresh");
        Start(Cell("held", Md5("fresh")));
        // The aborted list left the count at 0, so reaching 1 is the work of the new list alone.
        RunUntil(() => allFinished == 1);
        Assert.Equal(("held", HttpListTask.FinishState.None), Assert.Single(finished));
        Assert.Equal("fresh", File.ReadAllText(Save("held")));
    }

    [Fact]
    public void AnAbortFromACellsHandler_EndsTheList_AndAThrowingHandlerIsLoggedWhileTheListGoesOn()
    {
        server.Text("/a", "a");
        server.Text("/b", "b");
        server.Text("/c", "c");
        var throwing = Cell("a");
        // Replaces the recording handler, so "a" leaves no entry in finished. The list's end shows
        // that the throw did not stall it.
        throwing.FinishedHandler = (_, _) => throw new InvalidOperationException("handler bug");
        Start(throwing, Cell("b"));
        RunUntil(() => allFinished == 1);
        Assert.True(host.Log.Contains("handler bug", LogLevel.Exception));
        Assert.Equal(new[] { ("b", HttpListTask.FinishState.None) }, finished);

        // Declared ahead of the handler that captures it. Handlers run only in pumped frames,
        // after Start has returned and the variable is set.
        HttpListTask? list = null;
        Gated("/d", "d");
        var aborting = Cell("c");
        aborting.FinishedHandler = (_, _) => list!.abort();
        list = Start(aborting, Cell("d"));
        RunUntil(() => host.Log.Contains("清除所有数据", LogLevel.Warning));
        // Released only after the abort, so the result of "d" has to be dropped if it still
        // arrives.
        Open("/d");
        UntilPoolRuns(0);

        // The 1 comes from the first list; the aborted one must not add to it.
        Assert.Equal(1, allFinished);
        Assert.DoesNotContain(finished, f => f.Cell == "d");
        Assert.Empty(errors);
    }

    [Fact]
    public void AListWithoutCells_EndsAtOnce()
    {
        Start();
        Assert.Equal(1, allFinished);
    }

    /// <summary>
    /// Runs frames until the pool runs just this many downloads and holds none waiting, then one more frame, which
    /// runs what the ended ones posted: after it none of them can call a handler.
    /// </summary>
    private void UntilPoolRuns(int active)
    {
        RunUntil(() => Pool.Instance.CurAictiveThreadCount == active && Pool.Instance.CurQueuingWorkCount == 0);
        host.RunFrames(1);
    }
}

internal static class PathTestExtensions
{
    /// <summary>
    /// Creates the parent folder only, never the last segment, so a file or a link can then be made
    /// under that name. It returns the path unchanged for use inside another call, and an existing
    /// folder is no error.
    /// </summary>
    public static string EnsureFolder(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
