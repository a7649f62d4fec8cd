/*
 * Drives the blocking and the callback calls of EasyHttp against a loopback server and checks the
 * bodies sent, the results, the state left on the client and the log. A blocking call returns a
 * stream, or null on failure with the reason in Status, StatusCode and Message. An asynchronous
 * call reports through its callback, off the calling thread, and Pending falls to zero once no
 * callback can follow. The calls of a test mostly share one client, so what one call leaves behind
 * is visible after the next.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using Engine;

namespace OrvGame.Client.Tests.Update;

public sealed class EasyHttpTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    private readonly EasyHttp http = new();

    public void Dispose()
    {
        // The client goes first, while the server it talks to and the host are still there.
        http.Dispose();
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// ToArray takes the whole content whatever the position. A reader would start at the position,
    /// which a result stream has at its end, and find nothing.
    /// </summary>
    private static string Text(MemoryStream stream) => Encoding.UTF8.GetString(stream.ToArray());

    [Fact]
    public void AFormBody_KeepsTheEntryOrder_AndEncodesEachValueWhole()
    {
        server.Echo("/form");
        var map = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };

        var result = http.PostSync(new Uri(server.Url("/form")), map);

        Assert.Equal("a=1&b=2", Text(result!));
        var tricky = new Dictionary<string, string> { ["q"] = "x&y=z", ["name"] = "两 words" };
        // The & and = inside the value become %26 and %3D, so they cannot be taken for another
        // field. A space becomes + and 两 its three UTF-8 bytes.
        Assert.Equal("q=x%26y%3Dz&name=%E4%B8%A4+words", Text(http.PostSync(new Uri(server.Url("/form")), tricky)!));
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", server.Requests[0].ContentType);

        var form = new WebForm();
        form.AddField("k", "a b");
        form.AddField("n", 7);
        Assert.Equal("k=a+b&n=7", Encoding.UTF8.GetString(form.data));
    }

    [Fact]
    public void AnswersAreCopiedIntoTheResultStream_LeftAtItsEnd()
    {
        server.Text("/ok", "payload");
        server.Status("/same", 304);

        var ok = http.DownloadSync(server.Url("/ok"))!;
        Assert.Equal(EasyHttp.HTTPStates.Finished, http.Status);
        Assert.Equal(ok.Length, ok.Position);
        Assert.Equal("payload", Text(ok));

        var same = http.DownloadSync(server.Url("/same"))!;
        // The client hands out one stream and fills it anew for each call, so a result must be
        // read before the next request. After this one, "ok" is empty too.
        Assert.Same(ok, same);
        Assert.Equal(EasyHttp.HTTPStates.Finished, http.Status);
        // A 304 counts as a finished request with an empty body, not as an error.
        Assert.Equal(304, http.StatusCode);
        Assert.Equal(0, same.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerAboveTheCap_IsAFailedRequest_NeverCopiedWhole(bool declared)
    {
        // Far below the 4 MiB that the server streams. With a declared length the excess shows in
        // the header; without one it shows only as the bytes arrive.
        Zorvane.Core.Runtime.Http.HttpSettings.MaxBodyBytes = 10000;
        server.Stream("/huge", 4L * 1024 * 1024, declared);
        server.Text("/ok", "fine");

        Assert.Null(http.DownloadSync(server.Url("/huge")));

        Assert.Equal(EasyHttp.HTTPStates.Error, http.Status);
        Assert.Contains("larger than 10000 bytes", http.Message);
        // The refused answer must not spoil the client for the next request.
        Assert.Equal("fine", Text(http.DownloadSync(server.Url("/ok"))!));
    }

    [Fact]
    public void AnErrorStatus_KeepsTheErrorBodyInTheMessage_AndAFailureStaysInMessageAfterASuccess()
    {
        server.Text("/boom", "server on fire", status: 500);
        server.Text("/ok", "fine");

        Assert.Null(http.DownloadSync(server.Url("/boom")));
        Assert.Equal(EasyHttp.HTTPStates.Error, http.Status);
        // The message is built from the name of the call, the status code, the body of the error
        // answer and the address.
        var failure = $"DownloadSync:::500::server on fire--path:{server.Url("/boom")}";
        Assert.Equal(failure, http.Message);
        Assert.True(host.Log.Contains(failure, LogLevel.Error));

        Assert.NotNull(http.DownloadSync(server.Url("/ok")));
        Assert.True(http.IsSuccess);
        // A success does not clear Message, so callers have to go by Status or IsSuccess and not
        // by whether a message is there.
        Assert.Equal(failure, http.Message);
    }

    [Fact]
    public void NoAnswerInTime_GivesConnectionTimedOut_AndNoAnswerAtAllLeaves404()
    {
        // A tenth of the server's delay of 3000 ms, so the limit passes well before the answer.
        http.TimeOut = 300;
        server.Slow("/slow", 3000, "late");

        Assert.Null(http.DownloadSync(server.Url("/slow")));
        Assert.Equal(EasyHttp.HTTPStates.ConnectionTimedOut, http.Status);
        // The 404 here comes from no server: it is the code the client shows when no answer
        // arrived.
        Assert.Equal($"DownloadSync:::404::DownloadSync:::BeginGetResponse:: time out !!!--path:{server.Url("/slow")}", http.Message);

        Assert.Null(http.PostSync($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x", "{}"));
        Assert.Equal(EasyHttp.HTTPStates.Error, http.Status);
        Assert.Equal(404, http.StatusCode);
        Assert.StartsWith("PostSync:::", http.Message);
    }

    [Fact]
    public void FormBodiesAndTextAddresses_ReachThePlainLogAsSent_AndAJsonBodyDoesNot()
    {
        server.Echo("/login");
        var address = server.Url("/login?from=menu");

        // Given a Uri, the call logs only the form text; given an address as text, it logs the
        // address as well. The three calls therefore leave four lines: one, then two, then one.
        http.PostSync(new Uri(server.Url("/login")), new Dictionary<string, string> { ["a"] = "1", ["b"] = "x&y=z" });
        http.PostSync(address, new Hashtable { ["pin"] = "9876" });
        http.PostSync(server.Url("/login"), "{\"name\":\"json-body\"}");

        Assert.Equal(3, server.Hits("/login"));
        // The status lines are taken out here because they are counted separately below.
        var info = host.Log.Messages(LogLevel.Info).Where(m => !m.StartsWith("StatusCode:")).ToList();
        // The map's form text, its value encoded; then the table's address before its body; the JSON call's address.
        Assert.Equal(new[] { "a=1&b=x%26y%3Dz", address, "pin=9876", server.Url("/login") }, info);
        Assert.Equal(3, host.Log.Messages(LogLevel.Info).Count(m => m == "StatusCode:200"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("json-body"));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("")]
    [InlineData("http://[::1")]
    [InlineData("http://127.0.0.1:99999/x")]
    public void AMalformedAddress_FailsOutOfEveryCallThatTakesItAsText_BeforeAnyLogLineOrRequest(string address)
    {
        var called = 0;
        // Counts with Interlocked because a callback would come from another thread.
        void Back(MemoryStream? _, object? __) => Interlocked.Increment(ref called);
        var calls = new Action[]
        {
            () => http.DownloadSync(address),
            () => http.PostSync(address, new Hashtable { ["a"] = "1" }),
            () => http.PostSync(address, new WebForm()),
            () => http.PostSync(address, "{}"),
            () => http.PostAsync(address, new Hashtable { ["a"] = "1" }, Back, null),
            () => http.PostAsync(address, new WebForm(), Back, null),
            () => http.PostAsync(address, "{}", Back, null),
        };

        var lines = host.Log.Entries.Count;
        foreach (var call in calls)
            Assert.Throws<UriFormatException>(call);
        // The address is parsed before the client changes any state, so even the asynchronous
        // calls throw straight to the caller and never reach the callback.
        Assert.Equal(EasyHttp.HTTPStates.Initial, http.Status);
        Assert.Equal(0, http.Pending);
        Assert.Equal(0, called);
        // Not even the address a blocking post logs before it sends.
        Assert.Equal(lines, host.Log.Entries.Count);
    }

    /// <summary>
    /// On Unix a path with a leading slash parses as a file address. All three addresses therefore
    /// get past parsing and fail only because they are not http.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    public void AWellFormedAddressThatIsNotHttp_IsAFailedRequest_NotAnException(string address)
    {
        var called = 0;

        Assert.Null(http.DownloadSync(address));
        Assert.Equal(EasyHttp.HTTPStates.Error, http.Status);
        // Such a failure shows in the log alone: the call neither throws nor runs the callback.
        http.PostAsync(address, "{}", (_, _) => Interlocked.Increment(ref called), null);

        // Nothing was started that could still call back.
        Assert.Equal(0, http.Pending);
        Assert.Equal(0, called);
        Assert.True(host.Log.Contains("PostAsync:::error::", LogLevel.Error));
    }

    [Fact]
    public void PostAsync_WithoutACallback_StillSends()
    {
        server.Echo("/fire");

        http.PostAsync(server.Url("/fire"), new Hashtable { ["event"] = "start" }, null, null);

        // With no callback to wait for, the test polls the server for up to 5 seconds. If nothing
        // arrives, the assertion below fails.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (server.Hits("/fire") == 0 && DateTime.UtcNow < until)
            Thread.Sleep(10);
        Assert.Equal("event=start", Assert.Single(server.Requests).Body);
    }

    [Fact]
    public void OverlappingPostAsyncs_EachGetTheirOwnBody_OffTheMainThread()
    {
        server.Echo("/echo");
        var results = new ConcurrentDictionary<string, string?>();
        var threads = new ConcurrentBag<int>();
        using var all = new CountdownEvent(8);

        for (var i = 0; i < 8; i++)
        {
            var tag = "req" + i;
            // The tag travels as the call's own argument and also inside the body, so an answer
            // handed to the wrong callback shows up as a mismatch.
            http.PostAsync(server.Url("/echo"), "{\"n\":\"" + tag + "\"}", (stream, t) =>
            {
                results[(string)t!] = stream == null ? null : Text(stream);
                threads.Add(Environment.CurrentManagedThreadId);
                // Signalled last, so that the result and the thread are recorded before the main
                // thread reads them.
                all.Signal();
            }, tag);
        }

        Assert.True(all.Wait(TimeSpan.FromSeconds(10)));
        for (var i = 0; i < 8; i++)
            Assert.Equal("{\"n\":\"req" + i + "\"}", results["req" + i]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void AnAnswerRightAtTheTimeOut_CallsBackExactlyOnce()
    {
        http.TimeOut = 200;
        // Spread around the limit of 200 ms: 150 should answer in time, 400 should not, and those
        // close to 200 let the answer and the time-out race each other.
        var delays = new[] { 150, 180, 195, 200, 205, 210, 220, 250, 400 };
        var calls = new ConcurrentDictionary<int, int>();
        foreach (var delay in delays)
        {
            server.Slow("/d" + delay, delay, "ok");
            // The delay doubles as the tag, and a second callback for it would raise its count to
            // 2.
            http.PostAsync(server.Url("/d" + delay), "{}", (_, t) => calls.AddOrUpdate((int)t!, 1, (_, n) => n + 1), delay);
        }

        // Every request ended (its send and its one report done): no call can come after this.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (http.Pending > 0 && DateTime.UtcNow < until)
            Thread.Sleep(10);
        Assert.Equal(0, http.Pending);

        // Every delay must be there, so a request that timed out calls back as well.
        Assert.Equal(delays.Order(), calls.Keys.Order());
        Assert.All(calls.Values, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(100, false)]
    public void TheConnectionLimitPerHost_ComesFromTheHttpSettings(int limit, bool oneAfterTheOther)
    {
        // Set before a new client is built; the shared one already exists by now.
        Zorvane.Core.Runtime.Http.HttpSettings.MaxConnectionsPerServer = limit;
        // Longer than the longest hold of 10 seconds, so a held request does not turn into a
        // time-out.
        using var fresh = new EasyHttp { TimeOut = 15000 };
        // The server holds each request until a second is in with it; one after the other, a hold ends after a while.
        var hold = TimeSpan.FromMilliseconds(oneAfterTheOther ? 600 : 10000);
        int inside = 0, most = 0;
        using var together = new ManualResetEventSlim(false);
        server.Route("/held", (c, _) =>
        {
            var now = Interlocked.Increment(ref inside);
            // Two requests may update the maximum at once, and without the lock the smaller value
            // could overwrite the larger.
            lock (together)
                most = Math.Max(most, now);
            // With a limit of 100 the second arrival frees both at once. With a limit of 1 it
            // never joins the first, and each request waits out its 600 ms.
            if (now == 2)
                together.Set();
            together.Wait(hold);
            // Counted out before the answer is written, because the answer frees the connection
            // and the next request could otherwise arrive while this one still counts as inside.
            Interlocked.Decrement(ref inside);
            LoopbackServer.Write(c, 200, "ok");
        });
        using var both = new CountdownEvent(2);

        for (var i = 0; i < 2; i++)
            fresh.PostAsync(server.Url("/held"), "{}", (_, _) => both.Signal(), null);

        Assert.True(both.Wait(TimeSpan.FromSeconds(30)));
        lock (together)
            Assert.Equal(oneAfterTheOther ? 1 : 2, most);
    }
}
