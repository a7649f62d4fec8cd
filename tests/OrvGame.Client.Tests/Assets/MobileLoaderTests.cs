/*
 * Checks the loader's hand-outs, its asynchronous queue and its reference counts. Counts are kept
 * at three levels: RefMap for each object handed out, AssetUnits for each asset and BundleUnits
 * for each bundle, and giving an object back must lower them together. Synchronous loads return
 * their result at once, while asynchronous ones answer through Record, usually as the host runs
 * frames. The tests therefore request, advance frames, and then compare the answers and counts.
 */
using Engine;
using Zorvane.Asset.AssetBundle;
using Zorvane.Asset.Runtime;

namespace OrvGame.Client.Tests.Assets;

public sealed class MobileLoaderTests : IDisposable
{
    private const string Panel = "UI/Panel/panel.template";
    private const string Star = "UI/Icons/star.png";
    private const string Notes = "UI/Panel/notes.txt";

    private readonly ContentFixture content = new();
    private readonly HeadlessHost host;
    private readonly MobileLoader loader;
    /// <summary>
    /// Holds answers in the order the callbacks ran, with the frame of each, so tests can check
    /// both order and spread over frames.
    /// </summary>
    private readonly List<(EngineObject? Obj, object? Param, int Frame)> answers = new();

    /// <summary>
    /// The content must be built before the host starts, and the host must run before the loader is
    /// installed. Panel refers to Star, so loading it also needs the icon's bundle; Panel, Notes
    /// and the scene share the bundle ui/panel, which several tests use to keep that bundle open.
    /// </summary>
    public MobileLoaderTests()
    {
        content.File(Panel, ContentFixture.Template("Panel", Star))
            .File(Star, ContentFixture.Png())
            .File(Notes, "第一行")
            .File("UI/Panel/place.scene", ContentFixture.Scene("Place"))
            .Build();
        host = content.Start(debug: true);
        loader = ContentFixture.InstallLoader();
    }

    /// <summary>
    /// The host goes first because it works on the content's files.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    private void Record(EngineObject? obj, object? param) => answers.Add((obj, param, Time.FrameCount));

    /// <summary>
    /// A unit that is not in the table counts as 0, so this cannot tell a removed unit from one
    /// without references.
    /// </summary>
    private int UnitCount(string path) => Manager.AssetUnits.TryGetValue(path, out var unit) ? unit.ReferenceCount : 0;

    private static int BundleCount(string folder) => ContentFixture.Unit(folder).ReferenceCount;

    /// <summary>
    /// Asset units and hand-out records must be gone entirely, whereas bundle units stay in their
    /// table and only need a count of zero.
    /// </summary>
    private void AssertNothingHeld()
    {
        Assert.Empty(Manager.AssetUnits);
        Assert.Empty(loader.RefMap);
        Assert.All(Manager.BundleUnits.Values, u => Assert.Equal(0, u.ReferenceCount));
    }

    [Fact]
    public void SyncAndAsyncCopiesOfATemplateAreClonesWithTheirOwnReferences()
    {
        var copy = (SceneObject)loader.LoadAssetSync(Panel, null, true, false)!;
        loader.LoadAssetASync(Panel, null, Record, true, "p", false);
        // Even though the asset was just loaded by the call above, the callback does not run
        // inside the request.
        Assert.Empty(answers);
        host.RunUntil(() => answers.Count == 1, 5);

        var later = (SceneObject)answers[0].Obj!;
        var template = (SceneObject)Manager.AssetUnits[Panel].Asset!;
        foreach (var c in new[] { copy, later })
        {
            Assert.Equal("Panel(Clone)", c.Name);
            Assert.NotNull(c.Scene);
            var holder = c.GetComponent<Holder>()!;
            // References within the template must point into the copy's own children, while the
            // icon, an asset outside the template, stays shared with the template.
            Assert.Same(c.Transform.Find("Title")!.SceneObject, holder.Target);
            Assert.Same(c.Transform.Find("Title")!.SceneObject.GetComponent<Holder>(), holder.Peer);
            Assert.Same(template.GetComponent<Holder>()!.Icon, holder.Icon);
            Assert.Equal("star", holder.Icon!.Name);
        }
        Assert.NotSame(copy, later);
        Assert.Equal("p", answers[0].Param);
        // Each copy holds one reference on the same unit, so two copies make 2.
        Assert.Equal(2, UnitCount(Panel));

        loader.UnLoadObject(copy);
        loader.UnLoadObject(later);
        host.RunFrame();
        Assert.True(copy.IsDestroyed && later.IsDestroyed);
        AssertNothingHeld();
    }

    [Fact]
    public void TwoRequestsBeforeTheLoadShareOneEngineLoadAndAreAnsweredInOneFrame()
    {
        loader.LoadAssetASync(Star, typeof(Sprite), Record, false, 1, false);
        loader.LoadAssetASync(Star, typeof(Sprite), Record, false, 2, false);

        // The second request joins the queued one instead of adding an entry, yet the unit already
        // counts 2, since references are taken when asking and not when the load ends.
        Assert.Single(loader.LoadQueue);
        Assert.True(loader.IsLoading);
        Assert.Equal(2, UnitCount(Star));
        host.RunUntil(() => answers.Count > 0, 5);

        Assert.Equal(2, answers.Count);
        Assert.Equal(answers[0].Frame, answers[1].Frame);
        Assert.Equal(new object?[] { 1, 2 }, answers.Select(a => a.Param));
        Assert.Same(answers[0].Obj, answers[1].Obj);
        // Without copying, both answers carry the same object, so one record counts 2 hand-outs.
        Assert.Equal(2, loader.RefMap[answers[0].Obj!.InstanceId].ReferenceCount);
        Assert.Empty(loader.LoadQueue);

        // A request for a loaded asset waits for the next delivery.
        loader.LoadAssetASync(Star, typeof(Sprite), Record, false, 3, false);
        Assert.Equal(2, answers.Count);
        host.RunFrame();
        Assert.Equal(3, answers.Count);
    }

    [Fact]
    public void AtMostFiveCopiesAreDeliveredPerFrame()
    {
        // Loads the asset beforehand, so the frames below measure delivery only.
        loader.LoadAssetSync(Panel, null, false, false);
        for (var i = 0; i < 7; i++)
            loader.LoadAssetASync(Panel, null, Record, true, i, false);
        loader.LoadAssetASync(Panel, null, Record, false, "asset", false);

        host.RunUntil(() => answers.Count > 0, 5);
        // Copies 0 to 4 fill the first frame. The next one brings 5, 6 and the uncopied asset, 8
        // answers in all, still in the order of the requests.
        Assert.Equal(5, answers.Count);
        host.RunFrame();

        Assert.Equal(8, answers.Count);
        Assert.Equal(new object?[] { 0, 1, 2, 3, 4, 5, 6, "asset" }, answers.Select(a => a.Param));
        Assert.Equal(answers[5].Frame, answers[0].Frame + 1);
        Assert.Equal(answers[7].Frame, answers[6].Frame);
        Assert.All(answers.Take(7), a => Assert.Equal("Panel(Clone)", a.Obj!.Name));
        Assert.Equal("Panel", answers[7].Obj!.Name);
    }

    [Fact]
    public void ASyncLoadFinishesARunningAsyncLoadAndKeepsItsAsset()
    {
        loader.LoadAssetASync(Star, null, Record, false, null, false);
        // The synchronous call completes the unit that the queued request is waiting for. The
        // later answer must carry this same object, or the caller here would hold an asset the
        // unit no longer knows.
        var now = loader.LoadAssetSync(Star, null, false, false)!;
        Assert.Equal(EUnitStatus.Finish, Manager.AssetUnits[Star].Status);

        host.RunUntil(() => answers.Count > 0, 5);
        Assert.Same(now, answers[0].Obj);
        Assert.Same(now, Manager.AssetUnits[Star].Asset);
    }

    [Fact]
    public void EachHandOutIsCountedAndEachGiveBackReturnsOneReference()
    {
        var a = loader.LoadAssetSync(Star, null, false, false)!;
        loader.LoadAssetSync(Star, null, false, false);
        loader.LoadAssetSync(Star, null, false, false);

        // Three hand-outs of one object make one record with a count of 3. Two returns bring it to
        // 1 and keep the record; only the third removes the record and the unit.
        var record = Assert.Single(loader.RefMap).Value;
        Assert.Equal(3, record.ReferenceCount);
        Assert.Equal(3, UnitCount(Star));
        loader.UnLoadObject(a);
        loader.UnLoadObject(a);
        Assert.Equal(1, UnitCount(Star));
        Assert.Single(loader.RefMap);
        loader.UnLoadObject(a);
        AssertNothingHeld();

        // An object the loader never handed out and a null are both logged as errors without an
        // exception.
        loader.UnLoadObject(new Texture2D(1, 1));
        loader.UnLoadObject(null);
        Assert.Equal(new[] { "MobileLoader.UnLoadObject->Can't found reference in RefMap", "MobileLoader.UnLoadObject->Obj is Null" },
            host.Log.Messages(LogLevel.Error).TakeLast(2));
    }

    [Fact]
    public void APathWithoutABundleIsRefusedAndTheQueueGoesOn()
    {
        Assert.Null(loader.LoadAssetSync("NoBundle/x.png", null, false, false));
        // The attempt leaves a bundle unit behind, named after the lower-case folder, but no
        // reference on it.
        Assert.Equal(0, Manager.BundleUnits["nobundle" + ContentFixture.Ext].ReferenceCount);

        loader.LoadAssetASync("NoBundle/x.png", null, Record, false, "missing", false);
        loader.LoadAssetASync(Notes, null, Record, false, "notes", false);
        // The refusal is answered with null inside the call, before any frame has run, and the
        // request for Notes is still pending behind it.
        Assert.Equal("missing", Assert.Single(answers).Param);
        Assert.Null(answers[0].Obj);

        host.RunUntil(() => answers.Count == 2, 5);
        Assert.Equal("第一行", ((TextAsset)answers[1].Obj!).Text);
        Assert.False(Manager.AssetUnits.ContainsKey("NoBundle/x.png"));
    }

    [Fact]
    public void AnAssetMissingFromItsBundleAnswersEveryRequestWithNullAndCanBeAskedAgain()
    {
        // Holds ui/panel open through the failing requests, so its count also shows that their
        // failure takes away no foreign reference.
        loader.LoadAssetSync(Notes, null, false, false);
        loader.LoadAssetASync("UI/Panel/nothing.png", null, Record, false, 1, false);
        loader.LoadAssetASync("UI/Panel/nothing.png", null, Record, true, 2, false);
        loader.LoadAssetASync(Star, null, Record, false, 3, false);
        host.RunUntil(() => answers.Count == 3, 6);

        Assert.Equal(new object?[] { 1, 2, 3 }, answers.Select(a => a.Param));
        Assert.Null(answers[0].Obj);
        Assert.Null(answers[1].Obj);
        Assert.NotNull(answers[2].Obj);
        Assert.True(host.Log.Contains("MobileLoader.loadRequestCompleted->Cant load asset : UI/Panel/nothing.png", LogLevel.Error));
        Assert.False(Manager.AssetUnits.ContainsKey("UI/Panel/nothing.png"));
        Assert.Equal(1, UnitCount(Notes));

        content.File("UI/Panel/nothing.png", ContentFixture.Png()).Build();
        var bundle = ContentFixture.Unit("ui/panel");
        // Notes held the last reference, so giving it back closes the bundle. The next load opens
        // the rebuilt file, where nothing.png now exists.
        loader.UnLoadObject(Manager.AssetUnits[Notes].Asset);
        Assert.False(bundle.IsOpen);
        Assert.NotNull(loader.LoadAssetSync("UI/Panel/nothing.png", null, false, false));
    }

    [Fact]
    public void ACopyThatCannotBeMadeAndARequestWithoutCallbackGiveTheirReferenceBack()
    {
        // A scene can be loaded but not copied, so the caller gets null and the reference taken
        // for the load has to be returned.
        Assert.Null(loader.LoadAssetSync("UI/Panel/place.scene", null, true, false));
        Assert.True(host.Log.Contains("MobileLoader->takeAsset asset UI/Panel/place.scene Instantiate faild！", LogLevel.Error));
        loader.LoadAssetASync("UI/Panel/place.scene", null, Record, true, null, false);
        loader.LoadAssetASync(Star, null, null, false, null, false);
        // The request without a callback leaves no answer to wait for, so an empty queue is the
        // sign that it is done.
        host.RunUntil(() => answers.Count == 1 && loader.LoadQueue.Count == 0, 6);

        Assert.Null(answers[0].Obj);
        AssertNothingHeld();
    }

    [Fact]
    public void EveryRequestIsAnsweredOnceAlsoWhenItsUnitIsWithdrawn()
    {
        loader.LoadAssetASync(Star, null, Record, false, "a", false);
        loader.LoadAssetASync(Star, null, Record, false, "b", false);
        loader.LoadAssetASync(Notes, null, Record, false, "c", false);
        // Withdrawing a unit answers its waiting requests with null at once. Notes goes first,
        // hence "c" before "a" and "b", which keep their own order.
        loader.UnLoadAssetUnit(Notes);
        loader.UnLoadAssetUnit(Star);

        Assert.Equal(new object?[] { "c", "a", "b" }, answers.Select(a => a.Param));
        Assert.All(answers, a => Assert.Null(a.Obj));
        // Further frames would reveal a queued load that still answers a request already answered.
        host.RunFrames(4);
        Assert.Equal(3, answers.Count);
        AssertNothingHeld();
    }

    [Fact]
    public void GivingBackACopyDestroysItAndGivingBackTheAssetDoesNot()
    {
        var asset = (SceneObject)loader.LoadAssetSync(Panel, null, false, false)!;
        var copy = (SceneObject)loader.LoadAssetSync(Panel, null, true, false)!;
        loader.UnLoadObject(copy);
        host.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.False(asset.IsDestroyed);
        loader.UnLoadObject(asset);
        // No frame is run here: the asset goes as soon as its last reference is returned, unlike
        // the copy above, which is checked after a frame.
        Assert.True(asset.IsDestroyed, "the bundle closed with the last reference");
        AssertNothingHeld();
    }

    [Fact]
    public void ACopyDestroyedWithItsSceneIsGivenBackAfterTheSceneChange()
    {
        var copy = (SceneObject)loader.LoadAssetSync(Panel, null, true, false)!;
        var same = loader.RefMap[copy.InstanceId];
        // Stands for a second hand-out of the same copy. Record and unit are raised together, so
        // both read 2 and the clean-up has to return more than one reference.
        same.Reference();
        Manager.AssetUnits[Panel].Reference();
        var kept = loader.LoadAssetSync(Notes, null, false, false)!;
        // Destroys the copy without going through UnLoadObject, so its references remain until
        // OnLevelChanged looks for destroyed objects.
        host.Runtime.Scenes.UnloadScene(copy.Scene!);
        Assert.True(copy.IsDestroyed);

        loader.OnLevelChanged();

        // Both hand-outs of the destroyed copy are given back; the bundle stays open for the text still held.
        Assert.Equal(0, UnitCount(Panel));
        Assert.Equal(1, BundleCount("ui/panel"));
        Assert.Single(loader.RefMap);
        Assert.Same(kept, loader.RefMap.Values.Single().Asset);
        Assert.True(host.Log.Contains("MobileLoader.handleAutoDestroy->资源已经被释放，但是依然保留引用，执行自动清理 : " + Panel, LogLevel.Error));
        Assert.True(host.Log.Contains("DumpRef:>>>>>>>>>>>>>>>>>>>>>>>>>>", LogLevel.Info));
        Assert.True(host.Log.Contains("DumpAssetBundle:>>>>>>>>>>>>>>>>>>>>", LogLevel.Info));
    }

    [Fact]
    public void TextLoadsGiveTheTextAndCloseTheBundleAgain()
    {
        // The text is returned as a string, so there is nothing for the caller to give back; the
        // loader releases asset and bundle itself. A missing file and an empty path both give an
        // empty string, not null.
        Assert.Equal("第一行", loader.LoadTextSync(Notes));
        AssertNothingHeld();
        Assert.False(ContentFixture.Unit("ui/panel").IsOpen);

        Assert.Equal("", loader.LoadTextSync("UI/Panel/none.txt"));
        Assert.Equal("", loader.LoadTextSync(""));
        Assert.True(host.Log.Contains("Empty path!!", LogLevel.Error));
        AssertNothingHeld();
    }

    [Fact]
    public void AHeldBundleOpensOnceForARunOfReadsAndClosesWhenTheHoldEnds()
    {
        var closed = 0;
        void Count(Bundle b) => closed++;
        // The event is static, so the handler would outlive this test without the removal in the
        // finally block.
        Bundle.Closed += Count;
        try
        {
            var hold = loader.HoldBundle(Notes);
            var opened = ContentFixture.Unit("ui/panel").Bundle;
            Assert.NotNull(opened);
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal("第一行", loader.LoadTextSync(Notes));
                Assert.Equal(System.Text.Encoding.UTF8.GetBytes("第一行"), loader.LoadBytesSync(Notes));
            }
            // The same open bundle served every read; each read gave its asset back.
            Assert.Same(opened, ContentFixture.Unit("ui/panel").Bundle);
            Assert.Equal(0, closed);
            Assert.Empty(Manager.AssetUnits);
            Assert.Equal(1, BundleCount("ui/panel"));

            hold.Dispose();
            Assert.True(opened!.IsDestroyed);
            // The second Dispose must do nothing. Comparing with the count after the first one
            // shows that no further bundle closes, and the log check that no count drops below
            // zero.
            var after = closed;
            hold.Dispose();
            Assert.Equal(after, closed);
            AssertNothingHeld();
            Assert.False(host.Log.Contains("mReferenceCount less then zero", LogLevel.Error));

            // A path of no bundle holds nothing, and reads stay refused.
            loader.HoldBundle("nofolder").Dispose();
            Assert.Null(loader.LoadBytesSync("UI/Panel/none.txt"));
            AssertNothingHeld();
        }
        finally
        {
            Bundle.Closed -= Count;
        }
    }

    [Fact]
    public void TheLoaderIsTheGlobalOneAndSurvivesSceneLoads()
    {
        Assert.Same(loader, GameLoader.Instance);
        Assert.Same(host.Runtime.Scenes.Kept, loader.SceneObject.Scene);
        Assert.False(loader.ResetFlag);
        loader.LoadAssetSync(Notes, null, false, false);
        loader.LoadAssetASync(Star, null, Record, false, null, false);

        // Reset drops everything whoever holds it: the pending Star request is answered with null,
        // and Notes loses its unit although it was never given back.
        loader.Reset();

        Assert.True(loader.ResetFlag);
        Assert.Null(Assert.Single(answers).Obj);
        Assert.Empty(Manager.AssetUnits);
        Assert.All(Manager.BundleUnits.Values, u => Assert.Equal(0, u.ReferenceCount));
    }
}
