/*
 * Runs VersionControl through whole hot updates, launcher checks and repairs, then judges the
 * outcome by the files on disk, the manifest in effect and the requests the version service
 * received. A test first lays out the package with Ship and the releases with Publish, sets any
 * delay, damage or fixed reply on the service, and only then calls Start. From there the client
 * advances while the rig runs frames: NextDialog waits for a dialog, the test presses a button by
 * invoking its callback, and UntilStep waits for the step that follows. Bundle fixtures are shared
 * by the tests and are not altered; variants are made as copies.
 */
using System.Text;
using Zorvane.Asset.AssetBundle;
using Zorvane.Core.Runtime;
using Zorvane.Package.Runtime;
using static Zorvane.Package.Runtime.VersionControl;

namespace OrvGame.Client.Tests.Update.Version;

/// <summary>Hot updates and repairs end to end: real downloads from the version service, real files.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own rig,
    /// release folder, dialog list and request counts.
    /// </summary>
    private readonly UpdateRig rig = new();

    // Shipped 1.1.5: two default bundles, a static one and an English one.
    private static readonly Bundle A = new("ui/a.bundle.bytes", "A one", "Default");
    private static readonly Bundle B = new("ui/b.bundle.bytes", "B one", "Default");
    private static readonly Bundle S = new("static/s.bundle.bytes", "S one", "Static");
    private static readonly Bundle E = new("lang/english.bundle.bytes", "E one", "English");

    // Released 1.1.7: A and S changed, C and D new, B the same, E changed but not needed in Chinese.
    private static readonly Bundle A2 = A with { Content = "A two, longer" };
    /// <summary>
    /// Copying with a new Content keeps the path and kinds, while Md5 and Size follow the new
    /// content, which is what makes it a changed version of the same bundle.
    /// </summary>
    private static readonly Bundle S2 = S with { Content = "S two" };
    private static readonly Bundle C = new("ui/c.bundle.bytes", "C new", "Default");
    private static readonly Bundle D = new("ui/sub/d.bundle.bytes", "D new bundle", "Launcher");
    private static readonly Bundle E2 = E with { Content = "E two" };
    /// <summary>
    /// The content is built from the version string, so this equals the main bundle that
    /// PublishWith adds to the 1.1.7 release by itself.
    /// </summary>
    private static readonly Bundle Main = UpdateRig.MainBundle("1.1.7");

    /// <summary>
    /// What a 1.1.5 client in Chinese must download to reach 1.1.7. Static fields are initialized
    /// in textual order, so this array has to stay below the bundles it lists, or it would hold
    /// nulls.
    /// </summary>
    private static readonly Bundle[] Fetched = { A2, S2, C, D, Main };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Sets up the usual case: a 1.1.5 package, with both 1.1.5 and 1.1.7 on the content server. It
    /// must run before Start, and a test may then damage or delete single files.
    /// </summary>
    private void ShipAndPublish()
    {
        rig.Ship("1.1.5", A, B, S, E);
        rig.Publish("1.1.5", A, B, S, E);
        rig.Publish("1.1.7", A2, B, S2, C, D, E2);
    }

    /// <summary>
    /// Reads the file anew on each call, so a test sees what was really written and not the object
    /// the client holds in memory.
    /// </summary>
    private VersionInfos InEffect() => VersionInfos.GetVersionInfos(ManifestInEffectPath, true)!;

    /// <summary>
    /// Counts by path within release 1.1.7, so A and A2 give the same number. Requests to the 1.1.5
    /// release are not included and need Service.Hits with their own URL path.
    /// </summary>
    private int BundleHits(Bundle b) => rig.Service.Hits(rig.BundleUrlPath("1.1.7", b.Path));

    [Fact]
    public void AHotUpdate_DownloadsTheChangedBundlesThreeAtATime_InstallsThem_AndAsksForARestart()
    {
        ShipAndPublish();
        // The delay makes downloads overlap; with instant replies the lower bound of 2 downloads
        // at once, checked below, might not be reached.
        rig.Service.SlowMilliseconds = 30;
        rig.Start();

        var ask = rig.NextDialog();
        // 13 + 5 + 5 + 12 + 20 = 55 bytes: the main bundle counts towards the total, while the
        // unchanged B and the unneeded E2 do not.
        var size = Fetched.Sum(b => b.Size);
        Assert.Equal(string.Format(UpdateRig.Text("DOWNLOAD_TIPS"), UpdateRig.Text("WIFI_NETWORK"), CommTools.CountSize(size)), ask.Content);
        Assert.Equal((UpdateRig.Text("UPDATE"), UpdateRig.Text("QUIT")), (ask.Ok, ask.Cancel));
        Assert.Equal((EStep.Download, size), (rig.Vc.CurrentStep, rig.Vc.Total));
        ask.OkCallBack();
        rig.UntilStep(EStep.Reboot);

        Assert.InRange(rig.Service.MostDownloadsAtOnce, 2, 3);
        foreach (var b in Fetched)
            Assert.Equal(1, BundleHits(b));
        // Hit counts cannot be negative, so a sum of zero proves that neither bundle was
        // requested.
        Assert.Equal(0, BundleHits(B) + BundleHits(E2));
        foreach (var b in new[] { A2, S2, C, D })
            Assert.Equal(b.Content, File.ReadAllText(UpdateRig.Installed(b.Path)));
        Assert.False(Directory.Exists(m_TempDir));

        // Only what was fetched is merged: the English bundle keeps its old record, to be fetched when needed.
        var merged = InEffect();
        Assert.Equal("1.1.7", merged.Version);
        Assert.Equal(Main.Md5, merged.MainAssetBundle!.MD5);
        // Expected hashes stand in the order of the paths A, B, S, E, C, D. The fourth is E.Md5
        // and not E2.Md5, because the English bundle was not fetched.
        Assert.Equal(new[] { A2.Md5, B.Md5, S2.Md5, E.Md5, C.Md5, D.Md5 },
            new[] { A, B, S, E, C, D }.Select(b => merged.PathMap[b.Path].MD5));
        Assert.Equal(ABInPackageState.Add, merged.PathMap[C.Path].InPackage);
        // Tested as a bit because other flags may be set beside Change, whereas the new bundle
        // above must carry exactly Add.
        Assert.True((merged.PathMap[A.Path].InPackage & ABInPackageState.Change) != 0);

        // The whole list is compared, so a missing, repeated or reordered point fails. The part
        // after the slash is the extraMsg that the rig's listener appends.
        Assert.Equal(new[]
        {
            "Game_Check_Update/GetVersion", "Game_Check_Update/GetVersionInfos", "Game_Check_Update/CheckAssets",
            "Game_Start_Update", "Game_End_Update",
        }, rig.Points);
        Assert.Equal("1.1.7", rig.Vc.CurrentVersionInfos!.Version);
    }

    /// <summary>
    /// Waiting files are named by MD5 alone, so two paths with equal content share one waiting
    /// file. Installing the first must therefore leave the file available for the second.
    /// </summary>
    [Fact]
    public void TwoNewBundlesOfEqualContent_AreFetchedOnce_AndBothInstalledFromTheOneWaitingFile()
    {
        var twin = C with { Path = "ui/twin.bundle.bytes" };
        Assert.Equal(C.Md5, twin.Md5);
        rig.Ship("1.1.5", A, B, S, E);
        rig.Publish("1.1.5", A, B, S, E);
        rig.Publish("1.1.7", A, B, S, C, twin, E);
        rig.Start();

        rig.NextDialog().OkCallBack();
        rig.UntilStep(EStep.Reboot);

        // Either path may be the one requested, so only the sum is fixed.
        Assert.Equal(1, BundleHits(C) + BundleHits(twin));
        Assert.Equal(C.Content, File.ReadAllText(UpdateRig.Installed(C.Path)));
        Assert.Equal(C.Content, File.ReadAllText(UpdateRig.Installed(twin.Path)));
        Assert.Equal(C.Md5, InEffect().PathMap[twin.Path].MD5);
    }

    [Fact]
    public void ACorruptBundle_IsNamedInTheDownloadAgainDialog_AndRetryFetchesItAlone()
    {
        ShipAndPublish();
        rig.Service.CorruptBundle(C.Path, 1);
        rig.Start();
        rig.NextDialog().OkCallBack();

        var again = rig.NextDialog();
        Assert.Equal(string.Format(UpdateRig.Text("REDOWNLOAD_TIPS"), 1, CommTools.CountSize(C.Size), UpdateRig.Text("WIFI_NETWORK")), again.Content);
        Assert.Equal((UpdateRig.Text("RETRY"), UpdateRig.Text("QUIT")), (again.Ok, again.Cancel));
        // The total shrinks from 55 bytes to the 5 of C, since the other four bundles are already
        // waiting and verified.
        Assert.Equal(C.Size, rig.Vc.Total);
        // The manifest must not be written while a bundle is lacking, or the client would take
        // itself for 1.1.7 without C.
        Assert.False(File.Exists(ManifestInEffectPath));
        // Each attempt of the list is counted: a damaged copy is fetched once per attempt.
        var firstPass = BundleHits(C);
        again.OkCallBack();
        rig.UntilStep(EStep.Reboot);
        Assert.Equal(firstPass + 1, BundleHits(C));
        // Still one hit each after the retry: the good downloads of the first pass were kept and
        // reused.
        foreach (var b in new[] { A2, S2, D, Main })
            Assert.Equal(1, BundleHits(b));
        Assert.Equal(C.Content, File.ReadAllText(UpdateRig.Installed(C.Path)));
    }

    [Fact]
    public void AManifestThatCannotBeWritten_LeavesTheUpdateUninstalled_AsksNoRestart_AndTellsThePlayer()
    {
        ShipAndPublish();
        rig.Start();
        // Something the manifest cannot be renamed over stands at its path.
        Directory.CreateDirectory(ManifestInEffectPath);
        rig.NextDialog().OkCallBack();

        var failed = rig.NextDialog();
        // The message ends with the reason: a folder stands where VersionInfos.vis belongs.
        Assert.Equal(INSTALL_FAILED + "“VersionInfos.vis”的位置上是一个文件夹", failed.Content);
        Assert.Equal((UpdateRig.Text("RETRY"), UpdateRig.Text("QUIT")), (failed.Ok, failed.Cancel));
        // The step stays at MoveFile, so Retry can resume from the waiting files once the obstacle
        // is gone.
        Assert.Equal(EStep.MoveFile, rig.Vc.CurrentStep);
        Assert.DoesNotContain("Game_End_Update", rig.Points);
        Assert.True(Directory.Exists(ManifestInEffectPath));
        // The waiting files stay for the retry.
        Assert.True(File.Exists(UpdateRig.Waiting(C)));

        // Without the recursive flag this throws on a folder that is not empty, so it also shows
        // that nothing was written into it.
        Directory.Delete(ManifestInEffectPath);
        failed.OkCallBack();
        rig.UntilStep(EStep.Reboot);
        Assert.Equal("1.1.7", InEffect().Version);
        Assert.False(Directory.Exists(m_TempDir));
    }

    [Fact]
    public void AnUpdateThePlayerQuitsAfterADamagedBundle_LeavesNoVerifiedDownloadWaiting()
    {
        ShipAndPublish();
        rig.Service.CorruptBundle(C.Path, 5);
        rig.Start();
        rig.NextDialog().OkCallBack();

        var again = rig.NextDialog();
        Assert.Equal(UpdateRig.Text("QUIT"), again.Cancel);
        // Checked before quitting, so that the missing folder below proves a removal and not that
        // nothing had been downloaded.
        Assert.True(File.Exists(UpdateRig.Waiting(A2)));
        again.CancelCallBack!();

        Assert.False(Directory.Exists(m_TempDir));
        Assert.False(File.Exists(ManifestInEffectPath));
    }

    [Fact]
    public void WaitingFiles_AreReusedWhenSound_AndFetchedAgainWhenNot()
    {
        ShipAndPublish();
        UpdateRig.WriteFile(UpdateRig.Waiting(C), C.Bytes);
        // The file bears D's MD5 as its name but holds other bytes, so only a check of the content
        // can reject it.
        UpdateRig.WriteFile(UpdateRig.Waiting(D), Encoding.UTF8.GetBytes("half of D"));
        rig.Start();
        var ask = rig.NextDialog();
        // 55 - 5 = 50 bytes: the sound C is left out, and D counts with its full 12 bytes because
        // the partial file is not resumed.
        Assert.Equal(Fetched.Where(b => b != C).Sum(b => b.Size), rig.Vc.Total);
        ask.OkCallBack();
        rig.UntilStep(EStep.Reboot);
        Assert.Equal(0, BundleHits(C));
        Assert.Equal(1, BundleHits(D));
        Assert.Equal(C.Content, File.ReadAllText(UpdateRig.Installed(C.Path)));
        Assert.Equal(D.Content, File.ReadAllText(UpdateRig.Installed(D.Path)));
    }

    /// <summary>
    /// Covers the gap between the check at the start of the run and the move: with false the
    /// waiting file is deleted in that gap, with true it is overwritten. Both must end in the same
    /// dialog and log line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitingFileRemovedOrAlteredBeforeTheMove_DeletesNothing_AndIsFetchedAgain(bool altered)
    {
        ShipAndPublish();
        // A bundle downloaded by an earlier update stands installed and must survive a failed move.
        UpdateRig.WriteFile(UpdateRig.Installed(A.Path), A.Bytes);
        UpdateRig.WriteFile(UpdateRig.Waiting(C), C.Bytes);
        rig.Start();
        var ask = rig.NextDialog();
        // Verified when the run began, it is gone or no longer what its name says when the move comes.
        if (altered)
            UpdateRig.WriteFile(UpdateRig.Waiting(C), Encoding.UTF8.GetBytes("C, damaged"));
        else
            File.Delete(UpdateRig.Waiting(C));
        ask.OkCallBack();

        var again = rig.NextDialog();
        Assert.StartsWith(string.Format(UpdateRig.Text("REDOWNLOAD_TIPS"), 1, CommTools.CountSize(C.Size), UpdateRig.Text("WIFI_NETWORK")), again.Content);
        // Still the old content although A2 has been downloaded: one unusable waiting file must
        // not cost the player a bundle already installed.
        Assert.Equal(A.Content, File.ReadAllText(UpdateRig.Installed(A.Path)));
        Assert.False(File.Exists(UpdateRig.Installed(C.Path)));
        Assert.False(File.Exists(ManifestInEffectPath));
        Assert.True(rig.Host.Log.Contains("下载的文件不存在,文件名:" + C.Path));

        again.OkCallBack();
        rig.UntilStep(EStep.Reboot);
        // The single request comes from the retry, as the first pass relied on the waiting file
        // and did not ask for C.
        Assert.Equal(1, BundleHits(C));
        Assert.Equal(A2.Content, File.ReadAllText(UpdateRig.Installed(A.Path)));
    }

    [Fact]
    public void ALauncherRun_FindsABundleDeletedFromBothFolders_AndFetchesItFromTheBaseVersion()
    {
        ShipAndPublish();
        File.Delete(Path.Combine(PathHelper.S_AssetBundlePath, B.Path));
        File.Delete(Path.Combine(PathHelper.S_AssetBundlePath, E.Path));
        // Fixes the service's answer at 1.1.5, so the newer 1.1.7 release is not offered and the
        // run only looks for missing files.
        rig.Service.FixedReply = "{\"version\":\"1.1.5\",\"cdnlist\":[\"" + rig.Service.ContentBase + "\"]}";
        rig.Start(ERunType.LauncherWithLogout, baseVersion: "1.1.5");

        var ask = rig.NextDialog();
        // The English bundle is not needed in a Chinese client.
        Assert.Equal(B.Size, rig.Vc.Total);
        Assert.True(rig.Host.Log.Contains("缺少 1 个资源"));
        ask.OkCallBack();
        rig.UntilStep(EStep.Finish);
        // BundleHits looks at 1.1.7 only, so the 1.1.5 path is asked for directly.
        Assert.Equal(1, rig.Service.Hits(rig.BundleUrlPath("1.1.5", B.Path)));
        Assert.Equal(B.Content, File.ReadAllText(UpdateRig.Installed(B.Path)));
    }

    [Fact]
    public void ABundleMarkedDeletedWithANegativeSize_IsRemovedWithoutADownload_AndNeverCountsAsMissing()
    {
        rig.Ship("1.1.5", A, B);
        rig.Publish("1.1.5", A, B);
        // The manifest lists A2 and a record for B with an empty MD5 and size -1; only A2 and the
        // main bundle are put on the server.
        rig.PublishWith("1.1.7", UpdateRig.ManifestDeleting("1.1.7", B, -1, A2), A2);
        // An earlier update installed B; the release removes it.
        UpdateRig.WriteFile(UpdateRig.Installed(B.Path), B.Bytes);
        rig.Start();

        var ask = rig.NextDialog();
        // 13 + 20 = 33 bytes; adding the size of -1 for B would give 32.
        Assert.Equal(A2.Size + Main.Size, rig.Vc.Total);
        ask.OkCallBack();
        rig.UntilStep(EStep.Reboot);
        Assert.DoesNotContain(rig.Service.Requests, r => r.Path.EndsWith("/" + B.Path));
        Assert.False(File.Exists(UpdateRig.Installed(B.Path)));
        var merged = InEffect();
        Assert.Equal(-1, merged.PathMap[B.Path].BundleSize);
        Assert.True((merged.PathMap[B.Path].InPackage & ABInPackageState.Delete) != 0);

        // With the shipped copy gone as well, the bundle is still not missing: the next run has nothing to fetch.
        File.Delete(Path.Combine(PathHelper.S_AssetBundlePath, B.Path));
        // Null, not an empty list, is the answer when nothing is missing.
        Assert.Null(merged.GetMissingAssetsByKinds(new List<string> { "Default" }));
        rig.Vc.Reset();
        rig.Service.FixedReply = "{\"version\":\"1.1.7\",\"cdnlist\":[\"" + rig.Service.ContentBase + "\"]}";
        // Remembers how many requests the first run made, so the last check can skip them and look
        // at the second run alone.
        var requests = rig.Service.Requests.Count;
        rig.Start(ERunType.LauncherWithLogout, baseVersion: "1.1.7");
        rig.UntilStep(EStep.Finish);
        Assert.Empty(rig.Dialogs);
        Assert.True(rig.Host.Log.Contains("没有资源需要下载！"));
        Assert.DoesNotContain(rig.Service.Requests.Skip(requests), r => r.Path.Contains("/AssetBundles/"));
    }

    [Fact]
    public void ResetMidDownload_StopsTheList_AndItsLateHandlersChangeNothing()
    {
        ShipAndPublish();
        // Long enough for downloads to be still under way when Reset is called.
        rig.Service.SlowMilliseconds = 200;
        rig.Start();
        rig.NextDialog().OkCallBack();
        rig.Until(() => rig.Service.Requests.Any(r => r.Path.Contains("/AssetBundles/")));
        rig.Vc.Reset();
        Assert.Equal((ERunType.None, EStep.None), (rig.Vc.CurrentRunType, rig.Vc.CurrentStep));
        // Waits until the pool is idle and runs one more frame, so late handlers have had their
        // turn; checking earlier could pass before they arrive.
        rig.UntilRequestsEnded();
        Assert.Equal(EStep.None, rig.Vc.CurrentStep);
        Assert.Empty(rig.Dialogs);
        Assert.False(File.Exists(ManifestInEffectPath));
        Assert.DoesNotContain("Game_End_Update", rig.Points);

        // A new run goes the whole way.
        rig.Service.SlowMilliseconds = 0;
        rig.Vc.Run(ERunType.Launcher);
        rig.NextDialog().OkCallBack();
        rig.UntilStep(EStep.Reboot);
    }

    [Fact]
    public void ARepairRun_ScansTwentyRecordsAFrame_SparesAHotUpdatedFile_AndRepairsTheDamagedOne()
    {
        var many = Enumerable.Range(0, 45).Select(i => new Bundle($"pack/b{i:00}.bundle.bytes", "bundle " + i, "Default")).ToArray();
        rig.Ship("1.1.5", many);
        rig.Publish("1.1.5", many);
        foreach (var b in many)
            UpdateRig.WriteFile(UpdateRig.Installed(b.Path), b.Bytes);
        // b03 was hot-updated: its file matches the manifest in effect, not the shipped one.
        var hot = many[3] with { Content = "hot updated 3" };
        // The manifest in effect differs from the shipped one in the record of b03 only. Comparing
        // against the shipped manifest would wrongly count that file as damaged.
        File.WriteAllText(ManifestInEffectPath, UpdateRig.Manifest("1.1.5", many.Select(b => b == many[3] ? hot : b).ToArray()));
        UpdateRig.WriteFile(UpdateRig.Installed(hot.Path), hot.Bytes);
        UpdateRig.WriteFile(UpdateRig.Installed(many[40].Path), Encoding.UTF8.GetBytes("damaged"));
        rig.Service.FixedReply = "{\"version\":\"1.1.5\",\"cdnlist\":[\"" + rig.Service.ContentBase + "\"]}";
        // Kept to show that the scan leaves the manifest untouched until the player agrees to the
        // repair.
        var before = File.ReadAllText(ManifestInEffectPath);
        rig.Start(ERunType.Repair, baseVersion: "1.1.5");

        rig.UntilStep(EStep.CheckAssets);
        Assert.Equal(45, rig.Vc.Total);
        var seen = new List<long> { rig.Vc.CurrentProgress };
        while (rig.Vc.CurrentStep == EStep.CheckAssets)
        {
            rig.Host.RunFrame();
            // -1 marks the frame in which the scan ended. With 45 records the progress reads 20,
            // then 40, and the last 5 are done in the frame that leaves CheckAssets, so 45 is not
            // seen.
            seen.Add(rig.Vc.CurrentStep == EStep.CheckAssets ? rig.Vc.CurrentProgress : -1);
        }
        // The frame that starts the scan may already run its first part.
        Assert.Equal(new long[] { 20, 40, -1 }, seen.SkipWhile(p => p == 0));

        var ask = rig.NextDialog();
        Assert.Equal(string.Format(UpdateRig.Text("REPAIR_ASSETS_TIPS"), 1, CommTools.CountSize(many[40].Size), UpdateRig.Text("WIFI_NETWORK")), ask.Content);
        Assert.Equal((UpdateRig.Text("UPDATE"), UpdateRig.Text("CANCEL")), (ask.Ok, ask.Cancel));
        Assert.Equal(before, File.ReadAllText(ManifestInEffectPath));
        ask.OkCallBack();
        rig.UntilStep(EStep.Finish);
        Assert.Equal(many[40].Content, File.ReadAllText(UpdateRig.Installed(many[40].Path)));
        // Counts requests for bundles of whatever version: b40 alone, with neither b03 nor the
        // main bundle.
        Assert.Equal(1, rig.Service.Requests.Count(r => r.Path.Contains("/AssetBundles/")));
        Assert.Equal((many[40].Md5, hot.Md5, many[4].Md5),
            (InEffect().PathMap[many[40].Path].MD5, InEffect().PathMap[hot.Path].MD5, InEffect().PathMap[many[4].Path].MD5));
    }

    [Fact]
    public void ARepairRunWithNothingMissing_WritesNothing_AndItsCancelResets()
    {
        rig.Ship("1.1.5", A, B);
        rig.Publish("1.1.5", A, B);
        // Only A has an installed copy; B exists just in the package, and that is enough for it
        // not to count as missing.
        UpdateRig.WriteFile(UpdateRig.Installed(A.Path), A.Bytes);
        rig.Service.FixedReply = "{\"version\":\"1.1.5\",\"cdnlist\":[\"" + rig.Service.ContentBase + "\"]}";
        rig.Start(ERunType.Repair, baseVersion: "1.1.5");
        rig.UntilStep(EStep.Finish);
        Assert.False(File.Exists(ManifestInEffectPath));
        Assert.True(rig.Host.Log.Contains("没有资源需要下载！"));

        rig.Vc.Reset();
        UpdateRig.WriteFile(UpdateRig.Installed(A.Path), Encoding.UTF8.GetBytes("damaged"));
        rig.Vc.Run(ERunType.Repair);
        var ask = rig.NextDialog();
        // Cancelling a repair must leave the same None state as Reset does, with no manifest
        // written.
        ask.CancelCallBack!();
        Assert.Equal((ERunType.None, EStep.None), (rig.Vc.CurrentRunType, rig.Vc.CurrentStep));
        Assert.False(File.Exists(ManifestInEffectPath));
    }
}
