/*
 * Runs the client's Get and Download against a loopback server and checks the state, status code,
 * message and result they leave behind. Failures are reported through Status and Message, not
 * thrown. A download is first written to the staging folder HttpDownTmp under the data path and
 * then moved to its target, so the tests look at both places. DownloadStaging makes names for that
 * folder and recognises them again as leftovers. Each test has its own host, server and client.
 */
using OrvGame.Storage;
using System.Net;
using Engine;
using Zorvane.Core.Runtime;
using HttpSettings = Zorvane.Core.Runtime.Http.HttpSettings;
using Http = Zorvane.Core.Runtime.Http.Http;
using DownloadStaging = Zorvane.Core.Runtime.Http.DownloadStaging;

namespace OrvGame.Client.Tests.Update.Download;

/// <summary>The download client against a real server on loopback; the test thread is the main thread.</summary>
public sealed class DownloadClientTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    private readonly Http http = new();

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        host.Dispose();
    }

    private string TempFolder => Path.Combine(PathHelper.DataPath, "HttpDownTmp");

    /// <summary>
    /// The state tells how far a request got. A code of 0 means no response arrived; a 200 with
    /// GetResponseStreamError means the headers arrived but the body was not accepted. A 304 counts
    /// as success.
    /// </summary>
    public static TheoryData<string, Http.HTTPStates, int, string> Answers => new()
    {
        // what the server does, client state, status code, body returned
        { "body", Http.HTTPStates.Successful, 200, "hello 世界" },
        { "notmodified", Http.HTTPStates.Successful, 304, "" },
        { "missing", Http.HTTPStates.HttpError, 404, "" },
        { "broken", Http.HTTPStates.HttpError, 500, "" },
        { "truncated", Http.HTTPStates.GetResponseStreamError, 200, "" },
        { "closed", Http.HTTPStates.GetResponseError, 0, "" },
        { "oversized", Http.HTTPStates.GetResponseStreamError, 200, "" },
        { "declared", Http.HTTPStates.GetResponseStreamError, 200, "" },
        { "notHttp", Http.HTTPStates.GetResponseError, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Get_TellsEachKindOfFailureApart_AndWritesNoLogLine(string kind, Http.HTTPStates state, int code, string body)
    {
        Assert.Equal((Http.HTTPStates.None, 0), (http.Status, http.StatusCode));
        server.Text("/body", body);
        server.Status("/notmodified", 304);
        server.Status("/missing", 404);
        server.Status("/broken", 500);
        server.Route("/truncated", (c, _) => Truncated(c, 5000));
        // The cap lies far below the 100000 bytes streamed. Without a declared length the excess
        // shows only while reading; with one, the header already gives it away.
        HttpSettings.MaxBodyBytes = 4096;
        server.Stream("/oversized", 100000, declareLength: false);
        server.Stream("/declared", 100000, declareLength: true);
        var url = kind switch
        {
            "closed" => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x",
            "notHttp" => "file:///etc/hostname",
            _ => server.Url("/" + kind),
        };

        var result = http.Get(url);

        Assert.Equal((state, code, body), (http.Status, http.StatusCode, result));
        Assert.Equal(state is Http.HTTPStates.Successful, http.Message == "");
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Download_MovesTheWholeBodyIntoPlace_ReportingEveryChunk()
    {
        var body = new string('x', 20000);
        server.Text("/bundle", body);
        var save = Path.Combine(PathHelper.DataPath, "AssetBundles", "deep", "a.bundle");
        long reported = 0;

        // The callback receives the size of each chunk, not a running total, so the test adds the
        // values up.
        Assert.Equal(save, http.Download(server.Url("/bundle"), save, n => reported += n));

        Assert.Equal(Http.HTTPStates.Successful, http.Status);
        Assert.Equal(body, File.ReadAllText(save));
        // The body is plain ASCII, so its character count equals the number of bytes reported.
        Assert.Equal(body.Length, reported);
        Assert.Empty(Directory.GetFiles(TempFolder));
    }

    [Fact]
    public void ADownloadThatBreaksOff_OrCannotBeMoved_LeavesNoFileBehind_AndKeepsTheFileThatStood()
    {
        // The server promises 20000 bytes and sends 10000 before it drops the connection.
        server.Route("/cut", (c, _) => Truncated(c, 20000));
        server.Text("/bundle", "new bytes");
        var cut = Path.Combine(PathHelper.DataPath, "cut.bundle");
        var standing = Path.Combine(PathHelper.DataPath, "a.bundle");
        File.WriteAllText(standing, "old bytes");

        Assert.Equal("", http.Download(server.Url("/cut"), cut, null));
        Assert.Equal(Http.HTTPStates.GetResponseStreamError, http.Status);
        Assert.False(File.Exists(cut));

        // The transfer itself succeeds, but a file already stands at the target, so the move fails
        // and leaves it untouched. A caller that wants to replace a file must clear the target
        // first.
        Assert.Equal("", http.Download(server.Url("/bundle"), standing, null));
        Assert.Equal(Http.HTTPStates.MoveFileError, http.Status);
        Assert.NotEqual("", http.Message);
        Assert.Equal("old bytes", File.ReadAllText(standing));

        Assert.Empty(Directory.GetFiles(TempFolder));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void AStalledDownload_KeepsItsTemporaryFileInTheStagingFolder_AndNothingBesideItsTarget()
    {
        var save = Path.Combine(PathHelper.DataPath, "AssetBundles", "deep", "a.bundle");

        // While the server holds the rest back, the part received lies in the staging folder alone.
        var (staged, beside, result) = server.StalledDownload((url, progress) => http.Download(url, save, progress), save, TempFolder);

        Assert.Equal(save, result);
        // Exactly one staged file may exist during the stall, and it carries the temporary suffix.
        Assert.EndsWith(WholeFile.TEMP_SUFFIX, Assert.Single(staged));
        Assert.Empty(beside);
        Assert.Equal("the first half, then the rest", File.ReadAllText(save));
        Assert.Empty(Directory.GetFileSystemEntries(TempFolder));
    }

    [Theory]
    [InlineData("oversized")]
    [InlineData("outOfMemory")]
    public void ADownloadAboveTheCap_OrAnyExceptionOnTheWay_IsABrokenAnswer_AndLeavesNoFile(string kind)
    {
        HttpSettings.MaxBodyBytes = 50000;
        // The second case stays under the cap at 20000 bytes, so the exception thrown by the
        // progress callback is the only thing that can break it.
        server.Stream("/big", kind == "oversized" ? 10L * 1024 * 1024 : 20000, declareLength: false);
        var save = Path.Combine(PathHelper.DataPath, "AssetBundles", "big.bundle");
        long reported = 0;
        Action<long> progress = kind == "oversized" ? n => reported += n : _ => throw new OutOfMemoryException("no room");

        Assert.Equal("", http.Download(server.Url("/big"), save, progress));

        Assert.Equal(Http.HTTPStates.GetResponseStreamError, http.Status);
        Assert.Contains(kind == "oversized" ? "larger than 50000 bytes" : "no room", http.Message);
        // Chunks are reported only up to the cap, although the server offers 10 MB. In the
        // throwing case nothing is added and the sum stays 0.
        Assert.InRange(reported, 0, 50000);
        Assert.False(File.Exists(save));
        Assert.Empty(Directory.GetFiles(TempFolder));
    }

    [Fact]
    public void TemporaryFiles_LieInTheTempFolder_NamedByTheSavePathsHash_AndNeverRepeat()
    {
        var a = DownloadStaging.VerifyFileFor("/data/AssetBundles/a.bundle");
        var again = DownloadStaging.VerifyFileFor("/data/AssetBundles/a.bundle");
        var b = DownloadStaging.VerifyFileFor("/data/AssetBundles/b.bundle");

        Assert.Equal(PathHelper.DataPath + "/HttpDownTmp/", Http.TempPath);
        foreach (var name in new[] { a, again, b })
        {
            Assert.StartsWith(Http.TempPath, name);
            Assert.True(uint.TryParse(Path.GetFileName(name).Split('_')[0], out _));
            // The start's clean-up knows each name the staging makes.
            Assert.True(DownloadStaging.IsLeftover(Path.GetFileName(name)), name);
        }
        // The part before the underscore depends on the save path alone: equal for both a.bundle
        // names, different for b.bundle. The rest keeps all three names distinct, so two downloads
        // to one path do not share a file.
        Assert.Equal(Path.GetFileName(a).Split('_')[0], Path.GetFileName(again).Split('_')[0]);
        Assert.NotEqual(Path.GetFileName(a).Split('_')[0], Path.GetFileName(b).Split('_')[0]);
        Assert.Equal(3, new[] { a, again, b }.Distinct().Count());
    }

    /// <summary>
    /// The rejected names are near misses: a missing middle part, upper-case hex, 31 hex digits
    /// instead of 32, and a prefix that is absent or not a number. Loosening the match would make
    /// foreign files count as leftovers.
    /// </summary>
    [Theory]
    [InlineData("3141592653.77.0123456789ab.tmp", true)]
    [InlineData("3141592653_0f1e2d3c4b5a69788796a5b4c3d2e1f0.verify", true)]
    [InlineData("notes.tmp", false)]
    [InlineData("3141592653.tmp", false)]
    [InlineData("3141592653_0F1E2D3C4B5A69788796A5B4C3D2E1F0.verify", false)]
    [InlineData("3141592653_0f1e2d3c4b5a69788796a5b4c3d2e1f.verify", false)]
    [InlineData("x1_0f1e2d3c4b5a69788796a5b4c3d2e1f0.verify", false)]
    [InlineData("_0f1e2d3c4b5a69788796a5b4c3d2e1f0.verify", false)]
    [InlineData("notes.verify", false)]
    public void TheStagingFoldersLeftovers_AreOnlyTheNamesItsWritersMake(string name, bool leftover) =>
        Assert.Equal(leftover, DownloadStaging.IsLeftover(name));

    /// <summary>Promises more bytes than it sends, then drops the connection.</summary>
    internal static void Truncated(HttpListenerContext context, int promised)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentLength64 = promised;
        context.Response.OutputStream.Write(new byte[promised / 2]);
        // The flush sends the headers and the first half before the abort. Without it the
        // connection could drop before the client has seen a status, which would be a different
        // failure from a cut body.
        context.Response.OutputStream.Flush();
        context.Response.Abort();
    }
}
