/*
 * Checks the blocking HTTP client: a call returns the body, or the save path for a download, and
 * an empty string on failure, and leaves the details in Status, StatusCode and Message. The
 * loopback server answers on threads of its own, so a call may block the test thread without
 * holding up its own answer. Log lines are read back from the headless host. Downloads are
 * followed through the staging folder, where the bytes gather, to the move onto the target.
 */
using OrvGame.Storage;
using Engine;
using Zorvane.Core.Runtime;
using Http = Zorvane.Http;

namespace OrvGame.Client.Tests.Update;

/// <summary>The blocking client against a real server on loopback; the test thread is the main thread.</summary>
public sealed class HttpTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// The result properties describe the latest call on this object, so a test must read them
    /// before it makes the next one.
    /// </summary>
    private readonly Http http = new();

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// 304 counts as success with an empty result. The body text mixes in two characters of three
    /// UTF-8 bytes each, so 8 characters travel as 12 bytes and a wrong decoding would show.
    /// </summary>
    public static TheoryData<string, int, Http.HTTPStates, string, bool> Answers => new()
    {
        // route kind, status the server gives, client state, body returned, error line logged
        { "body", 200, Http.HTTPStates.Successful, "hello 世界", false },
        { "empty", 200, Http.HTTPStates.Successful, "", false },
        { "notmodified", 304, Http.HTTPStates.Successful, "", false },
        { "missing", 404, Http.HTTPStates.Error, "", true },
        { "broken", 500, Http.HTTPStates.Error, "", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Get_StatusTable(string kind, int status, Http.HTTPStates state, string body, bool errorLine)
    {
        // Only this kind carries text; the others go through Status, which sends an empty body, or
        // none at all for 304.
        if (kind == "body")
            server.Text("/x", body);
        else
            server.Status("/x", status);

        var result = http.Get(server.Url("/x"));

        Assert.Equal(body, result);
        Assert.Equal(state, http.Status);
        Assert.Equal(status, http.StatusCode);
        Assert.Equal(status is 200 or 304, http.IsSuccess);
        var errors = host.Log.Messages(LogLevel.Error);
        // The expected line is built from the client's own Message, so the logged text and the
        // property must agree.
        if (errorLine)
            Assert.Equal($"请求 {server.Url("/x")} 失败，错误码 {status}，错误信息 {http.Message}", Assert.Single(errors));
        else
            Assert.Empty(errors);
        Assert.True(host.Log.Contains("Get 请求 URL : " + server.Url("/x"), LogLevel.Info));
    }

    [Fact]
    public void AHostThatDoesNotAnswer_FailsWithStatus404AndTheFailureText()
    {
        var result = http.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");

        Assert.Equal("", result);
        Assert.Equal(Http.HTTPStates.Error, http.Status);
        // No server is there to send a status: 404 is the client's own code for a request that got
        // no answer.
        Assert.Equal(404, http.StatusCode);
        Assert.NotEqual("", http.Message);
    }

    [Fact]
    public void AnAnswerThatDoesNotBeginInTime_FailsAfterTheTimeOut()
    {
        // The answer starts two seconds after the client's limit, so only the time-out can end the
        // call first.
        server.Slow("/slow", Http.TimeOut + 2000, "late");
        // Started before the call so that the whole wait is measured; the check at the end accepts
        // a failure from 200 ms below the limit onwards.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var result = http.Get(server.Url("/slow"));

        Assert.Equal("", result);
        Assert.Equal(Http.HTTPStates.Error, http.Status);
        Assert.Equal(404, http.StatusCode);
        Assert.Contains("timed out", http.Message);
        // Not before the time-out; and not with the late answer, which the result would hold.
        Assert.True(watch.ElapsedMilliseconds >= Http.TimeOut - 200, $"failed after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void Post_SendsTheBodyWithItsContentType_AndNeverLogsTheBody()
    {
        server.Echo("/form");
        server.Echo("/json");

        // The route echoes what it received, so the returned text proves that the body arrived
        // unchanged.
        Assert.Equal("user=a&password=hunter2", http.Post(server.Url("/form"), "user=a&password=hunter2", Http.HttpPostContentType.Original));
        Assert.Equal("{\"token\":\"s3cret\"}", http.Post(server.Url("/json"), "{\"token\":\"s3cret\"}", Http.HttpPostContentType.Json));

        // Each Post blocks until its answer, and the server records a request before answering it,
        // so index 0 is the form and index 1 the JSON.
        var seen = server.Requests;
        Assert.Equal(("POST", "application/x-www-form-urlencoded;charset=utf-8"), (seen[0].Method, seen[0].ContentType));
        Assert.Equal(("POST", "application/json;charset=utf-8"), (seen[1].Method, seen[1].ContentType));
        // Searches entries of every level, not just errors.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("hunter2") || e.Message.Contains("s3cret"));
        Assert.True(host.Log.Contains("Post 请求 URL : " + server.Url("/form"), LogLevel.Info));
    }

    [Fact]
    public void Redirects_AreFollowedToHttp_ButNeverToAnotherScheme()
    {
        server.Text("/target", "arrived");
        server.Redirect("/moved", server.Url("/target"));
        server.Redirect("/sneaky", "file:///etc/hostname");

        Assert.Equal("arrived", http.Get(server.Url("/moved")));
        // A server-sent address outside http is a failed request, never a crash or a local read.
        Assert.Equal("", http.Get(server.Url("/sneaky")));
        // This is the state of the second Get; the successful one before it has been overwritten.
        Assert.Equal(Http.HTTPStates.Error, http.Status);
        Assert.NotEqual("", http.Message);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    [InlineData("")]
    public void AddressesOtherThanHttpAreRefused(string url)
    {
        Assert.Equal("", http.Get(url));
        Assert.Equal(Http.HTTPStates.Error, http.Status);
        // The same code as for a refused connection, so only the message tells the two apart.
        Assert.Equal(404, http.StatusCode);
        Assert.Contains("not an http or https address", http.Message);
    }

    [Fact]
    public void Download_WritesTheFile_ReportsEveryChunk_AndLeavesNoTemporaryFile()
    {
        // 20003 characters, all ASCII, so the byte count reported below can be compared with the
        // string's length.
        var body = new string('x', 20000) + "end";
        server.Text("/bundle", body);
        var save = Path.Combine(PathHelper.DataPath, "AssetBundles", "deep", "a.bundle");
        long reported = 0;

        // n is the size of one chunk, not a running total, hence the sum.
        var result = http.Download(server.Url("/bundle"), save, n => reported += n);

        Assert.Equal(save, result);
        Assert.Equal(Http.HTTPStates.Successful, http.Status);
        Assert.Equal(body, File.ReadAllText(save));
        Assert.Equal(body.Length, reported);
        // GetFiles throws if the folder does not exist, so this also shows that the staging folder
        // itself stays.
        Assert.Empty(Directory.GetFiles(Path.Combine(PathHelper.DataPath, Zorvane.Core.Runtime.Http.DownloadStaging.FolderName)));
    }

    [Fact]
    public void DownloadOntoAnExistingFile_FailsAtTheMove_AndKeepsTheFileThatStood()
    {
        server.Text("/bundle", "new bytes");
        var save = Path.Combine(PathHelper.DataPath, "a.bundle");
        File.WriteAllText(save, "old bytes");

        Assert.Equal("", http.Download(server.Url("/bundle"), save, null));

        Assert.Equal(Http.HTTPStates.Error, http.Status);
        Assert.Equal("old bytes", File.ReadAllText(save));
        // The download itself succeeded, so the failed move is the only error logged.
        var line = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.StartsWith("移动文件 ", line);
        Assert.Contains(" 至 " + save + " 失败, ", line);
        // A failed move must clear away the finished temporary file too, or refused downloads
        // would pile up here.
        Assert.Empty(Directory.GetFiles(Path.Combine(PathHelper.DataPath, Zorvane.Core.Runtime.Http.DownloadStaging.FolderName)));
    }

    [Fact]
    public void AStalledDownload_KeepsItsTemporaryFileInTheStagingFolder_AndNothingBesideItsTarget()
    {
        // The first progress call takes the folder listings and then lets the server send the
        // rest. The client must therefore report a part as soon as it arrives; if it waited for
        // the whole body, neither side would go on.
        var save = Path.Combine(PathHelper.DataPath, "AssetBundles", "deep", "a.bundle");

        // While the server holds the rest back, the part received lies in the staging folder alone.
        var (staged, beside, result) = server.StalledDownload((url, progress) => http.Download(url, save, progress), save, Path.Combine(PathHelper.DataPath, Zorvane.Core.Runtime.Http.DownloadStaging.FolderName));

        Assert.Equal(save, result);
        Assert.EndsWith(WholeFile.TEMP_SUFFIX, Assert.Single(staged));
        // The listing is also empty when the target's folder does not exist yet.
        Assert.Empty(beside);
        Assert.Equal("the first half, then the rest", File.ReadAllText(save));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(PathHelper.DataPath, Zorvane.Core.Runtime.Http.DownloadStaging.FolderName)));
    }

    [Fact]
    public void TwoDownloadsOfTheSameFileName_AtOnce_DoNotShareATemporaryFile()
    {
        // Each body is one repeated letter, so a single byte from the other download would break
        // the comparison.
        var bodyA = new string('a', 300000);
        var bodyB = new string('b', 300000);
        server.Text("/a", bodyA);
        server.Text("/b", bodyB);
        // Same file name, different folders: the targets cannot clash, only the temporary names in
        // the common staging folder could.
        var saveA = Path.Combine(PathHelper.DataPath, "one", "same.bundle");
        var saveB = Path.Combine(PathHelper.DataPath, "two", "same.bundle");

        var other = new Thread(() =>
        {
            // A client of its own, because the result properties belong to the object and two
            // calls at once would overwrite each other's.
            using var second = new Http();
            second.Download(server.Url("/b"), saveB, null);
        });
        other.Start();
        http.Download(server.Url("/a"), saveA, null);
        // Joining also makes sure that the second file is complete before it is read.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(bodyA, File.ReadAllText(saveA));
        Assert.Equal(bodyB, File.ReadAllText(saveB));
    }
}
