/*
 * Builds a throwaway folder with a release tree and one file beside it, starts a VersionService on
 * the tree and asks it for versions and files. Ordinary requests go through HttpClient; paths that
 * must arrive untouched go through a bare socket. The service runs inside the test process, so the
 * tests also read its recorded requests and download peak, and set the switches that make it
 * answer wrongly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using OrvGame.LocalServer.Update;

namespace LocalServer.Tests.Update;

/// <summary>The version service over a release folder, asked over real HTTP on loopback.</summary>
public sealed class VersionServiceTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "version-service-" + Guid.NewGuid().ToString("N"));
    private readonly VersionService service;
    private readonly HttpClient http = new();

    public VersionServiceTests()
    {
        // As text 1.0.9 sorts above 1.0.10 and "notes" above both, so the right answer needs the
        // parts compared as numbers and folders that are not versions passed over.
        foreach (var version in new[] { "1.0.2", "1.0.10", "1.0.9", "notes" })
            Write("release/android/" + version + "/VersionInfos.vis", "manifest " + version);
        Write("release/android/1.0.10/AssetBundles/ui/a.bundle.bytes", "bundle a");
        // Lies beside the release folder, where a path that climbs one level out would find it.
        Write("secret.txt", "outside the release");
        service = VersionService.Start(new VersionServiceOptions { ReleaseFolder = Path.Combine(root, "release"), Log = _ => { } });
    }

    public void Dispose()
    {
        http.Dispose();
        // The service stops before its folder is deleted, so it is no longer serving files from
        // it.
        service.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (HttpStatusCode, string) Get(string path)
    {
        // Blocking on Result wraps a failed request in an AggregateException, which is why the
        // no-answer check accepts any exception type.
        using var answer = http.GetAsync(service.BaseUrl + path).Result;
        return (answer.StatusCode, answer.Content.ReadAsStringAsync().Result);
    }

    private (HttpStatusCode, string) Post(string body)
    {
        using var answer = http.PostAsync(service.VersionUrl, new StringContent(body)).Result;
        return (answer.StatusCode, answer.Content.ReadAsStringAsync().Result);
    }

    // A request line sent as it stands, so no client tidies the path first.
    private string Raw(string target)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, service.Port);
        var stream = client.GetStream();
        var request = Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: x\r\n\r\n");
        stream.Write(request);
        using var reader = new StreamReader(stream);
        // Returns only once the service closes the connection; if it kept the connection open
        // after answering, the test would hang here.
        return reader.ReadToEnd();
    }

    [Fact]
    public void TheVersionPostNamesTheHighestReleaseAndThisServicesContentBase()
    {
        var body = Post("channelId=x&groupId=1&AppVersion=1.0.0").Item2;
        // Compared as a whole string, so the order of the fields and the absence of spaces count
        // as well.
        Assert.Equal("{\"op\":0,\"err\":\"\",\"version\":\"1.0.10\",\"cdnlist\":[\"" + service.ContentBase + "\"]}", body);
        Assert.Equal("channelId=x&groupId=1&AppVersion=1.0.0", service.Requests.Single().Body);
        Assert.Equal((HttpStatusCode.OK, "manifest 1.0.10"), Get("/cdn/android/1.0.10/VersionInfos.vis"));
        Assert.Equal((HttpStatusCode.OK, "bundle a"), Get("/cdn/android/1.0.10/AssetBundles/ui/a.bundle.bytes"));
        Assert.Equal(HttpStatusCode.NotFound, Get("/cdn/android/1.0.10/AssetBundles/ui/none.bundle.bytes").Item1);
    }

    /// <summary>
    /// The rows climb with plain dots, encoded dots, encoded slashes and backslashes; the one with
    /// a double slash leaves a rooted path, which Path.Combine would take in place of the release
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/cdn/../secret.txt")]
    [InlineData("/cdn/%2e%2e/secret.txt")]
    [InlineData("/cdn/android/..%2f..%2fsecret.txt")]
    [InlineData("/cdn//etc/passwd")]
    [InlineData("/cdn/android\\..\\..\\secret.txt")]
    public void PathsNeverLeaveTheReleaseFolder(string target)
    {
        var answer = Raw(target);
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("outside the release", answer);
    }

    [Fact]
    public void TestModesChangeTheAnswers()
    {
        // The switches stay set and pile up through the test, each one overriding those before it
        // for the version post. The bundle downloads further down are still answered with NoAnswer
        // on.
        service.FixedReply = "not json";
        Assert.Equal((HttpStatusCode.OK, "not json"), Post(""));
        service.VersionStatus = 503;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, Post("").Item1);
        service.NoAnswer = true;
        Assert.ThrowsAny<Exception>(() => Post(""));

        // Spoils the first two downloads of this bundle, named relative to AssetBundles; the third
        // is whole again, hence false, false, true.
        service.CorruptBundle("ui/a.bundle.bytes", 2);
        var seen = Enumerable.Range(0, 3).Select(_ => Get("/cdn/android/1.0.10/AssetBundles/ui/a.bundle.bytes").Item2 == "bundle a").ToArray();
        Assert.Equal(new[] { false, false, true }, seen);
        // Get blocks until its answer is complete, so the three downloads never overlap.
        Assert.Equal(1, service.MostDownloadsAtOnce);
    }
}
