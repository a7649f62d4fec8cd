using Engine;
using Zorvane;
using Pool = Zorvane.ThreadPool;

namespace OrvGame.Client.Tests.Update;

/// <summary>The request task on the real pool against a loopback server, with the main thread pumped by frames.</summary>
public sealed class HttpTaskTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackServer server = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string Content, int State, int Code, int Thread)> finished = new();
    private readonly List<(int State, string Message, int Code, int Thread)> errors = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    private HttpTask MakeTask(IEnumerable<string> urls, int retryMax = 3, bool answer = true) => new()
    {
        UrlList = urls.ToList(),
        RetryMax = retryMax,
        FinishedHandler = (task, state, content, code) =>
        {
            finished.Add((content, state, code, Environment.CurrentManagedThreadId));
            return answer;
        },
        ErrorHandler = (task, state, message, code) =>
            errors.Add((state, message, code, Environment.CurrentManagedThreadId)),
    };

    private void RunUntil(Func<bool> done) => host.RunUntil(() =>
    {
        Thread.Sleep(2);
        return done();
    }, 3000);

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

        Assert.Equal((2, 1, 0), (server.Hits("/first"), server.Hits("/second"), server.Hits("/third")));
        Assert.Equal(("version 1.2.3", 1, 200, mainThread), Assert.Single(finished));
        Assert.Empty(errors);
        Assert.Equal(2, host.Log.Messages(LogLevel.Error).Count(m => m.Contains("错误码 404")));
    }

    [Fact]
    public void WhenEveryAttemptFails_OnlyTheErrorHandlerRuns_WithTheLastAttempt()
    {
        server.Text("/empty", "");
        var task = MakeTask(new[] { server.Url("/empty"), Closed("/gone") });

        Pool.Instance.AddTask(task);
        RunUntil(() => errors.Count == 1);
        host.RunFrames(5);

        Assert.Equal(3, server.Hits("/empty"));
        Assert.Empty(finished);
        var error = Assert.Single(errors);
        Assert.Equal((0, 404, mainThread), (error.State, error.Code, error.Thread));
        Assert.NotEqual("", error.Message);

        // Handed to the pool again, the task starts over from the first URL.
        Pool.Instance.AddTask(task);
        RunUntil(() => errors.Count == 2);
        Assert.Equal(6, server.Hits("/empty"));
    }

    [Fact]
    public void AFinishedHandlerAnsweringFalse_MakesTheTaskAskTheSameUrlAgain_WhileAttemptsRemain()
    {
        server.Text("/v", "reply");

        Pool.Instance.AddTask(MakeTask(new[] { server.Url("/v"), Closed("/other") }, retryMax: 2, answer: false));
        RunUntil(() => errors.Count == 1);

        Assert.Equal(2, server.Hits("/v"));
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

        Assert.Equal(
            new[] { "channelId=1&groupId=2", "{\"a\":1}", save }.Order(),
            finished.Select(f => f.Content).Order());
        var types = server.Requests.ToDictionary(r => r.Path, r => r.ContentType);
        Assert.Equal("application/x-www-form-urlencoded;charset=utf-8", types["/form"]);
        Assert.Equal("application/json;charset=utf-8", types["/json"]);
        Assert.Equal("bundle bytes", File.ReadAllText(save));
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
        noHandler.FinishedHandler = null;

        Pool.Instance.AddTask(noUrls);
        Pool.Instance.AddTask(noHandler);
        RunUntil(() => host.Log.Contains("WorkRun::finishedHandler:it is null!!", LogLevel.Error)
            && host.Log.Contains("URL列表为空，请检查URL!", LogLevel.Error));
        host.RunFrames(10);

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
        while (host.Runtime.Dispatcher.Pending < 2 && DateTime.UtcNow < until)
            Thread.Sleep(5);
        Assert.Equal(1, Pool.Instance.CurAictiveThreadCount);

        Pool.Instance.Dispose();
        RunUntil(() => host.Log.Contains("Task::::ThreadFunc:::ThreadAbortException::", LogLevel.Error));
        host.RunFrames(10);

        Assert.Empty(finished);
        Assert.Empty(errors);
    }
}
