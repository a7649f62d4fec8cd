/*
 * Drives the update run of VersionControl through an UpdateRig and checks it by its dialogs,
 * steps, recorded points, log and the requests the service received. A test prepares the client
 * with Ship, sets what the service will answer, and only then calls Start, since the run reads
 * both. It then waits for a dialog or a step, and retries by invoking the dialog's own OkCallBack.
 * xUnit builds a new instance for each test case, so rigs and their hit counts are not carried
 * from one case to the next.
 */
using System.Net;
using Zorvane.Package.Runtime;
using static Zorvane.Package.Runtime.VersionControl;

namespace OrvGame.Client.Tests.Update.Version;

/// <summary>The version request, its reply and the decision it leads to, against the version service on loopback.</summary>
public sealed class VersionCheckTests : IDisposable
{
    private readonly UpdateRig rig = new();

    private static readonly Bundle A = new("ui/a.bundle.bytes", "A one", "Default");
    private static readonly Bundle B = new("ui/b.bundle.bytes", "B one", "Default");
    /// <summary>
    /// Same path and kind as A with other content, so a manifest listing A2 differs from a client
    /// shipped with A in just this bundle.
    /// </summary>
    private static readonly Bundle A2 = A with { Content = "A two" };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The version goes into the JSON unescaped, so it must hold no quote or backslash. The only
    /// content server listed is the rig's own service, which is why manifest requests can be
    /// counted there.
    /// </summary>
    private void Reply(string version) => rig.Service.FixedReply = "{\"op\":0,\"err\":\"\",\"version\":\"" + version + "\",\"cdnlist\":[\"" + rig.Service.ContentBase + "\"]}";

    /// <summary>
    /// A count of 0 marks rows decided from the version strings alone; 1 means the manifest had to
    /// be fetched first. With server 1.1.7 and client 1.1.5, base 1.1.7 finishes without a request,
    /// while base 1.1.3 fetches the manifest and offers the download. An outcome made of digits is
    /// the error code the dialog must show.
    /// </summary>
    public static TheoryData<string, string, string, bool, string, int> Rows => new()
    {
        // server, client, base, "HotUpdate", outcome, manifest requests
        { "1.2.0", "1.1.5", "1.1.3", true, "too old", 0 },
        // Major and minor are compared before the patch is read: a patch that is no number does not hide either answer.
        { "1.2.x", "1.1.5", "1.1.3", true, "too old", 0 },
        { "1.0.x", "1.1.5", "1.1.3", true, "finish", 0 },
        { "1.x.5", "1.1.5", "1.1.3", true, "100006", 0 },
        { "1.1.5", "1.2.0", "1.1.3", true, "finish", 0 },
        { "1.1", "1.1.5", "1.1.3", true, "100005", 0 },
        { "1.1.x", "1.1.5", "1.1.3", true, "100006", 0 },
        { "1.1.-7", "1.1.5", "1.1.3", true, "100006", 0 },
        { "1.1.7", "1.1.5", "1.1.7", true, "finish", 0 },
        { "1.1.7", "1.1.5", "1.1.3", true, "download", 1 },
        { "1.1.7", "1.1.5", "1.1.3", false, "finish", 1 },
        { "1.1.5", "1.1.5", "1.1.3", true, "finish", 1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void VersionRows(string server, string client, string baseVersion, bool hotUpdate, string outcome, int manifestRequests)
    {
        UpdateRig.WriteConfig(rig.Service.VersionUrl, hotUpdate);
        rig.Ship(client, A, B);
        // Both releases exist for every row, so a count of 0 means the manifest was not asked for,
        // not that it was missing.
        rig.Publish("1.1.7", A2, B);
        rig.Publish("1.1.5", A, B);
        Reply(server);
        rig.Start(baseVersion: baseVersion);

        // Either end is accepted here, so a row that takes the wrong branch fails on the asserts
        // below instead of waiting for an end that does not come.
        rig.Until(() => rig.Dialogs.Count > 0 || rig.Vc.CurrentStep == EStep.Finish);
        Assert.Equal(manifestRequests, rig.Service.Hits(rig.ManifestUrlPath(server)));
        switch (outcome)
        {
            case "finish":
                Assert.Equal(EStep.Finish, rig.Vc.CurrentStep);
                Assert.Empty(rig.Dialogs);
                break;
            case "too old":
                var old = Assert.Single(rig.Dialogs);
                Assert.Equal(UpdateRig.Text("UPDATE_APP"), old.Content);
                Assert.Equal(UpdateRig.Text("QUIT"), old.Ok);
                Assert.False(old.HasCancel);
                // The run stays at GetVersion while the dialog is up; quitting happens only
                // through the callback invoked next.
                Assert.Equal(EStep.GetVersion, rig.Vc.CurrentStep);
                old.OkCallBack();
                Assert.True(rig.Host.Runtime.IsQuitting);
                break;
            case "download":
                var dialog = Assert.Single(rig.Dialogs);
                // The changed bundle and the newest main bundle, the unchanged one left alone.
                var size = A2.Size + UpdateRig.MainBundle("1.1.7").Size;
                Assert.Contains(Zorvane.Core.Runtime.CommTools.CountSize(size), dialog.Content);
                Assert.Equal(size, rig.Vc.Total);
                break;
            default:
                var error = Assert.Single(rig.Dialogs);
                Assert.Equal(UpdateRig.Text("GET_VERSION_FAILED") + "\n" + outcome, error.Content);
                break;
        }
        // The logged version is the shipped client's, not the base version, whichever way the row
        // ends.
        Assert.True(rig.Host.Log.Contains("当前版本号为 : " + client));
    }

    /// <summary>
    /// Each reply arrives but cannot be used: 100002 for text that is not JSON, 100003 for a
    /// version absent or empty, 100004 for a list that is empty, not an array or without an http
    /// address, 100005 for too few version parts, 100006 for a part that is no number.
    /// </summary>
    public static TheoryData<string, int> Replies => new()
    {
        { "not json at all", 100002 },
        { "{\"cdnlist\":[\"http://127.0.0.1:1/cdn\"]}", 100003 },
        { "{\"version\":\"\",\"cdnlist\":[\"http://127.0.0.1:1/cdn\"]}", 100003 },
        { "{\"version\":\"1.1.7\",\"cdnlist\":[]}", 100004 },
        { "{\"version\":\"1.1.7\",\"cdnlist\":\"http://127.0.0.1:1/cdn\"}", 100004 },
        { "{\"version\":\"1.1.7\",\"cdnlist\":[\"file:///etc\"]}", 100004 },
        { "{\"version\":\"1.1.7\",\"cdnlist\":[\"cdn\"]}", 100004 },
        { "{\"version\":\"1.1\",\"cdnlist\":[\"http://127.0.0.1:1/cdn\"]}", 100005 },
        { "{\"version\":\"1.x.7\",\"cdnlist\":[\"http://127.0.0.1:1/cdn\"]}", 100006 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void BadRepliesShowTheirCodeAndRetrySendsAgain(string reply, int code)
    {
        rig.Ship("1.1.5", A);
        rig.Service.FixedReply = reply;
        rig.Start();
        var dialog = rig.NextDialog();
        Assert.Equal(UpdateRig.Text("GET_VERSION_FAILED") + "\n" + code, dialog.Content);
        Assert.Equal((UpdateRig.Text("RETRY"), UpdateRig.Text("QUIT")), (dialog.Ok, dialog.Cancel));
        // A reply that arrives but is unusable records no GetVersionFailed point, unlike a request
        // that fails outright.
        Assert.Equal(new[] { "Game_Check_Update/GetVersion" }, rig.Points);

        dialog.OkCallBack();
        rig.NextDialog();
        // One request per try: a bad reply is not repeated by itself, so the second hit comes from
        // the retry button.
        Assert.Equal(2, rig.Service.Hits(LocalServer.Update.VersionService.VersionPath));
        Assert.True(rig.Host.Log.Contains("尝试重新获取版本号"));
    }

    [Fact]
    public void AServiceThatDoesNotAnswer_GivesTheCodeOfStateZeroAnd404_AfterThreeAttempts()
    {
        rig.Ship("1.1.5", A);
        rig.Service.NoAnswer = true;
        rig.Start();
        var dialog = rig.NextDialog();
        // The code is 110000 plus the state plus ten times the status, here 110000 + 0 + 4040 =
        // 114040.
        Assert.Equal(UpdateRig.Text("GET_VERSION_FAILED") + "\n" + (110000 + 10 * 404), dialog.Content);
        Assert.Equal(3, rig.Service.Hits(LocalServer.Update.VersionService.VersionPath));
        Assert.Equal(new[] { "Game_Check_Update/GetVersion", "Game_Check_Update/GetVersionFailed" }, rig.Points);

        dialog.OkCallBack();
        rig.NextDialog();
        // A retry gets a full set of three attempts again, so the total goes from 3 to 6.
        Assert.Equal(6, rig.Service.Hits(LocalServer.Update.VersionService.VersionPath));

        rig.Service.NoAnswer = false;
        rig.Service.VersionStatus = 500;
        dialog.OkCallBack();
        Assert.EndsWith("\n" + (110000 + 1 * 0 + 10 * 500), rig.NextDialog().Content);
    }

    [Fact]
    public void TheFormCarriesItsValuesEscaped()
    {
        rig.Ship("1.1.5", A);
        Reply("1.1.5");
        // Unescaped, this value would end the first field at its ampersand and add a second
        // groupId to the form. Escaped it is sent as a%26groupId%3D9+x.
        rig.Vc.ChannelId = "a&groupId=9 x";
        rig.Start(baseVersion: "1.1.5");
        rig.UntilStep(EStep.Finish);
        var body = rig.Service.Requests.Single(r => r.Path == LocalServer.Update.VersionService.VersionPath).Body;
        Assert.Equal("channelId=" + WebUtility.UrlEncode("a&groupId=9 x") + "&groupId=1&AppVersion=1.1.5", body);
        Assert.Equal(new[] { "a&groupId=9 x", "1", "1.1.5" },
            body.Split('&').Select(f => WebUtility.UrlDecode(f.Split('=')[1])));
    }

    [Fact]
    public void ManifestFailuresShowTheirCodes()
    {
        rig.Ship("1.1.5", A);
        Reply("1.1.7");
        rig.Start();
        // No release folder yet: every content server answers 404.
        var missing = rig.NextDialog();
        Assert.Equal(UpdateRig.Text("GET_VERSIONINFOS_FAILED") + "\n" + (210000 + 10 * 404), missing.Content);
        // The manifest request is also tried three times before the dialog appears.
        Assert.Equal(3, rig.Service.Hits(rig.ManifestUrlPath("1.1.7")));

        // A manifest without its main record cannot be installed.
        rig.PublishWith("1.1.7", UpdateRig.ManifestWith("1.1.7", false, A2), A2);
        missing.OkCallBack();
        var noMain = rig.NextDialog();
        Assert.Equal(UpdateRig.Text("GET_VERSIONINFOS_FAILED") + "\n200002", noMain.Content);
        Assert.Contains("Game_Check_Update/AnalysisVersionInfosFailed", rig.Points);
        Assert.Equal(EStep.GetUpdateInfos, rig.Vc.CurrentStep);
        Assert.True(rig.Host.Log.Contains("用户重试"));

        // A record whose path climbs out of the bundle folder makes the whole manifest unusable.
        var climbing = new Bundle("../../outside.bundle.bytes", "evil", "Default");
        rig.PublishWith("1.1.7", UpdateRig.Manifest("1.1.7", A2, climbing), A2);
        noMain.OkCallBack();
        Assert.Equal(UpdateRig.Text("GET_VERSIONINFOS_FAILED") + "\n200002", rig.NextDialog().Content);
        // The valid A2 record beside the climbing one is not fetched either: the manifest is
        // rejected before any bundle request.
        Assert.Equal(0, rig.Service.Requests.Count(r => r.Path.Contains("/AssetBundles/")));
    }

    [Fact]
    public void RunDuringARunIsRefused_AndAResetRunInAnotherLanguageNeedsBoth()
    {
        rig.Ship("1.1.5", A);
        // Without an answer the first run is still under way when the second Run is called.
        rig.Service.NoAnswer = true;
        rig.Start();
        rig.Vc.Run(ERunType.Repair);
        Assert.Equal(ERunType.Launcher, rig.Vc.CurrentRunType);
        Assert.True(rig.Host.Log.Contains("版本控制当前正在工作，请等待工作结束！"));

        rig.Vc.Reset();
        Assert.Equal((ERunType.None, EStep.None, 0L, 1L), (rig.Vc.CurrentRunType, rig.Vc.CurrentStep, rig.Vc.CurrentProgress, rig.Vc.Total));
        // Reset keeps the manifest already read; a Run without one is refused, so the later runs
        // here depend on it.
        Assert.NotNull(rig.Vc.CurrentVersionInfos);
        // The dropped run's failure arrives later and changes nothing.
        rig.Until(() => rig.Service.Hits(LocalServer.Update.VersionService.VersionPath) >= 3);
        // Waiting for the requests to end gives a late failure its chance to show a dialog;
        // checking sooner could pass too early.
        rig.UntilRequestsEnded();
        Assert.Empty(rig.Dialogs);

        Zorvane.Asset.Runtime.GameLanguage.Instance.CurrentLanguage = "English";
        rig.Vc.Run(ERunType.Launcher);
        Assert.Equal(new[] { "Default", "Launcher", "Static", "Chinese", "English" }, m_NecessaryKinds);
        rig.Vc.Reset();
        rig.Vc.Run(ERunType.Launcher);
        // Running again in the same language adds no duplicate: the five kinds stay five.
        Assert.Equal(5, m_NecessaryKinds.Count);
    }

    [Fact]
    public void ARunWithoutAManifestIsRefused()
    {
        // Start without a Ship before it leaves no manifest, so the run is turned down before any
        // version request is sent.
        rig.Start();
        Assert.Null(rig.Vc.CurrentVersionInfos);
        Assert.Equal(ERunType.None, rig.Vc.CurrentRunType);
        Assert.Equal(0, rig.Service.Hits(LocalServer.Update.VersionService.VersionPath));
    }
}
