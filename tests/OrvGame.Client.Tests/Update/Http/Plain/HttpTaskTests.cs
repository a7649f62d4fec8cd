/*
 * Runs HttpTask objects on the shared thread pool against a loopback server and checks which
 * handler gets the outcome, with which values and on which thread. A pool worker makes the
 * request, while the test thread plays the main thread: a handler runs only when RunUntil or
 * host.RunFrames pumps a frame. The two result lists are therefore filled and read on one thread
 * and need no lock. A test sets its routes, adds the task and pumps until the expected count is
 * there; several then pump a few more frames, so that a surplus callback would still show up.
 */
using Engine;
using Zorvane;
using HttpSettings = Zorvane.Core.Runtime.Http.HttpSettings;
using Pool = Zorvane.ThreadPool;

namespace OrvGame.Client.Tests.Update;

/// <summary>The request task on the real pool against a loopback server, with the main thread pumped by frames.</summary>
public sealed class HttpTaskTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// xUnit builds a new instance for each test and runs these synchronous tests on the thread
    /// that built it, so this id can be compared with the one a handler records.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string Content, int State, int Code, int Thread)> finished = new();
    private readonly List<(int State, string Message, int Code, int Thread)> errors = new();

    public void Dispose()
    {
        // The server closes first, which wakes answers still waiting on its closing token; the
        // host, whose end waits for stopped workers, comes after.
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// retryMax counts the attempts for one URL, not for the whole list. With answer false the
    /// finished handler rejects each reply, which the task treats like a failed attempt.
    /// </summary>
    private HttpTask MakeTask(IEnumerable<string> urls, int retryMax = 3, bool answer = true) => new()
    {
        UrlList = urls.ToList(),
        RetryMax = retryMax,
        FinishedHandler = (task, state, content, code) =>
        {
            // The handler receives state before content, but the tuple holds content first; the
            // expected tuples in the tests follow the tuple's order.
            finished.Add((content, state, code, Environment.CurrentManagedThreadId));
            return answer;
        },
        ErrorHandler = (task, state, message, code) =>
            errors.Add((state, message, code, Environment.CurrentManagedThreadId)),
    };

    /// <summary>
    /// The short sleep before each check gives the worker and the server threads time to get on
    /// between two frames.
    /// </summary>
    private void RunUntil(Func<bool> done) => host.RunUntil(() =>
    {
        Thread.Sleep(2);
        return done();
    }, 3000);

    /// <summary>
    /// The refused connection reaches the handlers as code 404, although no server sent that
    /// status.
    /// </summary>
    private string Closed(string path) => $"http://127.0.0.1:{LoopbackServer.ClosedPort()}{path}";

    [Fact]
    public void AFailingFirstUrl_IsTriedRetryMaxTimes_ThenTheNextUrlAnswersOnTheMainThread()
    {
        server.Status("/first", 404);
        server.Text("/second", "version 1.2.3");
        server.Text("/third", "never asked");

        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/first"), server.Url("/second"), server.Url("/third") }, retryMax: 2));
        RunUntil(() => finished.Count == 1);
        host.RunFrames(5);

        // With retryMax 2, /first fails twice, /second answers at its first attempt, and that
        // success ends the list before /third.
        Assert.Equal((2, 1, 0), (server.Hits("/first"), server.Hits("/second"), server.Hits("/third")));
        Assert.Equal(("version 1.2.3", 1, 200, mainThread), Assert.Single(finished));
        Assert.Empty(errors);
        // Each failed attempt logs its own line, even though the task succeeds in the end and the
        // error handler stays silent.
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("错误码 404")));
    }

    [Fact]
    public void WhenEveryAttemptFails_OnlyTheErrorHandlerRuns_WithTheLastAttempt()
    {
        // A 200 with an empty body counts as a failed attempt for the task, whereas the blocking
        // client reports the same answer as successful.
        server.Text("/empty", "");
        var task = MakeTask(new[] { server.Url("/empty"), Closed("/gone") });

        Pool.Instance.AddTask(task);
        RunUntil(() => errors.Count == 1);
        host.RunFrames(5);

        // Three is the default retryMax: /empty uses up its attempts before the task moves on to
        // the closed port.
        Assert.Equal(3, server.Hits("/empty"));
        Assert.Empty(finished);
        var error = Assert.Single(errors);
        // The 404 belongs to the refused connection, the last attempt; the earlier attempts at
        // /empty had status 200.
        Assert.Equal((0, 404, mainThread), (error.State, error.Code, error.Thread));
        Assert.NotEqual("", error.Message);

        // Handed to the pool again, the task starts over from the first URL.
        Pool.Instance.AddTask(task);
        RunUntil(() => errors.Count == 2);
        // Three hits from the first run and three from the second: neither the URL position nor
        // the attempt count carries over.
        Assert.Equal(6, server.Hits("/empty"));
    }

    [Fact]
    public void AFinishedHandlerAnsweringFalse_MakesTheTaskAskTheSameUrlAgain_WhileAttemptsRemain()
    {
        server.Text("/v", "reply");

        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/v"), Closed("/other") }, retryMax: 2, answer: false));
        // The wait is on errors, because the finished handler has already run for each rejected
        // reply before the task gives up.
        RunUntil(() => errors.Count == 1);

        Assert.Equal(2, server.Hits("/v"));
        // One call per reply from /v; the closed port gives no reply, so it adds none and ends the
        // task in the error handler.
        Assert.Equal(2, finished.Count);
        Assert.Equal(404, errors[0].Code);
    }

    [Fact]
    public void APost_GoesAsAFormOrAsJson_AndADownloadLandsAtItsSavePath()
    {
        server.Echo("/form");
        server.Echo("/json");
        server.Text("/file", "bundle bytes");
        var save = Path.Combine(Zorvane.Core.Runtime.PathHelper.DataPath, "AssetBundles", "x.ab");
        long progress = 0;

        Pool.Instance.AddTask(new HttpTask[]
        {
            new() { UrlList = new() { server.Url("/form") }, Param = "channelId=1&groupId=2", FinishedHandler = Collect },
            new() { UrlList = new() { server.Url("/json") }, Param = "{\"a\":1}", ParamIsJson = true, FinishedHandler = Collect },
            new() { UrlList = new() { server.Url("/file") }, SavePath = save, RunCallBack = n => Interlocked.Add(ref progress, n), FinishedHandler = Collect },
        });
        RunUntil(() => finished.Count == 3);

        // Three workers may finish in any order, so both sides are sorted. For a download the
        // content handed over is the save path, not the body.
        Assert.Equal(
            new[] { "channelId=1&groupId=2", "{\"a\":1}", save }.Order(),
            finished.Select(f => f.Content).Order());
        // ToDictionary throws on a repeated key, so this line also fails if a path was asked more
        // than once.
        var types = server.Requests.ToDictionary(r => r.Path, r => r.ContentType);
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", types["/form"]);
        Assert.Equal("application/json;charset=utf-8", types["/json"]);
        Assert.Equal("bundle bytes", File.ReadAllText(save));
        // "bundle bytes" is 12 bytes long, and the chunk sizes reported must add up to exactly
        // that.
        Assert.Equal(12, Interlocked.Read(ref progress));

        bool Collect(HttpTask task, int state, string content, int code)
        {
            finished.Add((content, state, code, Environment.CurrentManagedThreadId));
            return true;
        }
    }

    [Fact]
    public void AnEmptyUrlList_OrNoFinishedHandler_IsLoggedAndCallsNoHandler()
    {
        server.Text("/v", "reply");
        var noUrls = MakeTask(Array.Empty<string>());
        var noHandler = MakeTask(new[] { server.Url("/v") });
        // Cleared after MakeTask, which sets a handler on every task it builds.
        noHandler.FinishedHandler = null;

        Pool.Instance.AddTask(noUrls);
        Pool.Instance.AddTask(noHandler);
        RunUntil(() => host.Log.Contains("WorkRun::finishedHandler:it is null!!", LogLevel.Error)
            && host.Log.Contains("URL列表为空，请检查URL!", LogLevel.Error));
        host.RunFrames(10);

        // The missing handler is noticed only after the request was made: one hit, no retry, and
        // no call to the error handler either.
        Assert.Equal(1, server.Hits("/v"));
        Assert.Empty(finished);
        Assert.Empty(errors);
    }

    [Fact]
    public void AStoppedWorker_WaitingForTheMainThread_IsReleased_AndItsHandlerNeverRuns()
    {
        server.Text("/v", "reply");
        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/v") }));

        // No frames run, so the worker sits waiting for the main thread to take its answer.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Polls without pumping, so nothing takes work off the dispatcher; if the count is not
        // reached in ten seconds, the asserts below decide.
        while (host.Runtime.Dispatcher.Pending < 2 && DateTime.UtcNow < until)
            Thread.Sleep(5);
        // A worker waiting for the main thread still counts as active.
        Assert.Equal(1, Pool.Instance.CurAictiveThreadCount);

        Pool.Instance.Dispose();
        RunUntil(() => host.Log.Contains("Task::::ThreadFunc:::ThreadAbortException::", LogLevel.Error));
        // A handler left over in the dispatcher would run in these frames and fail the checks
        // below.
        host.RunFrames(10);

        Assert.Empty(finished);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerLargerThanTheCap_EndsInTheErrorHandler_WithoutTakingItIn(bool declared)
    {
        const long cap = 256 * 1024;
        HttpSettings.MaxBodyBytes = cap;
        server.Stream("/huge", 64L * 1024 * 1024, declared);
        // This counter covers all threads of the process, the server's included; the server adds
        // little, since it sends one 64 KiB buffer again and again.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/huge") }, retryMax: 2));
        RunUntil(() => errors.Count == 1);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        host.RunFrames(5);

        Assert.Empty(finished);
        var error = Assert.Single(errors);
        // The code stays 200 because the status line was good; state 0 marks the failure over the
        // body.
        Assert.Equal((0, 200, mainThread), (error.State, error.Code, error.Thread));
        Assert.Contains("larger than " + cap + " bytes", error.Message);
        Assert.Equal(2, server.Hits("/huge"));
        // Two attempts of 64 MiB would allocate hundreds of megabytes; a capped read stays near the cap.
        Assert.InRange(allocated, 0, 16L * 1024 * 1024);
    }

    [Fact]
    public void AnAnswerThatDeclaresMoreThanTheCap_IsRefusedOnItsLength_WithoutWaitingForItsBody()
    {
        const long cap = 256 * 1024;
        HttpSettings.MaxBodyBytes = cap;
        // A few bytes of a declared 64 MiB, and then nothing: only its declared length can end this request.
        server.DeclaredThenStalled("/declared", 64L * 1024 * 1024, "zzzz");

        // With one attempt a single refusal reaches the error handler: 67108864 declared bytes
        // against a cap of 262144.
        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/declared") }, retryMax: 1));
        RunUntil(() => errors.Count == 1);

        Assert.Empty(finished);
        var error = Assert.Single(errors);
        Assert.Equal((0, 200), (error.State, error.Code));
        Assert.Contains("larger than " + cap + " bytes", error.Message);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        // what the server or the task does, whether the answer reaches the finished handler
        { "answer", true },
        { "missing", false },
        { "closed", false },
        { "empty", false },
        { "truncated", false },
        { "oversized", false },
        { "notHttp", false },
        { "progressThrows", false },
        { "outOfMemory", false },
        { "handlerThrows", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryRequest_EndsInExactlyOneHandler(string kind, bool answered)
    {
        // Low enough for the 4096 streamed bytes of /oversized to exceed it, while "reply" fits
        // easily.
        HttpSettings.MaxBodyBytes = 1024;
        server.Text("/answer", "reply");
        server.Status("/missing", 404);
        server.Text("/empty", "");
        server.Route("/truncated", (c, _) => Download.DownloadClientTests.Truncated(c, 800));
        server.Stream("/oversized", 4096, declareLength: false);
        // Kinds without an arm of their own name their route directly. The three throwing kinds
        // use the good answer, so the failure can come only from the task's own callbacks.
        var task = MakeTask(new[]
        {
            kind switch
            {
                "closed" => Closed("/x"),
                "notHttp" => "file:///etc/hostname",
                "progressThrows" or "outOfMemory" => server.Url("/answer"),
                "handlerThrows" => server.Url("/answer"),
                _ => server.Url("/" + kind),
            },
        }, retryMax: 2);
        if (kind is "progressThrows" or "outOfMemory")
        {
            // The save path turns the request into a download, which is what makes the progress
            // callback run.
            task.SavePath = Path.Combine(Zorvane.Core.Runtime.PathHelper.DataPath, "AssetBundles", kind + ".ab");
            task.RunCallBack = _ => throw (kind == "outOfMemory" ? new OutOfMemoryException("no room") : new IOException("disk full"));
        }
        if (kind == "handlerThrows")
        {
            // The original handler is kept and called before the throw; otherwise the call would
            // not be counted and the expected (1, 0) could not be met.
            var record = task.FinishedHandler!;
            task.FinishedHandler = (t, state, content, code) =>
            {
                record(t, state, content, code);
                throw new InvalidOperationException("handler bug");
            };
        }

        Pool.Instance.AddTask(task);
        // Stops at the first handler of either kind, so that a wrong one fails the comparison
        // below instead of letting the wait run out.
        RunUntil(() => finished.Count + errors.Count > 0);
        // The task has left its worker, and the frame after runs whatever it posted: no second handler can come.
        RunUntil(() => Pool.Instance.CurAictiveThreadCount == 0);
        host.RunFrames(1);

        Assert.Equal(answered ? (1, 0) : (0, 1), (finished.Count, errors.Count));
        Assert.Equal(0, Pool.Instance.CurAictiveThreadCount);
        // The worker logs with this prefix when an exception escapes a task's step, so its absence
        // shows that the task dealt with the failure itself.
        Assert.DoesNotContain(host.Log.Messages(LogLevel.Error), m => m.StartsWith("Task::::ThreadFunc"));
    }
}
