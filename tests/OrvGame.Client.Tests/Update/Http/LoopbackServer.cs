using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrvGame.Client.Tests.Update;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, answering each request on a thread of its own so that a
/// slow answer does not hold the others. Routes are set by path; every request is recorded.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Seen(string Method, string Path, string Body, string? ContentType);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Action<HttpListenerContext, string>> routes = new();
    private readonly ConcurrentQueue<Seen> seen = new();
    private readonly CancellationTokenSource closing = new();
    private readonly Thread loop;
    private long sent;

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Prefixes.Clear();
            }
        }
        loop = new Thread(Accept) { IsBackground = true, Name = "loopback-http" };
        loop.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Seen> Requests => seen.ToArray();

    public int Hits(string path) => seen.Count(r => r.Path == path);

    /// <summary>Cancelled when the server closes: slow answers stop waiting.</summary>
    public CancellationToken Closing => closing.Token;

    /// <summary>Sets the answer of a path; it gets the context and the request's body, already read.</summary>
    public void Route(string path, Action<HttpListenerContext, string> answer) => routes[path] = answer;

    public void Text(string path, string body, int status = 200) => Route(path, (c, _) => Write(c, status, body));

    public void Status(string path, int status) => Route(path, (c, _) => Write(c, status, ""));

    /// <summary>Answers after a delay (of the headers); the wait ends early when the server closes.</summary>
    public void Slow(string path, int delayMs, string body) => Route(path, (c, _) =>
    {
        closing.Token.WaitHandle.WaitOne(delayMs);
        Write(c, 200, body);
    });

    public void Redirect(string path, string location) => Route(path, (c, _) =>
    {
        c.Response.StatusCode = 302;
        c.Response.RedirectLocation = location;
        c.Response.Close();
    });

    /// <summary>
    /// Answers with <paramref name="bytes"/> bytes from one reused buffer, saying the length or (chunked) not, and
    /// stops as soon as the client goes away. <see cref="Sent"/> counts what went out.
    /// </summary>
    public void Stream(string path, long bytes, bool declareLength) => Route(path, (c, _) =>
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'z');
        c.Response.StatusCode = 200;
        if (declareLength)
            c.Response.ContentLength64 = bytes;
        else
            c.Response.SendChunked = true;
        var output = c.Response.OutputStream;
        for (long left = bytes; left > 0 && !closing.IsCancellationRequested;)
        {
            var n = (int)Math.Min(chunk.Length, left);
            output.Write(chunk, 0, n);
            Interlocked.Add(ref sent, n);
            left -= n;
        }
        c.Response.Close();
    });

    /// <summary>
    /// Declares a body of <paramref name="declared"/> bytes, sends <paramref name="first"/> of it (flushed), then stalls
    /// until the server closes: a client that waits for the rest waits for ever.
    /// </summary>
    public void DeclaredThenStalled(string path, long declared, string first) => Route(path, (c, _) =>
    {
        c.Response.StatusCode = 200;
        c.Response.ContentLength64 = declared;
        c.Response.OutputStream.Write(Encoding.UTF8.GetBytes(first));
        c.Response.OutputStream.Flush();
        closing.Token.WaitHandle.WaitOne();
        c.Response.Abort();
    });

    /// <summary>
    /// Answers <paramref name="first"/> (chunked, flushed), then stalls until <paramref name="resume"/> is set or the
    /// server closes, then sends <paramref name="rest"/>.
    /// </summary>
    public void Stalled(string path, string first, string rest, ManualResetEventSlim resume) => Route(path, (c, _) =>
    {
        c.Response.StatusCode = 200;
        c.Response.SendChunked = true;
        c.Response.OutputStream.Write(Encoding.UTF8.GetBytes(first));
        c.Response.OutputStream.Flush();
        try
        {
            resume.Wait(closing.Token);
        }
        catch (OperationCanceledException)
        {
            c.Response.Abort();
            return;
        }
        c.Response.OutputStream.Write(Encoding.UTF8.GetBytes(rest));
        c.Response.Close();
    });

    /// <summary>
    /// Runs a download of a body whose second half the server holds back until the first has arrived: what the staging
    /// folder and the target's folder hold at that moment, and the download's result.
    /// </summary>
    public (string[] Staged, string[] Beside, string Result) StalledDownload(Func<string, Action<long>, string> download, string save, string staging)
    {
        using var resume = new ManualResetEventSlim();
        Stalled("/stalled", "the first half, ", "then the rest", resume);
        static string[] Entries(string folder) => Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder) : Array.Empty<string>();
        string[]? staged = null, beside = null;
        var result = download(Url("/stalled"), _ =>
        {
            if (staged != null)
                return;
            staged = Entries(staging);
            beside = Entries(Path.GetDirectoryName(save)!);
            resume.Set();
        });
        return (staged ?? Array.Empty<string>(), beside ?? Array.Empty<string>(), result);
    }

    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Answers with the request's own body.</summary>
    public void Echo(string path) => Route(path, (c, body) => Write(c, 200, body));

    public static void Write(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        if (status != 304)
        {
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
        }
        context.Response.Close();
    }

    /// <summary>A loopback port with nothing listening on it: connections are refused at once.</summary>
    public static int ClosedPort() => FreePort();

    public void Dispose()
    {
        closing.Cancel();
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static int FreePort() => Support.Loopback.FreePort();

    private void Accept()
    {
        while (!closing.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            new Thread(() => Answer(context)) { IsBackground = true }.Start();
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath;
        try
        {
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                body = reader.ReadToEnd();
            seen.Enqueue(new Seen(request.HttpMethod, path, body, request.ContentType));
            if (routes.TryGetValue(path, out var answer))
                answer(context, body);
            else
                Write(context, 404, "no route");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
