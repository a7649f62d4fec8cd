/*
 * Every blocking call ends up in Request, which sends, waits for the headers, copies the body into
 * the shared stream and returns that stream, or null after recording the failure. Every PostAsync
 * overload builds a Structure and starts two rivals, the send in Complete and a one-shot timer;
 * whichever settles the Structure first makes the one report, and the other only ends its part.
 * StatusCode and Message belong to the object and not to a request, so with several requests
 * running they hold whatever was written last. The HttpClient is made on first use and serves both
 * kinds of call until Dispose.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using Zorvane;

/// <summary>
/// A small self-contained HTTP client: a blocking GET, blocking POSTs of form, JSON or raw bodies, and
/// non-blocking POSTs that report to a callback once, guarded by a one-shot timer. Blocking calls fill the
/// object's one result stream; a non-blocking call hands its callback a stream of its own, on an HTTP or timer
/// thread, never on the main thread.
/// </summary>
public class EasyHttp : IDisposable
{
    /// <summary>
    /// Written by the blocking calls alone; PostAsync leaves Status as it was. ConnectionTimedOut
    /// means that no response headers came within TimeOut, while TimedOut covers a time-out later
    /// in the body or one raised inside the client.
    /// </summary>
    public enum HTTPStates
    {
        Initial = 0,
        Processing = 1,
        Finished = 2,
        Error = 3,
        ConnectionTimedOut = 4,
        TimedOut = 5,
    }

    private const string FormContentType = "application/x-www-form-urlencoded;charset=utf-8";
    private const string JsonContentType = "application/json;charset=utf-8";

    public static readonly Encoding encoding = new UTF8Encoding(false);

    /// <summary>
    /// Milliseconds until the response headers must be there, for both kinds of call; reading the
    /// body is limited by ReadWriteTimeout instead.
    /// </summary>
    public int TimeOut = 5000;
    public int ReadWriteTimeout = 60000;
    /// <summary>
    /// Starting capacity of the result streams, not a limit. The constructor has already used it
    /// for the shared stream, so a later change reaches only the streams of non-blocking calls.
    /// </summary>
    public int BuffSize = 6144;
    /// <summary>
    /// Chunk for copying into the shared stream of the blocking calls. Non-blocking answers and
    /// error bodies take only its length and allocate their own, since they can be read on other
    /// threads at the same time.
    /// </summary>
    private readonly byte[] buffer = new byte[4096];
    public HTTPStates Status = HTTPStates.Initial;
    /// <summary>
    /// Starts at 404 and is put back to 404 by each request, so a request that never got a response
    /// reads as 404 and not as the code of the one before.
    /// </summary>
    private int statusCode = 404;
    private string message = "";
    private readonly MemoryStream ms;
    /// <summary>
    /// Guards statusCode, message and the creation of the client, because non-blocking requests
    /// touch them from HTTP threads. Each access locks by itself; reading a code and then a message
    /// is not one atomic step.
    /// </summary>
    private readonly object locker = new object();
    private HttpClient? client;
    private int pending;

    /// <summary>What travels with one non-blocking request: settled once, by its response or by its timer.</summary>
    public sealed class Structure
    {
        public HttpRequestMessage req;
        public Action<MemoryStream?, object?>? callBack;
        public object? tag;
        internal Timer? timer;
        /// <summary>
        /// Stops the send or the body read of this one request; other requests of the same client
        /// are not affected.
        /// </summary>
        internal readonly CancellationTokenSource abort = new CancellationTokenSource();
        private int settled;
        // The send, and the one report of whoever settled: the request has ended when both are done.
        private int parts = 2;

        public Structure(HttpRequestMessage req, Action<MemoryStream?, object?>? callBack, object? tag)
        {
            this.req = req;
            this.callBack = callBack;
            this.tag = tag;
        }

        /// <summary>True for the first caller only: the one path that reports this request.</summary>
        internal bool Settle()
        {
            // Exchange returns the old value, so of two threads arriving together one sees 0 and
            // wins, and the other sees 1 and must not report.
            if (Interlocked.Exchange(ref settled, 1) != 0)
                return false;
            timer?.Dispose();
            return true;
        }

        /// <summary>True for the last of the two parts to end.</summary>
        internal bool EndPart() => Interlocked.Decrement(ref parts) == 0;
    }

    public EasyHttp()
    {
        ms = new MemoryStream(BuffSize);
    }

    public int StatusCode
    {
        get { lock (locker) return statusCode; }
        set { lock (locker) statusCode = value; }
    }

    public string Message
    {
        get { lock (locker) return message; }
        set { lock (locker) message = value; }
    }

    /// <summary>
    /// Judges only the last status code: it can be true although the call returned null, when a 200
    /// arrived and its body then failed.
    /// </summary>
    public bool IsSuccess => IsSuccessCode(StatusCode);

    /// <summary>
    /// Non-blocking requests started that have not ended: their send still runs or their report has not returned.
    /// At 0 no callback of this object can come any more.
    /// </summary>
    internal int Pending => Volatile.Read(ref pending);

    // ---- Blocking calls ----

    public MemoryStream? DownloadSync(string address) => DownloadSync(ToAddress(address));

    /// <summary>
    /// A null body is what makes Request send a GET. The PostSync below turns a null body into an
    /// empty array, so it remains a POST.
    /// </summary>
    public MemoryStream? DownloadSync(Uri address) => Request(address, null, null, "DownloadSync");

    public MemoryStream? PostSync(Uri address, byte[] body, string contentType) => Request(address, body ?? Array.Empty<byte>(), contentType, "PostSync");

    public MemoryStream? PostSync(Uri address, Dictionary<string, string> param)
    {
        var body = EncodeForm(Pairs(param));
        LogBody(body);
        return PostSync(address, body, FormContentType);
    }

    public MemoryStream? PostSync(Uri address, IDictionary param)
    {
        var body = EncodeForm(Pairs(param));
        LogBody(body);
        return PostSync(address, body, FormContentType);
    }

    public MemoryStream? PostSync(string address, IDictionary param)
    {
        var uri = ToAddress(address);
        LogAddress(address);
        return PostSync(uri, param);
    }

    public MemoryStream? PostSync(string address, WebForm form)
    {
        var uri = ToAddress(address);
        LogAddress(address);
        return PostSync(uri, form.data, FormContentType);
    }

    /// <summary>
    /// The text is sent as it is, without a check that it is JSON; null becomes an empty body.
    /// </summary>
    public MemoryStream? PostSync(string address, string json)
    {
        var uri = ToAddress(address);
        LogAddress(address);
        return PostSync(uri, encoding.GetBytes(json ?? ""), JsonContentType);
    }

    // ---- Non-blocking calls ----

    public void PostAsync(Uri address, byte[] body, Action<MemoryStream?, object?>? callBack, object? tag, string contentType)
    {
        StatusCode = 404;
        if (!HttpHandlers.IsAllowed(address))
        {
            FailToOpen("not an http or https address: " + address);
            return;
        }
        Structure state;
        try
        {
            // Only building the request is guarded here. Neither the timer nor the pending count
            // exists yet, so a failure leaves nothing to undo.
            var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent(body ?? Array.Empty<byte>()) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            HttpHandlers.Prepare(request);
            state = new Structure(request, callBack, tag);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            FailToOpen(e.Message);
            return;
        }
        // The timer exists before the request starts, so an early answer always finds it to dispose.
        state.timer = new Timer(PostAsyncTimeOutCallBack, state, Timeout.Infinite, Timeout.Infinite);
        // Counted before the timer is armed and the send begins, because either may end its part
        // at once; counting later could let Pending show 0 while a callback is still to come.
        Interlocked.Increment(ref pending);
        state.timer.Change(TimeOut, Timeout.Infinite);
        // The task is not awaited: the outcome reaches the caller through callBack. The code up to
        // the first real wait, including the creation of the client, still runs on the calling
        // thread.
        _ = PostAsyncCallBack(state);
    }

    public void PostAsync(string address, WebForm form, Action<MemoryStream?, object?>? callBack, object? tag)
    {
        PostAsync(ToAddress(address), form.data, callBack, tag, FormContentType);
    }

    public void PostAsync(string address, IDictionary param, Action<MemoryStream?, object?>? callBack, object? tag)
    {
        PostAsync(ToAddress(address), EncodeForm(Pairs(param)), callBack, tag, FormContentType);
    }

    public void PostAsync(string address, string json, Action<MemoryStream?, object?>? callBack, object? tag)
    {
        PostAsync(ToAddress(address), encoding.GetBytes(json ?? ""), callBack, tag, JsonContentType);
    }

    /// <summary>
    /// A stream returned by a blocking call is this same ms, so it must be read before this.
    /// Disposing the client cancels sends that still wait for headers, and their callbacks then get
    /// null, so Pending may be above 0 for a while afterwards.
    /// </summary>
    public void Dispose()
    {
        ms.Dispose();
        client?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>"key=value" pairs in the given order, joined with "&amp;", each part form-encoded, as UTF-8.</summary>
    public static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var field in fields)
        {
            // Once a field is written the text holds at least its "=", so the length tells
            // reliably whether a separator is due. For example ("a b", "1&2") and ("c", "") give
            // "a+b=1%262&c=".
            if (text.Length > 0)
                text.Append('&');
            text.Append(WebUtility.UrlEncode(field.Key)).Append('=').Append(WebUtility.UrlEncode(field.Value));
        }
        return encoding.GetBytes(text.ToString());
    }

    // ---- Internals ----

    private HttpClient Client
    {
        get
        {
            lock (locker)
                return client ??= HttpHandlers.CreateClient(TimeOut, useProxy: false);
        }
    }

    /// <summary>
    /// Shared path of the blocking calls; returns ms or null, with the reason in Status and
    /// Message. The stream comes back positioned at its end, so a reader must rewind it, and the
    /// next successful response overwrites it. Since ms, buffer and Status are shared without a
    /// lock, blocking calls on one object must not overlap.
    /// </summary>
    private MemoryStream? Request(Uri address, byte[]? body, string? contentType, string name)
    {
        Status = HTTPStates.Processing;
        StatusCode = 404;
        var isPost = body != null;
        if (!HttpHandlers.IsAllowed(address))
        {
            Status = HTTPStates.Error;
            Message = string.Format("{0}:::{1}::{2}:{3}---path:{4}", name, "UnsupportedScheme", StatusCode, "not an http or https address", address);
            Logman.LogError(Message);
            return null;
        }

        HttpResponseMessage? response = null;
        using var abort = new CancellationTokenSource();
        try
        {
            using var request = new HttpRequestMessage(isPost ? HttpMethod.Post : HttpMethod.Get, address);
            if (isPost)
            {
                request.Content = new ByteArrayContent(body!);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            HttpHandlers.Prepare(request);

            abort.CancelAfter(TimeOut);
            try
            {
                // Returns as soon as the headers are in, which lets TimeOut cover the connection
                // and the headers only, and leaves the body to CopyBody.
                response = Client.Send(request, HttpCompletionOption.ResponseHeadersRead, abort.Token);
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                Status = HTTPStates.ConnectionTimedOut;
                Message = isPost
                    ? string.Format("PostSync:::{0}::{1}", StatusCode, "PostSync:::BeginGetResponse:: time out !!!")
                    : string.Format("DownloadSync:::{0}::{1}--path:{2}", StatusCode, "DownloadSync:::BeginGetResponse:: time out !!!", address);
                Logman.LogError(Message);
                return null;
            }
            // Disarms the header time-out; otherwise a long body that is still flowing would be
            // cut off TimeOut milliseconds after the start.
            abort.CancelAfter(Timeout.Infinite);

            StatusCode = (int)response.StatusCode;
            if (isPost)
                Logman.Log("StatusCode:" + StatusCode);

            MemoryStream? result = null;
            if (IsSuccessCode(StatusCode))
            {
                ms.Position = 0;
                CopyBody(response, ms, buffer, abort);
                // Cuts off the rest of a longer earlier body: after 5000 bytes, a new one of 1200
                // ends at position 1200 and the length becomes 1200.
                ms.SetLength(ms.Position);
                Status = HTTPStates.Finished;
                result = ms;
            }
            else
            {
                Status = HTTPStates.Error;
                // This read can fail too; the catch below then replaces Status and Message with
                // that failure.
                var text = ReadErrorBody(response, abort);
                Message = isPost
                    ? string.Format("PostSync:::{0}::{1}", StatusCode, text)
                    : string.Format("DownloadSync:::{0}::{1}--path:{2}", StatusCode, text, address);
                Logman.LogError(Message);
            }
            return result;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or TimeoutException or UriFormatException)
        {
            // A time-out may also arrive wrapped in an HttpRequestException, and it counts as one
            // only if no status code came with it. A refused connection has no such inner
            // exception and ends as Error.
            var timedOut = e is TimeoutException or OperationCanceledException
                || (e is HttpRequestException h && e.InnerException is TimeoutException or OperationCanceledException && h.StatusCode == null);
            Status = timedOut ? HTTPStates.TimedOut : HTTPStates.Error;
            Message = string.Format("{0}:::{1}::{2}:{3}---path:{4}", name, KindName(e, timedOut), StatusCode, e.Message, address);
            Logman.LogError(Message);
            abort.Cancel();
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>
    /// Owns the send's part of the request. The message is disposed only after Complete is through
    /// with it, and End runs however Complete leaves, so the pending count comes down.
    /// </summary>
    private async System.Threading.Tasks.Task PostAsyncCallBack(Structure state)
    {
        try
        {
            await Complete(state).ConfigureAwait(false);
        }
        finally
        {
            state.req.Dispose();
            End(state);
        }
    }

    private void End(Structure state)
    {
        if (state.EndPart())
            Interlocked.Decrement(ref pending);
    }

    private async System.Threading.Tasks.Task Complete(Structure state)
    {
        HttpResponseMessage? response;
        try
        {
            response = await Client.SendAsync(state.req, HttpCompletionOption.ResponseHeadersRead, state.abort.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // False means that the timer was first: its cancel is what usually ends the send here,
            // and it makes the report itself.
            if (!state.Settle())
                return;
            try
            {
                Message = "PostAsyncCallBack:::error::" + e.Message;
                Logman.LogError(Message);
                state.abort.Cancel();
                Report(state, null);
            }
            finally
            {
                End(state);
            }
            return;
        }

        using (response)
        {
            // The answer began: from here the timer has no say.
            if (!state.Settle())
                return;
            try
            {
                // Without a callback the body is not read and StatusCode is not updated; the
                // response is just disposed.
                if (state.callBack != null)
                    Report(state, ReadAnswer(state, response));
            }
            finally
            {
                End(state);
            }
        }
    }

    /// <summary>
    /// Runs after the request is settled, so a failure here has to become a null result for the
    /// callback, as the timer will no longer report. The stream belongs to the callback and, as
    /// with the blocking calls, stands at its end.
    /// </summary>
    private MemoryStream? ReadAnswer(Structure state, HttpResponseMessage response)
    {
        try
        {
            StatusCode = (int)response.StatusCode;
            if (!IsSuccessCode(StatusCode))
            {
                Message = ReadErrorBody(response, state.abort);
                return null;
            }
            var own = new MemoryStream(BuffSize);
            CopyBody(response, own, new byte[buffer.Length], state.abort);
            own.SetLength(own.Position);
            return own;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
            Message = "PostAsyncCallBack:::error::" + e.Message;
            Logman.LogError(Message);
            state.abort.Cancel();
            return null;
        }
    }

    // The callback runs on an HTTP or timer thread: what it throws is logged, not lost in the background.
    private static void Report(Structure state, MemoryStream? result)
    {
        try
        {
            state.callBack?.Invoke(result, state.tag);
        }
        catch (Exception e)
        {
            Logman.LogException(e);
        }
    }

    private void PostAsyncTimeOutCallBack(object? value)
    {
        var state = (Structure)value!;
        if (!state.Settle())
            return;
        try
        {
            // Cancelled before the report, so the send is already being stopped while the callback
            // runs. The send then fails to settle and only ends its own part.
            state.abort.Cancel();
            Report(state, null);
        }
        finally
        {
            End(state);
        }
    }

    // Copies the body; each read gives up after the read/write time-out, and a body above the cap is a failure.
    private void CopyBody(HttpResponseMessage response, MemoryStream target, byte[] chunk, CancellationTokenSource abort)
    {
        using var body = response.Content.ReadAsStream(abort.Token);
        HttpHandlers.CopyBody(response, body, target, chunk, ReadWriteTimeout, abort.Token);
    }

    private string ReadErrorBody(HttpResponseMessage response, CancellationTokenSource abort)
    {
        using var text = new MemoryStream();
        CopyBody(response, text, new byte[buffer.Length], abort);
        // GetBuffer avoids a copy but may have unused bytes after the content, hence the explicit
        // length. The text is decoded as UTF-8 whatever charset the response names.
        return encoding.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    // A malformed address fails out of the call (UriFormatException), before any log line or request state; a
    // well-formed one that is not http or https is refused by the request as a failed one.
    private static Uri ToAddress(string address) => new(address);

    /// <summary>
    /// Records a request turned down before it started, in Message and the log only; no timer runs
    /// and Pending is unchanged.
    /// </summary>
    private void FailToOpen(string reason)
    {
        Message = "PostAsync:::error::" + reason;
        Logman.LogError(Message);
    }

    private static string KindName(Exception e, bool timedOut)
    {
        if (timedOut)
            return "Timeout";
        if (e is HttpRequestException h)
            return h.HttpRequestError.ToString();
        return e.GetType().Name;
    }

    /// <summary>
    /// 304 counts as success although it carries no body, so the caller gets an empty stream and
    /// must look at StatusCode to tell it from an empty 200.
    /// </summary>
    private static bool IsSuccessCode(int code) => code == 304 || (code >= 200 && code <= 299);

    private static IEnumerable<KeyValuePair<string, string>> Pairs(Dictionary<string, string>? map)
    {
        if (map == null)
            yield break;
        foreach (var pair in map)
            yield return new KeyValuePair<string, string>(pair.Key ?? "", pair.Value ?? "");
    }

    /// <summary>
    /// Keys and values may be of any type and are written in the invariant culture, so 1.5 is sent
    /// as "1.5" on a machine that writes "1,5". A null value becomes "", and a null table gives an
    /// empty body.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> Pairs(IDictionary? table)
    {
        if (table == null)
            yield break;
        foreach (DictionaryEntry entry in table)
        {
            yield return new KeyValuePair<string, string>(
                Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "",
                Convert.ToString(entry.Value, CultureInfo.InvariantCulture) ?? "");
        }
    }

    // The form body as sent, and the address as given: nothing that calls this client posts a secret.
    private static void LogBody(byte[] body) => Logman.Log(encoding.GetString(body));

    private static void LogAddress(string address) => Logman.Log(address);
}
