using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace OrvGame.LocalServer.Update;

/// <summary>
/// The version service and content server stand-in, over plain HTTP on loopback: the version POST at
/// "/version" answers the newest version of a release folder with this service's own content base; manifests
/// and bundles come from "RELEASE/android/VERSION/". Paths never leave the release folder. Test modes change
/// the answers while it runs.
/// </summary>
public sealed class VersionService : IDisposable
{
    public const string VersionPath = "/version";
    public const string ContentPath = "/cdn";

    public sealed record Seen(string Method, string Path, string Body);

    private readonly TcpListener listener;
    private readonly string release;
    private readonly string? fixedVersion;
    private readonly Action<string> log;
    private readonly CancellationTokenSource closing = new();
    private readonly ConcurrentQueue<Seen> seen = new();
    private readonly ConcurrentDictionary<string, int> corrupt = new(StringComparer.Ordinal);
    private readonly Thread loop;
    private int running;
    private int mostAtOnce;

    private VersionService(VersionServiceOptions options)
    {
        release = Path.GetFullPath(options.ReleaseFolder);
        fixedVersion = options.Version;
        log = options.Log ?? (line => Console.WriteLine("[version] " + line));
        listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = new Thread(Accept) { IsBackground = true, Name = "version-service" };
        loop.Start();
    }

    public static VersionService Start(VersionServiceOptions options) => new(options);

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address of the version request, for the "HotUpdateURL" setting.</summary>
    public string VersionUrl => BaseUrl + VersionPath;

    /// <summary>The content base the version reply names in its "cdnlist".</summary>
    public string ContentBase => BaseUrl + ContentPath;

    /// <summary>When set, the version request is answered with this body as it stands.</summary>
    public string? FixedReply { get; set; }

    /// <summary>When set, the version request is answered with this status and no body.</summary>
    public int? VersionStatus { get; set; }

    /// <summary>When true, the version request's connection is closed without an answer.</summary>
    public bool NoAnswer { get; set; }

    /// <summary>A pause before each 4 KiB of a bundle, to watch a download go.</summary>
    public int SlowMilliseconds { get; set; }

    /// <summary>The most bundle downloads that ran at once so far.</summary>
    public int MostDownloadsAtOnce => Volatile.Read(ref mostAtOnce);

    public IReadOnlyList<Seen> Requests => seen.ToArray();

    public int Hits(string path) => seen.Count(r => r.Path == path);

    /// <summary>The next <paramref name="times"/> downloads of the bundle come with a changed byte.</summary>
    public void CorruptBundle(string bundlePath, int times) => corrupt[bundlePath] = times;

    /// <summary>The version the service answers: the fixed one, else the highest "android/X.Y.Z" folder.</summary>
    public string NewestVersion()
    {
        if (!string.IsNullOrEmpty(fixedVersion))
            return fixedVersion;
        var platform = Path.Combine(release, "android");
        if (!Directory.Exists(platform))
            return "";
        return Directory.GetDirectories(platform).Select(Path.GetFileName).OfType<string>()
            .Select(v => (Text: v, Key: VersionKey(v))).Where(v => v.Key != null)
            .OrderBy(v => v.Key!, Comparer<int[]>.Create(CompareParts)).Select(v => v.Text).LastOrDefault() ?? "";
    }

    private static int[]? VersionKey(string text)
    {
        var parts = text.Split('.');
        var key = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out key[i]))
                return null;
        return key;
    }

    private static int CompareParts(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i])
                return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    public void Dispose()
    {
        closing.Cancel();
        listener.Stop();
        loop.Join(TimeSpan.FromSeconds(2));
    }

    private void Accept()
    {
        while (!closing.IsCancellationRequested)
        {
            System.Net.Sockets.TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            new Thread(() => Serve(client)) { IsBackground = true, Name = "version-request" }.Start();
        }
    }

    private void Serve(System.Net.Sockets.TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 10000;
                var stream = client.GetStream();
                if (!ReadRequest(stream, out var method, out var path, out var body))
                    return;
                seen.Enqueue(new Seen(method, path, body));
                Answer(stream, method, path, body);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away; nothing to tell.
            }
        }
    }

    private void Answer(NetworkStream stream, string method, string path, string body)
    {
        if (path == VersionPath)
        {
            if (NoAnswer)
                return;
            if (VersionStatus is int status)
            {
                Write(stream, status, Array.Empty<byte>());
                return;
            }
            if (method != "POST")
            {
                Write(stream, 405, Array.Empty<byte>());
                return;
            }
            var reply = FixedReply ?? "{\"op\":0,\"err\":\"\",\"version\":\"" + NewestVersion() + "\",\"cdnlist\":[\"" + ContentBase + "\"]}";
            log("version request " + body + " -> " + reply);
            Write(stream, 200, Encoding.UTF8.GetBytes(reply));
            return;
        }
        if (method != "GET" || !path.StartsWith(ContentPath + "/", StringComparison.Ordinal))
        {
            Write(stream, 404, Array.Empty<byte>());
            return;
        }
        var file = Confined(path.Substring(ContentPath.Length + 1));
        if (file == null || !File.Exists(file))
        {
            log("not found: " + path);
            Write(stream, 404, Array.Empty<byte>());
            return;
        }
        var bytes = File.ReadAllBytes(file);
        var bundle = BundleOf(path);
        if (bundle == null)
        {
            Write(stream, 200, bytes);
            return;
        }
        var now = Interlocked.Increment(ref running);
        InterlockedMax(ref mostAtOnce, now);
        try
        {
            if (bytes.Length > 0 && TakeCorruption(bundle))
            {
                log("sending a damaged copy of " + bundle);
                bytes = (byte[])bytes.Clone();
                bytes[0] ^= 0xFF;
            }
            Write(stream, 200, bytes, SlowMilliseconds);
        }
        finally
        {
            Interlocked.Decrement(ref running);
        }
    }

    // "android/V/AssetBundles/a/b.bundle.bytes" names the bundle "a/b.bundle.bytes".
    private static string? BundleOf(string path)
    {
        const string marker = "/AssetBundles/";
        var at = path.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? null : path.Substring(at + marker.Length);
    }

    private bool TakeCorruption(string bundle)
    {
        while (corrupt.TryGetValue(bundle, out var left) && left > 0)
        {
            if (corrupt.TryUpdate(bundle, left - 1, left))
                return true;
        }
        return false;
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seenValue;
        while (value > (seenValue = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seenValue) != seenValue)
        {
        }
    }

    /// <summary>The file under the release folder, or null for a path that is rooted, climbs or leaves it.</summary>
    public string? Confined(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains(':') || relative.StartsWith('/'))
            return null;
        if (relative.Split('/').Any(s => s is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(release, relative));
        return full.StartsWith(release + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static bool ReadRequest(NetworkStream stream, out string method, out string path, out string body)
    {
        method = path = body = "";
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (stream.Read(one, 0, 1) != 1 || head.Count > 16384)
                return false;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2)
            return false;
        method = first[0];
        var target = first[1];
        var query = target.IndexOf('?');
        path = Uri.UnescapeDataString(query < 0 ? target : target.Substring(0, query));
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.Substring(0, colon).Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                int.TryParse(line.Substring(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length);
        }
        if (length is < 0 or > 1 << 20)
            return false;
        var data = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = stream.Read(data, read, length - read);
            if (n <= 0)
                return false;
            read += n;
        }
        body = Encoding.UTF8.GetString(data);
        return true;
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private void Write(NetworkStream stream, int status, byte[] body, int slowMilliseconds = 0)
    {
        var reason = status switch { 200 => "OK", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Status" };
        var header = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + reason + "\r\n"
            + "Content-Type: application/octet-stream\r\nContent-Length: " + body.Length.ToString(CultureInfo.InvariantCulture)
            + "\r\nConnection: close\r\n\r\n";
        var bytes = Encoding.ASCII.GetBytes(header);
        stream.Write(bytes, 0, bytes.Length);
        const int chunk = 4096;
        for (var at = 0; at < body.Length; at += chunk)
        {
            if (slowMilliseconds > 0 && closing.Token.WaitHandle.WaitOne(slowMilliseconds))
                return;
            stream.Write(body, at, Math.Min(chunk, body.Length - at));
        }
        stream.Flush();
    }
}

/// <summary>How a version service is started.</summary>
public sealed record VersionServiceOptions
{
    /// <summary>The release folder: "android/VERSION/VersionInfos.vis" and "android/VERSION/AssetBundles/...".</summary>
    public required string ReleaseFolder { get; init; }

    /// <summary>The loopback port; 0 picks a free one (read it from <see cref="VersionService.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The version to answer; by default the highest version folder of the release.</summary>
    public string? Version { get; init; }

    public Action<string>? Log { get; init; }
}
